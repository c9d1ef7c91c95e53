namespace Kesp.Art;

/// <summary>The glyph sheet for pages: Latin-1 in white, sixteen square cells to a row, each character in the cell of its code.</summary>
internal sealed class SystemFont : ISubject
{
    private const int Columns = 16, Cell = 32, FontSize = 24, Baseline = 24;

    public string Name => "sysfont";

    public void Make(Studio studio) => studio.Png("packaged/sysfont.png", Columns * Cell, Columns * Cell, 1, canvas =>
    {
        using var font = studio.Font(FontSize, "Inter-Medium.otf");
        using var paint = Paints.Fill(Palette.White);
        for (char character = ' '; character < Columns * Columns; character++)
        {
            if (!char.IsControl(character) && font.ContainsGlyph(character))
            {
                var (row, column) = int.DivRem(character, Columns);
                canvas.DrawText(character.ToString(), (column + 0.5f) * Cell, row * Cell + Baseline, SKTextAlign.Center, font, paint);
            }
        }
    });
}
