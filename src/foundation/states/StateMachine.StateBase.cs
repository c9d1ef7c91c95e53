using Kesp.Engine;

namespace Kesp.Utils;

public partial class StateMachine
{
    /// <summary>One state of a machine. It is made once and entered many times, so its fields last from visit to visit.</summary>
    public class StateBase
    {
        /// <summary>Does nothing and stays.</summary>
        public static readonly StateBase stateNothing = new();

        public StateBase(int priority = 0)
        {
            name = GetType().Name;
            this.priority = priority;
        }

        public string name { get; }

        /// <summary>A state cannot replace one of a higher priority.</summary>
        public int priority { get; }

        /// <summary>The machine that last accepted or weighed a transition to this state.</summary>
        public Component? owner { get; set; }

        /// <summary>Set by <see cref="Init"/> and spent by the next transition to this state.</summary>
        public bool isInited { get; private set; }

        /// <summary>Whether every entry needs an <see cref="Init"/> before it.</summary>
        public virtual bool requiresInit => false;

        /// <summary>Arms the state again with the arguments of its last initialisation, for code that returns to it.</summary>
        public virtual StateBase ReInit() => this;

        public virtual void OnEnter(StateBase? stateFrom)
        {
        }

        /// <summary>The next state, or null to stay. A state that returns itself is left and entered again.</summary>
        public virtual StateBase? OnUpdate() => null;

        public virtual void OnExit(StateBase stateTo)
        {
        }

        public StateBase Init()
        {
            isInited = true;
            return this;
        }

        public void ClearInited() => isInited = false;

        public void OnEnter()
        {
        }

        public void OnExit()
        {
        }

        public override string ToString() => name;
    }
}
