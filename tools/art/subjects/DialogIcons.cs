/*
 * Draws the small line icons for dialogs, plus a language globe and a set of battery pictures.
 * Make passes the studio a file path, a size and a drawing callback for each picture, and the
 * private methods hold the shapes that several icons share or that need more than one step.
 * Coordinates run from the middle of the picture, except in Battery, which goes through Png and
 * counts from the top left corner. Shapes are painted over one another, so the order of the calls
 * within a method decides what stays visible.
 */
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The icons of the menus and forms, for ivory panels.</summary>
internal sealed class DialogIcons : ISubject
{
    private const int Size = 26, Density = 4, BatteryBars = 4;

    public string Name => "icons";

    private static SKPaint Line => Paints.Stroke(Ink, 2);

    public void Make(Studio studio)
    {
        void Dialog(string name, Action<SKCanvas> draw) => studio.Centered($"packaged/Dialogs/{name}.png", Size, Density, draw);

        Dialog("Back_26x26", canvas => canvas.DrawPath("M9 0H-9M-1.5-7.5L-9 0L-1.5 7.5", Paints.Stroke(Ink, 2.4f)));
        Dialog("Gear_01_26x26", Gear);
        Dialog("locked", canvas => Padlock(canvas, isShut: true));
        Dialog("unlocked", canvas => Padlock(canvas, isShut: false));
        // The padlock is nested in Turning as a callback, so the same shape serves both the plain
        // and the rotation icons.
        Dialog("rotate_locked", canvas => Turning(canvas, () => canvas.At(0, -0.3f, () => Padlock(canvas, isShut: true), 0.55f)));
        Dialog("rotate_unlocked_black", canvas =>
            Turning(canvas, () => canvas.DrawRoundRect(-3.2f, -5.2f, 6.4f, 10.4f, 1.6f, 1.6f, Paints.Stroke(Ink, 1.6f))));
        Dialog("ui_icon_ctrl_check_white", canvas => Badge(canvas, Teal, "M-5.5 .5L-1.5 4.5L5.5-4", 2.4f));
        Dialog("ui_icon_ctrl_quit_white", canvas => Badge(canvas, Ink.Mix(Ivory, 0.15f), "M-4.4-4.4L4.4 4.4M4.4-4.4L-4.4 4.4", 2.4f));
        Dialog("ui_icon_ctrl_trash_white", canvas =>
            Badge(canvas, Coral, "M-6-4H6M-2-4V-6.3H2V-4M-4.5-4L-3.8 6.3H3.8L4.5-4M-1.4-1V3.4M1.4-1V3.4", 1.5f));

        studio.Centered("scene/language.png", Size, Density, Globe);
        // Runs from 0 to BatteryBars inclusive, which gives five pictures, battery-0 to battery-4.
        // The callback captures the loop's single variable, so it has to run before the loop moves
        // on.
        for (int bars = 0; bars <= BatteryBars; bars++)
        {
            studio.Png($"scene/battery-{bars}.png", Size, 14, Density, canvas => Battery(canvas, bars));
        }
    }

    private static void Gear(SKCanvas canvas)
    {
        // The stroke of 4.6 on radius 6.1 covers 3.8 to 8.4 and leaves the hole in the middle. The
        // teeth reach in to 6.2, so they overlap the ring and no gap shows.
        canvas.Circle(6.1f, Paints.Stroke(Ink, 4.6f));
        canvas.Around(8, _ => canvas.DrawRoundRect(-2.2f, -11.2f, 4.4f, 5, 1.2f, 1.2f, Paints.Fill(Ink)));
    }

    private static void Padlock(SKCanvas canvas, bool isShut)
    {
        // Shut, both legs of the shackle end on the body's top edge at y -2. Open, the right end
        // stops at (4.3, -7.8), well above it.
        canvas.DrawPath(isShut ? "M-4.5-2V-5a4.5 4.5 0 0 1 9 0V-2" : "M-4.5-2V-6.5a4.5 4.5 0 0 1 8.8-1.3", Paints.Stroke(Ink, 2.2f));
        canvas.DrawRoundRect(-7.5f, -2, 15, 12, 2.6f, 2.6f, isShut ? Paints.Fill(Ink) : Line);
        // On the solid body the keyhole is cut out with Clear, which leaves transparent pixels, so
        // it must come after the body. The open lock has only an outline and gets a drawn keyhole.
        canvas.DrawLine(0, 2.6f, 0, 5.4f, isShut ? Paints.Stroke(Ink, 2.4f).Blended(SKBlendMode.Clear) : Line);
    }

    private static void Turning(SKCanvas canvas, Action drawMiddle)
    {
        canvas.Around(2, _ =>
        {
            canvas.TopArc(10.2f, 66, Paints.Stroke(Ink, 1.7f));
            canvas.DrawPath("M10.6-.6L6.2-4L11.8-6.2Z", Paints.Fill(Ink));
        }, firstAngle: -10);
        // Called outside Around, so the middle is drawn once and upright while the arrows repeat.
        drawMiddle();
    }

    private static void Badge(SKCanvas canvas, SKColor color, string glyph, float width)
    {
        canvas.Circle(12.5f, Paints.Fill(color));
        canvas.DrawPath(glyph, Paints.Stroke(White, width));
    }

    private static void Globe(SKCanvas canvas)
    {
        canvas.Circle(10.5f, Paints.Stroke(Ink, 1.8f));
        canvas.DrawOval(0, 0, 4.6f, 10.5f, Paints.Stroke(Ink, 1.5f));
        canvas.DrawPath("M-9.6-3.6H9.6M-9.6 3.6H9.6", Paints.Stroke(Ink, 1.5f));
    }

    private static void Battery(SKCanvas canvas, int bars)
    {
        // An empty battery has a red outline. With one bar the outline is dark again and the bar
        // itself is red.
        var outline = bars == 0 ? Coral : Ink;
        canvas.DrawRoundRect(1, 1.5f, 21.5f, 11, 3, 3, Paints.Stroke(outline, 1.4f));
        canvas.DrawLine(24.6f, 5.6f, 24.6f, 8.4f, Paints.Stroke(outline, 1.6f));
        for (int i = 0; i < bars; i++)
        {
            // Bars are 3.65 wide with gaps of 0.9. The fourth starts at 3.1 + 4.55 * 3 = 16.75 and
            // ends at 20.4, which leaves the same 1.4 to the outline's inner edge as on the left.
            // Changing BatteryBars means reworking these numbers.
            canvas.DrawRoundRect(3.1f + 4.55f * i, 3.6f, 3.65f, 6.8f, 1, 1, Paints.Fill(bars == 1 ? Coral : Ink));
        }
    }
}
