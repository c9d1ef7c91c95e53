using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>
/// Holds one current state and updates it every frame. A state moves the machine on by returning its successor: no transition
/// may start while a state's code runs. An exception in a state is logged, and the machine goes on as if the step had ended.
/// </summary>
public partial class StateMachine : Component
{
    private const string Channel = "StateMachine";
    private const string NoName = "<null name>";

    public enum ActiveAction
    {
        none,
        enter,
        update,
        exit,
    }

    public string? stateName { get; private set; }

    public string? stateNamePrev { get; private set; }

    public StateBase? state { get; set; }

    public ActiveAction activeAction { get; private set; }

    public CondLog clogBase { get; private set; } = CondLog.generic;

    public CondLog clogTransit { get; private set; } = CondLog.generic;

    /// <summary>For callers outside the states' own code. False when the transition is refused.</summary>
    public bool TransitionToState(StateBase? newState, bool noStateReentry = false)
    {
        if (newState is null)
        {
            clogBase.LogError("New state is null! AHHHHH");
            return false;
        }

        if (activeAction != ActiveAction.none)
        {
            clogBase.LogError(
                "Attempt to transition state during action '{0}' in state '{1}' "
                + "User 'return <newState>' to change state from within Update().",
                activeAction, state?.name ?? "<none>");
            return false;
        }

        if (newState.requiresInit)
        {
            if (!newState.isInited)
            {
                CondLog.Debug.LogError(
                    $"Attempt to transition to state '{newState.name}' without calling required Init(...) method.");
                return false;
            }

            newState.ClearInited();
        }

        newState.owner = this;
        var previous = state;
        if (previous is not null)
        {
            if ((noStateReentry && newState == previous) || newState.priority < previous.priority)
            {
                return false;
            }

            Run(ActiveAction.exit, previous, newState);
            stateNamePrev = previous.name;
        }

        state = newState;
        stateName = newState.name;
        Run(ActiveAction.enter, newState, previous);
        clogTransit.Log(
            "State Transition: {0} --------> {1}",
            previous is null ? "<null state>" : previous.name ?? NoName, newState.name ?? NoName);
        return true;
    }

    protected override void Wake()
    {
        clogBase = new CondLog(Channel, this);
        clogTransit = new CondLog(Channel, this, "Transition");
    }

    protected override void Update()
    {
        if (state is not null && Run(ActiveAction.update, state) is { } next)
        {
            TransitionToState(next);
        }
    }

    /// <summary>Runs one step of a state; the answer is the successor that an update asks for.</summary>
    private StateBase? Run(ActiveAction action, StateBase subject, StateBase? other = null)
    {
        activeAction = action;
        try
        {
            switch (action)
            {
                case ActiveAction.enter:
                    subject.OnEnter(other);
                    break;
                case ActiveAction.update:
                    return subject.OnUpdate();
                case ActiveAction.exit:
                    subject.OnExit(other!);
                    break;
            }
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, $"{subject.name} of {this}");
        }
        finally
        {
            activeAction = ActiveAction.none;
        }

        return null;
    }
}
