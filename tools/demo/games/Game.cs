/*
 * Holds what is common to the games, which supply Play, a ring colour and the title that follows.
 * The console state, shared through Tour.System, drives it: events from the controller move it
 * between play, pause and options, and Update opens the main menu once it is GameInMenu. The
 * options list comes back through OnChoice, which sets the pace that Update applies to the time
 * given to Play.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>What the games share: a page with a score, pausing for the home menu, options, a main menu and the ways out.</summary>
internal abstract class Game(Tour tour) : Activity(tour)
{
    /// <summary>
    /// Has to stay outside the indexes of Paces, which serve as the ids of the other items.
    /// </summary>
    private const int Done = 100;

    /// <summary>The part of the page that is clear of the score and the help.</summary>
    protected static readonly Vector2 FieldMin = new(0.05f, 0.17f), FieldMax = new(0.95f, 0.8f);

    private static readonly (string Name, float Factor)[] Paces = [("Gentle", 0.6f), ("Brisk", 1), ("Wild", 1.7f)];

    /// <summary>
    /// An index into Paces; 1 is Brisk, with the factor 1.
    /// </summary>
    private int pace = 1;
    private int score;

    protected abstract Title Next { get; }

    protected abstract Color RingColor { get; }

    protected ConsoleState State => Tour.System.State;

    public override void Show()
    {
        SetState(ConsoleState.GameInPlay);
        Page.Open("play.orb");
        Player.SendGameMenu(GameMenuAction.Enable);
        Player.SendRingColor(RingColor);
    }

    public sealed override void Update(float seconds)
    {
        if (State == ConsoleState.GameInMenu)
        {
            Tour.Open(new GameMenu(Tour, Next));
            return;
        }

        // Scaling the time speeds up all motion alike, without the game knowing the pace: at Wild,
        // 0.1 seconds count as 0.17.
        Play(seconds * Paces[pace].Factor);
        Page.SetText("score", $"{score}");
    }

    public override void Leave()
    {
        Player.SendGameMenu(GameMenuAction.Disable);

        // A pause that nobody is left to end would keep the next player out.
        if (State is ConsoleState.GamePaused or ConsoleState.GameInOptions)
        {
            Tour.System.SetState(ConsoleState.GameInMenu);
        }
    }

    public override void OnEvent(ReceivedEvent received)
    {
        base.OnEvent(received);
        // The state is part of the match, so closing the home menu resumes a paused game but does
        // not end the options. Opening the options is accepted in any state.
        switch (received.Code, received.Payload, State)
        {
            case (Code.HomeMenuActivity, [(byte)HomeMenuAction.OpenMenu], ConsoleState.GameInPlay):
                SetState(ConsoleState.GamePaused);
                break;
            case (Code.HomeMenuActivity, [(byte)HomeMenuAction.None], ConsoleState.GamePaused):
            case (Code.GameMenuActivity, [(byte)GameMenuAction.Close], ConsoleState.GameInOptions):
                SetState(ConsoleState.GameInPlay);
                break;
            case (Code.GameMenuActivity, [(byte)GameMenuAction.Open], _):
                SetState(ConsoleState.GameInOptions);
                Player.SendDialog("Options", DialogDismissType.back);
                ListPaces(isUpdate: false);
                Player.SendItem("Done", Done);
                Player.SendItemsFlush();
                break;
        }
    }

    /// <summary>Moves the game on and draws it.</summary>
    protected abstract void Play(float seconds);

    protected override void OnChoice(int id)
    {
        if (id >= 0 && id < Paces.Length)
        {
            pace = id;
            ListPaces(isUpdate: true);
            Tour.Note($"the pace is now {Paces[pace].Name}");
        }
        else
        {
            // The state is not changed here. Play resumes when the controller reports the menu
            // closed, which OnEvent handles.
            Player.SendGameMenu(GameMenuAction.Close);
        }
    }

    protected override void OnTap(PageTouch tap)
    {
        base.OnTap(tap);
        if (tap.IsOn("next"))
        {
            Tour.TravelTo(Next);
        }
    }

    protected override void GoBack() => Tour.TravelTo(null);

    protected void SetState(ConsoleState state)
    {
        Tour.System.SetState(state);
        // Any state but the first two is noted as the options, so other states are set on
        // Tour.System directly, as Leave does.
        Tour.Note(state switch { ConsoleState.GameInPlay => "playing", ConsoleState.GamePaused => "paused", _ => "in the options" });
    }

    protected void Score()
    {
        Tour.Note($"score {++score}");
        Player.SendAttribute("chime", FlareOrbAttr.autoplay, "true");
        Player.Send(Code.Vibrate, (byte)VibrateStyle.Collision);
        // The flash has to come before the morph, which then fades it back to the game's own
        // colour.
        Player.SendRingColor(Color.FromRgb(0xFFE066));
        Player.SendRingMorph(RingColor, 0.6f);
    }

    /// <summary>The way from one place to another, in points.</summary>
    protected Vector2 Way(Vector2 from, Vector2 to) => (to - from) * Page.Size;

    /// <summary>Somewhere on the field that is a fair way from the place given.</summary>
    protected Vector2 PlaceAwayFrom(Vector2 other)
    {
        var place = Vector2.Lerp(FieldMin, FieldMax, new Vector2(Tour.Random.NextSingle(), Tour.Random.NextSingle()));
        // Tries again until the place is over 70 points off, well beyond the reach at which the
        // games score, so that a new target is not hit at once. The page must be large enough to
        // have such a place.
        return Way(other, place).Length() > 70 ? place : PlaceAwayFrom(other);
    }

    private void ListPaces(bool isUpdate)
    {
        foreach (var (id, (name, _)) in Paces.Index())
        {
            string label = id == pace ? $"✓ {name}" : name;
            if (isUpdate)
            {
                // Used after a choice, when the items are already listed and only the tick has to
                // move.
                Player.SendItemUpdate(label, id, TSLayout.Kind._nonClosing);
            }
            else
            {
                Player.SendItem(label, id, TSLayout.Kind._nonClosing);
            }
        }
    }
}
