namespace Kesp.Art;

/// <summary>The dice shaker: a walnut box lined with felt, the card that asks to hold it upright, and the sounds of its dice.</summary>
internal sealed class DiceBox : ISubject
{
    private static readonly SKColor Felt = new(0xFF17939F), Walnut = new(0xFF6B4226), Maple = new(0xFFE9B872), Brass = new(0xFFF3D58F);

    public string Name => "dice";

    public void Make(Studio studio)
    {
        studio.Jpeg("scene/dice/floor.jpg", 640, 480, canvas => DrawFloor(canvas, new SKRect(0, 0, 640, 480)));
        studio.Jpeg("scene/dice/wall.jpg", 512, 160, canvas => DrawWall(canvas, new SKRect(0, 0, 512, 160)));
        studio.Jpeg("scene/dice/lid.jpg", 480, 200, canvas => DrawLid(canvas, new SKRect(0, 0, 480, 200)));
        studio.Png("scene/dice/rim.png", 320, 240, 3, canvas => DrawRim(canvas, new SKRect(0, 0, 320, 240)));
        studio.Png("scene/dice/prompt.png", 216, 176, 3, DrawPromptCard);

        // Hard plastic rings briefly at a few unrelated pitches; a lined wooden wall gives a low, dull knock.
        studio.Wav("sounds/dice-click.wav", 0.07, time => Knock(time, 0.007, 0.7, [2350, 3720, 5480, 7100]), peak: 0.6);
        studio.Wav("sounds/dice-tock.wav", 0.14, time => Knock(time, 0.02, 0.18, [235, 410, 690, 1180]), peak: 0.4);
    }

    private static double Knock(double time, double decay, double noise, double[] pitches) =>
        noise * Sound.Noise(time) * Sound.Strike(time, 0.0015, attack: 0.0002)
        + pitches.Select((pitch, i) => Sound.Sine(time, pitch) * Sound.Strike(time, decay / (1 + 0.4 * i), attack: 0.0004) / (1 + i)).Sum();

    private static void DrawFloor(SKCanvas canvas, SKRect area)
    {
        canvas.DrawPaint(Paints.Radial(new(area.MidX, area.MidY), 420, Felt.Mix(Palette.White, 0.06f), Felt.Mix(Palette.Navy, 0.12f)));
        var thread = Palette.Amber.Fade(0.6f);
        var stitches = Paints.Stroke(thread, 2.5f);
        stitches.PathEffect = SKPathEffect.CreateDash([9, 8], 0);
        canvas.DrawRoundRect(SKRect.Inflate(area, -38, -38), 26, 26, stitches);

        // The emblem looks the same whichever way up the box is held.
        canvas.Save();
        canvas.Translate(area.MidX, area.MidY);
        canvas.DrawCircle(0, 0, 84, Paints.Stroke(thread.Fade(0.6f), 3));
        canvas.DrawCircle(0, 0, 75, Paints.Stroke(thread.Fade(0.5f), 1.2f));
        canvas.DrawPath("M0-56Q8-8 56 0Q8 8 0 56Q-8 8-56 0Q-8-8 0-56Z", Paints.Fill(thread.Fade(0.5f)));
        canvas.Restore();
        AddGrain(canvas, 0.7f, 0.7f, 0.3f);
        ShadeEdges(canvas, area, 12);
    }

    /// <summary>The top of the picture is the box's rim.</summary>
    private static void DrawWall(SKCanvas canvas, SKRect area)
    {
        canvas.DrawPaint(Paints.Vertical(0, area.Bottom, Felt.Mix(Palette.White, 0.14f), Felt));
        AddGrain(canvas, 0.7f, 0.4f, 0.3f);
        ShadeEdges(canvas, area with { Top = -100 }, 12);
    }

    /// <summary>The hinges are at the bottom of the picture.</summary>
    private static void DrawLid(SKCanvas canvas, SKRect area)
    {
        canvas.Clear(Maple);
        AddGrain(canvas, 0.006f, 0.09f, 0.55f);
        canvas.DrawRoundRect(SKRect.Inflate(area, -22, -34), 10, 18, Paints.Stroke(Walnut.Fade(0.45f), 4));
        foreach (float x in (float[])[96, area.Right - 96])
        {
            var plate = new SKRect(x - 34, area.Bottom - 62, x + 34, area.Bottom + 20);
            canvas.DrawRoundRect(plate, 6, 12, Paints.Stroke(Walnut, 5));
            canvas.DrawRoundRect(plate, 6, 12, Paints.Vertical(plate.Top, area.Bottom, Palette.White, Brass));
            canvas.DrawOval(x - 17, plate.Top + 26, 4, 10, Paints.Fill(Walnut));
            canvas.DrawOval(x + 17, plate.Top + 26, 4, 10, Paints.Fill(Walnut));
        }

        ShadeEdges(canvas, area with { Top = -100 }, 6);
    }

    private static void DrawRim(SKCanvas canvas, SKRect area)
    {
        var opening = new SKRoundRect(SKRect.Inflate(area, -8, -7), 6);
        canvas.DrawRoundRect(opening, Paints.Stroke(Palette.Black.Fade(0.6f), 4).Blurred(2));
        canvas.Save();
        canvas.ClipRoundRect(opening, SKClipOperation.Difference, antialias: true);
        canvas.DrawPaint(Paints.Linear(new(0, 0), new(area.Right, area.Bottom), Walnut.Mix(Maple, 0.25f), Walnut));
        AddGrain(canvas, 0.02f, 0.5f, 0.6f);
        canvas.DrawRect(area, Paints.Stroke(Palette.Black.Fade(0.35f), 2.5f).Blurred(0.8f));
        canvas.Restore();
        canvas.DrawRoundRect(opening, Paints.Linear(new(0, 0), new(area.Right, area.Bottom), Brass, Maple.Mix(Walnut, 0.4f)).Stroked(1.1f));
    }

    /// <summary>A card with its shadow; in its upper half a device turns from lying to standing, and the text goes below.</summary>
    private static void DrawPromptCard(SKCanvas canvas)
    {
        var card = new SKRect(10, 10, 206, 166);
        canvas.DrawRoundRect(card with { Top = 14, Bottom = 168 }, 14, 14, Paints.Fill(Palette.Black.Fade(0.45f)).Blurred(2.6f));
        canvas.DrawRoundRect(card, 14, 14, Paints.Fill(Palette.Ivory));
        canvas.DrawRoundRect(SKRect.Create(64, 53, 44, 24), 5, 5, Paints.Stroke(Palette.Ink.Fade(0.3f), 2));
        canvas.DrawPath("M84 45Q86 29 108 29M103 24L109 29L103 34", Paints.Stroke(Palette.Teal, 2.4f));
        canvas.DrawRoundRect(SKRect.Create(118, 25, 29, 53), 6, 6, Paints.Fill(Palette.Ink));
        canvas.DrawRoundRect(SKRect.Create(121, 29, 23, 28), 2.5f, 2.5f, Paints.Fill(Palette.Teal));
        canvas.DrawCircle(132.5f, 67, 5.5f, Paints.Stroke(Palette.Amber, 1.8f));
        canvas.DrawRoundRect(SKRect.Create(126, 37, 13, 13), 3, 3, Paints.Fill(Palette.Ivory));
        foreach (float along in (float[])[-3.2f, 0, 3.2f])
        {
            canvas.DrawCircle(132.5f + along, 43.5f - along, 1.2f, Paints.Fill(Palette.Ink));
        }
    }

    /// <summary>Lays grey noise over the picture: fine and even for felt, long in one direction for wood.</summary>
    private static void AddGrain(SKCanvas canvas, float frequencyX, float frequencyY, float strength)
    {
        var grain = Paints.Fill(SKShader.CreatePerlinNoiseFractalNoise(frequencyX, frequencyY, 3, seed: 6)).Blended(SKBlendMode.Overlay);
        grain.ColorFilter = SKColorFilter.CreateColorMatrix([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, strength]);
        canvas.DrawPaint(grain);
    }

    /// <summary>Little light reaches into the corners where two surfaces meet.</summary>
    private static void ShadeEdges(SKCanvas canvas, SKRect area, float depth) =>
        canvas.DrawRect(area, Paints.Stroke(Palette.Navy.Fade(0.6f), 1.5f * depth).Blurred(depth));
}
