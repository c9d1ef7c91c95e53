/*
 * Keeps one tile in focus and starts it on the button, while a tap focuses and starts a tile at
 * once. OnControlsChanged turns pushes of the disc into steps through Tiles, and Focus moves the
 * highlight on the page. Update writes the greeting and the caption in each frame, which costs
 * little because the page sends only changed texts.
 */
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The tiles that lead to everything else. A finger picks one, or the disc and the button do.</summary>
internal sealed class HomeMenu(Tour tour) : Activity(tour)
{
    private const float DiscThreshold = 0.5f;

    /// <summary>In their order on the page.</summary>
    private static readonly (string Id, string Caption, Action<Tour> Start)[] Tiles =
    [
        ("stars", "A game with its own skin, pause and options", tour => tour.TravelTo(tour.Stars)),
        ("garden", "A game that is played by tilting", tour => tour.TravelTo(tour.Garden)),
        ("lights", "The ring and the buttons in colour", tour => tour.Open(new LightShow(tour))),
        ("dice", "Shake three dice and throw them", tour => tour.Open(new DiceCup(tour))),
        ("microphone", "Sing a note, and the console names it", tour => tour.Open(new Tuner(tour))),
        ("dialogs", "Questions, messages and long lists", tour => tour.Open(new DialogSampler(tour))),
        ("keyboard", "Type something for the console", tour => tour.Open(new Typewriter(tour))),
        ("sleep", "Put the console to sleep, and wake it", tour => tour.System.Sleep()),
    ];

    private int focus;
    /// <summary>
    /// The step that the disc asked for at the last packet; 0 means that it was at rest.
    /// </summary>
    private int lastStep;

    public override int NumButtons => 1;

    public override void Show()
    {
        Page.Open("menu.orb");
        Player.SendRingColor(LightShow.Teal);
        Player.SendButtonColor(LightShow.Teal);
        Focus(0);
    }

    public override void Update(float seconds)
    {
        Page.SetText("greeting", $"Hello, {Tour.PlayerName}");
        Page.SetText("caption", Tiles[focus].Caption);
    }

    public override void OnControlsChanged()
    {
        var disc = Controls.discOffset;
        // Has to match the page's layout: 4 columns at 320 by 240, 3 at 240 by 320.
        int columns = Page.Size.X > Page.Size.Y ? 4 : 3;
        // The stronger axis decides. With 4 columns, a disc at (0.1, 0.9) gives -4, one row up,
        // since y points up and the indices run down.
        int step = disc.Length() < DiscThreshold ? 0
            : Math.Abs(disc.X) > Math.Abs(disc.Y) ? Math.Sign(disc.X) : -Math.Sign(disc.Y) * columns;
        // Only a push that starts from rest moves the focus, so a held disc moves it once. A step
        // beyond either end is ignored, while a step right from the end of a row lands on the next
        // row.
        if (lastStep == 0 && step != 0 && focus + step >= 0 && focus + step < Tiles.Length)
        {
            Focus(focus + step);
        }

        lastStep = step;
    }

    public override void OnButton(int index) => Tiles[focus].Start(Tour);

    protected override void OnTap(PageTouch tap)
    {
        if (Array.FindIndex(Tiles, tile => tap.IsOn(tile.Id)) is >= 0 and var index)
        {
            Focus(index);
            Tiles[index].Start(Tour);
        }
    }

    private void Focus(int index)
    {
        // The old highlight goes first: when index is already in focus, as in Show, the opposite
        // order would leave the tile without one.
        Player.SendPseudoState(Tiles[focus].Id, FlareOrbPseudoValue.none);
        Player.SendPseudoState(Tiles[focus = index].Id, FlareOrbPseudoValue.focus);
    }
}
