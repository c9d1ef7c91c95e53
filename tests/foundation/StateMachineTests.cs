/*
 * Checks the order in which the state machine calls its states and the transitions it refuses. The
 * constructor adds the machine to a scene and steps once, so it is running before a test begins.
 * Probe states write each call into a shared list, and their hook can misbehave in the middle of a
 * call. Tests compare that list, the returned flags and the logged errors.
 */
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class StateMachineTests : IDisposable
{
    private readonly Stage stage = new();
    private readonly StateMachine machine;
    private readonly List<string> calls = [];

    public StateMachineTests()
    {
        machine = stage.Scene.Root.Add(new StateBehaviour());
        stage.Step();
    }

    public void Dispose() => stage.Dispose();

    [Fact]
    public void AStateStaysUntilItReturnsItsSuccessor()
    {
        Probe a = new("a", calls), b = new("b", calls);
        machine.TransitionToState(a);
        stage.Step(2);
        (a.Next, b.Next) = (b, b);
        stage.Step(2);
        // Four steps give four updates, so a state is not updated in the step that enters it.
        // Returning null keeps the state, while returning itself leaves and enters it again.
        Assert.Equal(
            "enter a<, update a, update a, update a, exit a>b, enter b<a, update b, exit b>b, enter b<b", string.Join(", ", calls));
    }

    [Fact]
    public void ReentryAndLowerPriorityAreRefusedSilentlyAndNullAloud()
    {
        var high = new Probe("high", calls, priority: 1);
        machine.TransitionToState(high);
        // Re-entry is refused only because the flag asks for it. The next state fails because its
        // priority 0 is below the current 1.
        Assert.False(machine.TransitionToState(high, noStateReentry: true));
        Assert.False(machine.TransitionToState(new Probe("low", calls)));
        Assert.False(machine.TransitionToState(null));
        Assert.Equal(["enter high<"], calls);
        Assert.Equal(["   [Scene:StateBehaviour:StateMachine:] New state is null! AHHHHH"], stage.Log.Errors);
    }

    [Fact]
    public void NoTransitionStartsInsideAStatesCode()
    {
        // The hook tries a transition from enter, update and exit. All three are refused with an
        // error naming the call, and the successor returned by the update still takes over.
        Probe meddler = new("a", calls) { During = () => machine.TransitionToState(StateMachine.StateBase.stateNothing) };
        meddler.Next = new Probe("b", calls);
        machine.TransitionToState(meddler);
        stage.Step();
        Assert.Same(meddler.Next, machine.state);
        Assert.Equal(["enter", "update", "exit"], stage.Log.Errors.Select(line => line.Split('\'')[1]));
    }

    [Fact]
    public void EachEntrySpendsTheInitialisation()
    {
        var state = new Demanding();
        Assert.False(machine.TransitionToState(state));
        Assert.True(machine.TransitionToState(state.Init()));
        // The entry above used up the Init, so the same state is refused until Init is called
        // again.
        Assert.False(machine.TransitionToState(state));
        Assert.Equal(2, stage.Log.Errors.Count(line => line.Contains("'Demanding' without calling required Init")));
    }

    [Fact]
    public void AStateThatThrowsIsReportedAndCanBeLeft()
    {
        stage.ExpectsExceptions = true;
        machine.TransitionToState(new Probe("a", calls) { During = () => throw new InvalidOperationException() });
        stage.Step();
        Assert.True(machine.TransitionToState(StateMachine.StateBase.stateNothing));
        // Enter, update and exit have each thrown once, yet the machine moved on. The names are
        // those of the classes, not the label from ToString.
        Assert.Equal(("StateBase", "Probe", 3), (machine.stateName, machine.stateNamePrev, stage.Log.Exceptions.Count));
    }

    private sealed class Demanding : StateMachine.StateBase
    {
        public override bool requiresInit => true;
    }

    private sealed class Probe(string label, List<string> calls, int priority = 0) : StateMachine.StateBase(priority)
    {
        /// <summary>
        /// Null means that the state stays.
        /// </summary>
        public Probe? Next { get; set; }

        public Action? During { get; init; }

        public override void OnEnter(StateMachine.StateBase? stateFrom) => Note($"enter {this}<{stateFrom}");

        public override StateMachine.StateBase? OnUpdate()
        {
            Note($"update {this}");
            return Next;
        }

        public override void OnExit(StateMachine.StateBase stateTo) => Note($"exit {this}>{stateTo}");

        public override string ToString() => label;

        private void Note(string call)
        {
            // Recorded before the hook runs, so a call that throws is still in the list.
            calls.Add(call);
            During?.Invoke();
        }
    }
}
