/*
 * Sets the controller's lights through the library and keeps two arrays of them, both indexed by
 * LEDs. ReadLEDs refreshes led0RGBs from the library, while orbSetPlayerColor writes ledColors
 * itself. The commands use Send, so they work with no page open.
 */
using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

// The controller's lights, as pages and light scripts colour them.
public sealed partial class FlareOrb
{
    public const int numLedColors = 13;

    /// <summary>
    /// The order matters: the eight disc lights must stay first, at 0 to 7, because
    /// orbSetPlayerColor fills that range. numLedColors must match the number of names.
    /// </summary>
    public enum LEDs
    {
        LED_DISK_E,
        LED_DISK_NE,
        LED_DISK_N,
        LED_DISK_NW,
        LED_DISK_W,
        LED_DISK_SW,
        LED_DISK_S,
        LED_DISK_SE,
        LED_BOTTOM_LEFT,
        LED_TOP_LEFT,
        LED_HOME,
        LED_TOP_RIGHT,
        LED_BOTTOM_RIGHT,
    }

    /// <summary>0x00RRGGBB, as of the last <see cref="ReadLEDs"/>.</summary>
    public uint[] led0RGBs { get; } = new uint[numLedColors];

    public Color[] ledColors { get; } = [.. Enumerable.Repeat(Color.Grey.WithAlpha(0), numLedColors)];

    public void ReadLEDs() => Library.ReadLEDs().CopyTo(led0RGBs);

    /// <summary>Gives the disc's lights the colour 0xRRGGBB.</summary>
    public void orbSetPlayerColor(uint pColor)
    {
        Send(orbEvent.SETPLAYERCOLOR, new() { uValue = pColor });
        // The shift makes room for full opacity: 0x112233 becomes 0x112233FF.
        Array.Fill(ledColors, ColorExtensions.ColorOfRgbaUint32(pColor << 8 | 0xFF), 0, (int)LEDs.LED_DISK_SE + 1);
    }

    public void lorbStart(string sName, uint pColor) => Send(orbEvent.LORBSTART, new() { uValue = pColor }, new NativeBlock(sName));

    public void lorbStop() => Send(orbEvent.LORBSTOP, new());

    public void lorbTrigger(int trigger, bool reset) => Send(orbEvent.LORBTRIGGER, new() { property = trigger, value = reset ? 1 : 0 });
}
