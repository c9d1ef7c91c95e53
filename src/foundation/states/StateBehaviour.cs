namespace Kesp.Utils;

/// <summary>The base of the components that are state machines.</summary>
public class StateBehaviour : StateMachine;
