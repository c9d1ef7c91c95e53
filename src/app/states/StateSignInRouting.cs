namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Where every way of connecting ends; it leads on to the player list.</summary>
    internal sealed class StateSignInRouting(HalvoControllerSys my) : MyBaseState(my)
    {
        public override StateBase? OnUpdate() => my.stateSignIn;
    }
}
