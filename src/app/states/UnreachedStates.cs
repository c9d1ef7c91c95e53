namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Reserved for greeting a player who is signed in without being asked. No transition leads here.</summary>
    internal sealed class StatePlayerAutoSignInWelcome(HalvoControllerSys my) : MyBaseState(my)
    {
        public override bool requiresInit => true;

        public override StateBase ReInit() => Init();
    }

    /// <summary>Reserved for confirming an edited account. No transition leads here.</summary>
    internal sealed class StateEditSuccess(HalvoControllerSys my) : MyBaseState(my);

    /// <summary>Reserved for asking about the home console. No transition leads here.</summary>
    internal sealed class StateHCID(HalvoControllerSys my) : MyBaseState(my);
}
