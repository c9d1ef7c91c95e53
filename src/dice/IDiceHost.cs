namespace Kesp.Halvo;

/// <summary>What the dice shaker needs of the application's root.</summary>
public interface IDiceHost
{
    OptionalControllerInputs optionalControllerInputsUsed { get; }

    /// <summary>The console lets the player drag dice.</summary>
    bool isDiceTouchEnabled { get; }

    /// <summary>Null before the first connection.</summary>
    NetworkEventXferClient? networkEventXfer { get; }
}
