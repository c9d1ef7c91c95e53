/*
 * Sends log commands to the console by two paths that both end in DebugSendCommand: OnChosen for
 * the buttons, and OnUpdate for the disc. A button's id is the number of its command, so the table
 * is the only mapping. OnEnter has to run before OnUpdate, since it computes the threshold that
 * PagingCommand compares with. Without a connection the page has no buttons and the disc sends
 * nothing.
 */
using static Kesp.Halvo.DebugStatusCommands;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Works the log that the console shows on the television, with nine buttons and with the disc.</summary>
    private sealed class StateConsoleLog(HalvoHomePause my) : DebugPage(my, "Console Log")
    {
        /// <summary>
        /// A disc vector no longer than this counts as centred, which also keeps Normalize from
        /// dividing by zero.
        /// </summary>
        private const float ShortestDirection = 1e-5f;

        /// <summary>Three to a row fit the upright panel.</summary>
        private const float ButtonWidth = 64;

        private static readonly (string Label, DebugStatusCommands Command, Placement Place)[] Buttons =
        [
            ("Toggle", scrLogToggle, Panel.MiddleCenter),
            ("Clear", scrLogClear, Panel.UpperRight),
            (" Up ", scrLogPgUp, Panel.UpperCenter),
            (" Dn ", scrLogPgDn, Panel.LowerCenter),
            (" Lt ", scrLogPgLt, Panel.MiddleLeft),
            (" Rt ", scrLogPgRt, Panel.MiddleRight),
            (" + ", scrLogFontPlus, Panel.LowerRight),
            (" - ", scrLogFontMinus, Panel.LowerLeft),
            (" ↓ ", scrLogEndLockToggle, Panel.UpperLeft),
        ];

        private float sinDPadThreshold;

        public override void OnEnter(StateBase? stateFrom)
        {
            // Turns the angle into a limit for one part of a unit vector: 30 degrees gives 0.5.
            sinDPadThreshold = MathF.Sin(float.DegreesToRadians(root.pageScrollDegToYAxis));
            base.OnEnter(stateFrom);
        }

        public override StateBase? OnUpdate()
        {
            if (IsConnected && root.bsDisc.down && PagingCommand(root.discOriented) is { } command)
            {
                my.DebugSendCommand(command);
            }

            return null;
        }

        protected override void AddItems()
        {
            foreach (var (label, command, place) in IsConnected ? Buttons : [])
            {
                list.AddButton(label, (int)command, place, Kind._nonClosing, ButtonWidth);
            }
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case >= 0 and < (int)LAST: my.DebugSendCommand((DebugStatusCommands)id); break;
                default: RejectUnknownItem(id); break;
            }
        }

        private DebugStatusCommands? PagingCommand(Vector2 disc)
        {
            var direction = disc.Length() > ShortestDirection ? Vector2.Normalize(disc) : Vector2.Zero;
            // Y is tested before X, so a diagonal that passes both limits pages up or down. With a
            // limit of 0.5, (0.8, 0.6) gives page up and (0.96, 0.28) gives page right.
            return direction.Y <= -sinDPadThreshold ? scrLogPgDn
                : direction.Y >= sinDPadThreshold ? scrLogPgUp
                : direction.X <= -sinDPadThreshold ? scrLogPgLt
                : direction.X >= sinDPadThreshold ? scrLogPgRt
                : null;
        }
    }
}
