/*
 * Offers the entries of Effects in a dialog whose items do not close it, and plays the one chosen
 * on the ring and the buttons. An item's id is its index in Effects, so Show and OnChoice must
 * agree on that array. Show starts with the rainbow, and Leave cancels the crawl that it sets
 * going.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>A list of light effects, which stays open while they are tried.</summary>
internal sealed class LightShow(Tour tour) : Activity(tour)
{
    public static readonly Color Teal = Color.FromRgb(0x1BC8E0);

    private static readonly Color Red = Color.FromRgb(0xFF3B3B), Blue = Color.FromRgb(0x3D7DFF), Ember = Color.FromRgb(0x401018);

    private static readonly Color[] Rainbow =
        [.. new uint[] { 0xFF4545, 0xFF9A2E, 0xFFE13B, 0x5BE35B, 0x2EE0D0, 0x3D8BFF, 0x9B5BFF, 0xFF5BC8 }.Select(Color.FromRgb)];

    /// <summary>
    /// The order here sets the ids, and the names become the items' captions.
    /// </summary>
    private static readonly (string Name, Action<ControllerSession> Play)[] Effects =
    [
        ("Rainbow", Chase), ("Heartbeat", Throb), ("Siren", Flash), ("Sunset", Fade),
        ("Look here!", player => player.Send(Code.AttendTouchscreen)),
    ];

    public override int NumButtons => NUM_HARDWARE_BUTTONS;

    public override void Show()
    {
        Player.SendDialog("Lights", DialogDismissType.back);
        foreach (var (id, effect) in Effects.Index())
        {
            Player.SendItem(effect.Name, id, TSLayout.Kind._nonClosing);
        }

        Player.SendItemsFlush();
        Chase(Player);
    }

    public override void Leave() => Player.SendRingCrawlCancel();

    protected override void OnChoice(int id)
    {
        // Any id that is no index into Effects, such as that of a closed dialog, leads back to the
        // menu.
        if (id < 0 || id >= Effects.Length)
        {
            GoBack();
            return;
        }

        // Chase leaves the ring crawling, so this stops it before the next effect sets its own
        // lights.
        Player.SendRingCrawlCancel();
        Effects[id].Play(Player);
    }

    private static void Chase(ControllerSession player)
    {
        foreach (var (light, color) in Rainbow.Index())
        {
            // The mask picks a single light: the third colour, at index 2, goes to mask 4. The
            // eight colours cover bits 0 to 7.
            player.SendRingColor(color, 1 << light);
        }

        for (int button = 0; button < NUM_HARDWARE_BUTTONS; button++)
        {
            // Takes every second colour: buttons 0 to 3 get the indices 1, 3, 5 and 7. A fifth
            // button would ask for index 9, beyond the end of Rainbow.
            player.SendButtonColor(Rainbow[2 * button + 1], 1 << button);
        }

        player.SendRingCrawl(0.12f);
    }

    private static void Throb(ControllerSession player)
    {
        player.SendRingPingPong(LedEffect.pingpong_Throb, Red, Ember);
        player.SendButtonPingPong(LedEffect.pingpong_Throb, Red, Ember);
    }

    private static void Flash(ControllerSession player)
    {
        // The two halves of the ring get the same colours in opposite order, so one is red while
        // the other is blue. The buttons do the same by alternate bits.
        player.SendRingPingPong(LedEffect.pingpong_Toggle, Red, Blue, mask: 0x0F);
        player.SendRingPingPong(LedEffect.pingpong_Toggle, Blue, Red, mask: 0xF0);
        player.SendButtonPingPong(LedEffect.pingpong_Toggle, Red, Blue, mask: 0b0101);
        player.SendButtonPingPong(LedEffect.pingpong_Toggle, Blue, Red, mask: 0b1010);
    }

    private static void Fade(ControllerSession player)
    {
        // Gives the morph its starting colour; the ring then changes to Rainbow[6] over four
        // seconds while the buttons keep theirs.
        player.SendRingColor(Rainbow[2]);
        player.SendRingMorph(Rainbow[6], seconds: 4);
        player.SendButtonColor(Rainbow[1]);
    }
}
