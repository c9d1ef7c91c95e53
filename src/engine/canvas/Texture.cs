using System.Globalization;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>How a picture's pixels are spread when it is drawn at another size.</summary>
public enum TextureFilter
{
    /// <summary>Blended between neighbours.</summary>
    Smooth,

    /// <summary>Each pixel a hard square.</summary>
    Point,
}

/// <summary>One drawing of a picture that comes and goes: in the painter's pass of that number, over so many window pixels.</summary>
public readonly record struct Drawing(long Pass, int Width, int Height);

/// <summary>
/// A picture. Its size counts in canvas units; it may hold several pixels for each unit, so that it stays sharp when the
/// window is large. A PNG says how many in a text chunk named "Density".
/// </summary>
public sealed class Texture
{
    private const int MaxDensity = 8;

    /// <summary>Reduced this far, the largest picture is a single pixel.</summary>
    private const int MaxReduction = 4096;

    private readonly SKImageInfo info;

    /// <summary>Asked for the pixels of a picture that comes and goes, each time it is drawn; null for any other.</summary>
    private readonly Action<Texture, Drawing>? whenDrawn;

    // Of a picture that can be let go and decoded again from its file; null for any other.
    private readonly Func<SKBitmap>? decodeAgain;

    // Null while a picture that comes and goes is not in.
    private Lazy<SKBitmap>? bitmap;
    private SKImage? image;

    // The painters' tinted copies of it, let go with its pixels.
    private readonly List<TintedCopy> copies = [];

    /// <summary>A transparent picture, to be drawn into through <see cref="Pixels"/>.</summary>
    public Texture(int width, int height, int density = 1)
    {
        info = new SKImageInfo(width * density, height * density, SKColorType.Rgba8888, SKAlphaType.Premul);
        (Density, bitmap) = (density, new(() => Blank(info)));
    }

    private Texture(SKImageInfo info, int density, Lazy<SKBitmap>? bitmap, TextureFilter filter = TextureFilter.Smooth,
        Action<Texture, Drawing>? whenDrawn = null, Func<SKBitmap>? decodeAgain = null) =>
        (this.info, Density, this.bitmap, Filter, this.whenDrawn, this.decodeAgain) =
        (info, density, bitmap, filter, whenDrawn, decodeAgain);

    public int Density { get; }

    public TextureFilter Filter { get; }

    public int PixelWidth => info.Width;

    public int PixelHeight => info.Height;

    public float Width => (float)PixelWidth / Density;

    public float Height => (float)PixelHeight / Density;

    public Vector2 Size => new(Width, Height);

    /// <summary>Of a picture made blank: premultiplied RGBA bytes, top row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> Pixels => bitmap is null ? [] : bitmap.Value.GetPixelSpan();

    /// <summary>False while a picture that comes and goes is not in; such a picture draws nothing meanwhile.</summary>
    public bool HasPixels => bitmap is not null;

    /// <summary>What the pixels take in memory, all of them.</summary>
    public long PixelBytes => info.BytesSize64;

    /// <summary>What the pixels in memory take; of a picture that comes and goes, none while it is out, and less while reduced.</summary>
    public long HeldBytes => bitmap is { IsValueCreated: true } ? bitmap.Value.Info.BytesSize64 : 0;

    /// <summary>What the painters' tinted copies of the picture take, which the scene's bound of pictures counts.</summary>
    public long CopyBytes
    {
        get
        {
            long bytes = 0;
            foreach (var copy in copies)
            {
                bytes += copy.Bytes;
            }

            return bytes;
        }
    }

    /// <summary>
    /// Of a picture that comes and goes, how many of its pixels along each side each pixel in memory stands for: 1 when it holds
    /// them all. Always 1 for any other.
    /// </summary>
    public int Reduction { get; private set; } = 1;

    /// <summary>Counts the pixels decoded from picture files on the calling thread, to tell which thread does that work.</summary>
    public static long PixelsDecodedOnThisThread => PictureFile.PixelsDecodedOnThisThread;

    /// <summary>Its pixels are in memory.</summary>
    public bool IsDecoded => bitmap is { IsValueCreated: true };

    /// <summary>It is from <see cref="DecodeWhole"/>: <see cref="Release"/> leaves it fit to be drawn.</summary>
    public bool DecodesAgain => decodeAgain is not null;

    /// <summary>Counts the calls of <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    internal bool IsOpaque => info.AlphaType == SKAlphaType.Opaque;

    internal bool IsComingAndGoing => whenDrawn is not null;

    /// <summary>The pixels in which this <see cref="Version"/> differs from the one before.</summary>
    internal SKRectI LastChange { get; private set; }

    /// <summary>Shares the pixels, and must not outlive the texture.</summary>
    internal SKImage Image => bitmap is null ? NoPixels : image ??= SKImage.FromPixels(bitmap.Value.Info, bitmap.Value.GetPixels());

    private static SKImage NoPixels { get; } = SKImage.FromBitmap(Blank(new SKImageInfo(1, 1)));

    public static Texture Solid(Color color)
    {
        var texture = new Texture(1, 1);
        texture.bitmap!.Value.Erase(color.ToSkia());
        return texture;
    }

    /// <summary>Reads a PNG or JPEG file; null when it is neither, damaged or of an unreasonable size.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> file, TextureFilter filter = TextureFilter.Smooth) =>
        PictureFile.Decode(file) is { } bitmap ? new Texture(bitmap.Info, ReadDensity(file), new(bitmap), filter) : null;

    /// <summary>
    /// As <see cref="Decode"/>, for a picture that may never be shown: a file whose head and end are in order is decoded when its
    /// pixels are first needed. Damage between the two comes out only then, as a blank picture.
    /// </summary>
    public static Texture? DecodeLater(byte[] file) => PictureFile.EndsProperly(file) && PictureFile.ReadHead(file) is { } info
        ? new Texture(info, ReadDensity(file), new(() => PictureFile.Decode(file) ?? Blank(info)))
        : Decode(file);

    /// <summary>
    /// As <see cref="Decode"/>, for a picture from outside that counts only when it is whole: it is decoded once to tell, and its
    /// pixels are let go, and so is the file. When they are first needed again, or by <see cref="DecodeNow"/>, the file is asked of
    /// <paramref name="readAgain"/> and decoded anew; <see cref="Release"/> lets them go again. A file that cannot be had again
    /// (null) or is no longer the same picture gives a blank one of the same size. Null when it is neither PNG nor JPEG, damaged
    /// anywhere or too large.
    /// </summary>
    public static Texture? DecodeWhole(byte[] file, Func<byte[]?> readAgain)
    {
        SKImageInfo info;
        using (var whole = PictureFile.Decode(file))
        {
            if (whole is null)
            {
                return null;
            }

            info = whole.Info;
        }

        SKBitmap DecodeAgain()
        {
            var again = readAgain() is { } bytes ? PictureFile.Decode(bytes) : null;
            if (again is not null && again.Info == info)
            {
                return again;
            }

            again?.Dispose();
            return Blank(info);
        }

        return new Texture(info, ReadDensity(file), new(DecodeAgain), decodeAgain: DecodeAgain);
    }

    /// <summary>Decodes the pixels now if they are not in memory, so that the first frame to draw the picture need not.</summary>
    public void DecodeNow() => _ = bitmap?.Value;

    /// <summary>
    /// A picture whose pixels come and go: its size is read from the file at once, and each time it is drawn
    /// <paramref name="whenDrawn"/> hears of it with the painter's pass and the pixels it covers, so that the pixels can be decoded
    /// (away from the frame), whole or reduced through <see cref="DecodeReduced"/>, and given through <see cref="TakePixels"/>,
    /// and let go through <see cref="LetGo"/>. Null for a file that is no picture.
    /// </summary>
    public static Texture? ComingAndGoing(ReadOnlySpan<byte> file, TextureFilter filter, Action<Texture, Drawing> whenDrawn) =>
        PictureFile.ReadHead(file, PictureFile.ReducedMaxPixels) is { } info ? new Texture(info, ReadDensity(file), null, filter, whenDrawn) : null;

    /// <summary>
    /// As <see cref="Decode"/>, with each square of <paramref name="reduction"/> pixels on a side (a power of two) averaged into
    /// one; the last row and column of squares may be cut short. The whole picture is never in memory at once.
    /// </summary>
    public static Texture? DecodeReduced(ReadOnlySpan<byte> file, int reduction, TextureFilter filter = TextureFilter.Smooth) =>
        PictureFile.DecodeReduced(file, reduction) is { } bitmap
            ? new Texture(bitmap.Info, ReadDensity(file), new(bitmap), filter)
            : null;

    /// <summary>
    /// As <see cref="DecodeReduced"/>, with the whole picture decoded by its codec first and averaged: several times quicker for a
    /// PNG, for a working memory of the whole picture, which suits a small one.
    /// </summary>
    public static Texture? DecodeWholeThenReduce(ReadOnlySpan<byte> file, int reduction, TextureFilter filter = TextureFilter.Smooth) =>
        PictureFile.DecodeWholeThenReduce(file, reduction) is { } bitmap
            ? new Texture(bitmap.Info, ReadDensity(file), new(bitmap), filter)
            : null;

    /// <summary>
    /// The largest reduction, a power of two, that still gives at least one pixel in memory for each window pixel when the picture
    /// is drawn over so many; 1, the whole picture, for one drawn at its size or larger.
    /// </summary>
    public int ReductionFor(int width, int height)
    {
        int reduction = 1;
        while (reduction < MaxReduction && ReducedSide(PixelWidth, 2 * reduction) >= width
            && ReducedSide(PixelHeight, 2 * reduction) >= height)
        {
            reduction *= 2;
        }

        return reduction;
    }

    /// <summary>The largest reduction there is, at which the picture is a single pixel.</summary>
    public int MostReduced => ReductionFor(1, 1);

    /// <summary>What the pixels would take in memory at that reduction.</summary>
    public long BytesAt(int reduction) =>
        (long)ReducedSide(PixelWidth, reduction) * ReducedSide(PixelHeight, reduction) * info.BytesPerPixel;

    /// <summary>Whether the file gives a picture of the same size and kind of pixels, which this one could take.</summary>
    public bool CanTakePixelsOf(ReadOnlySpan<byte> file) => PictureFile.ReadHead(file, PictureFile.ReducedMaxPixels) is { } head && ReadDensity(file) == Density
        && (head.Width, head.Height, head.ColorType, head.AlphaType) == (info.Width, info.Height, info.ColorType, info.AlphaType);

    /// <summary>
    /// Takes the pixels of the same file, decoded, whole or reduced by a power of two; false, and the decoded picture released,
    /// when they do not match.
    /// </summary>
    public bool TakePixels(Texture decoded)
    {
        int reduction = 1;
        while (reduction < MaxReduction && ReducedSide(PixelWidth, reduction) > decoded.info.Width)
        {
            reduction *= 2;
        }

        if (decoded == this || decoded.bitmap is null || (decoded.info.Width, decoded.info.Height, decoded.info.ColorType,
            decoded.info.AlphaType, decoded.Density) != (ReducedSide(PixelWidth, reduction), ReducedSide(PixelHeight, reduction),
            info.ColorType, info.AlphaType, Density))
        {
            decoded.Release();
            return false;
        }

        LetGo();
        (bitmap, decoded.bitmap, Reduction) = (decoded.bitmap, null, reduction);
        decoded.Release();
        Apply();
        return true;
    }

    /// <summary>Frees the pixels at once. The picture keeps its size and draws nothing until it is given pixels again.</summary>
    public void LetGo()
    {
        LetCopiesGo();
        if (bitmap is null)
        {
            return;
        }

        Release();
        (bitmap, Reduction) = (null, 1);
        Apply();
    }

    internal void Keep(TintedCopy copy) => copies.Add(copy);

    internal void Forget(TintedCopy copy) => copies.Remove(copy);

    /// <summary>Over so many window pixels; <see cref="int.MaxValue"/> for a drawing that needs every pixel of the picture.</summary>
    internal void NoteDrawn(long pass, int width, int height) => whenDrawn?.Invoke(this, new Drawing(pass, width, height));

    /// <summary>Shows what was written to <see cref="Pixels"/>.</summary>
    public void Apply() => Apply(info.Rect);

    /// <summary>For a writer that knows which pixels it has changed.</summary>
    internal void Apply(SKRectI changed)
    {
        image?.Dispose();
        (image, LastChange) = (null, changed);
        Version++;
    }

    /// <summary>Pixels count from the top left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        if (bitmap is null)
        {
            return Color.Clear;
        }

        var pixel = bitmap.Value.GetPixel(x / Reduction, y / Reduction);
        return Color.FromBytes(pixel.Red, pixel.Green, pixel.Blue, pixel.Alpha);
    }

    /// <summary>Draws into a picture made blank, in pixels. Call <see cref="Apply"/> afterwards.</summary>
    internal SKCanvas CreateCanvas() => new(bitmap!.Value);

    /// <summary>
    /// Frees the pixels, and the tinted copies of them, without waiting for the collector: of a picture that nothing will show
    /// again, or of one from <see cref="DecodeWhole"/>, which decodes them again when it is next drawn.
    /// </summary>
    public void Release()
    {
        LetCopiesGo();
        image?.Dispose();
        image = null;
        if (bitmap is { IsValueCreated: true })
        {
            bitmap.Value.Dispose();
            if (decodeAgain is not null)
            {
                bitmap = new(decodeAgain);
            }
        }
    }

    private void LetCopiesGo()
    {
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            copies[i].LetGo();
        }
    }

    /// <summary>The density that a picture file declares; 1 when it does not.</summary>
    public static int ReadDensity(ReadOnlySpan<byte> file)
    {
        var marker = "tEXtDensity\0"u8;
        int at = file[..Math.Min(file.Length, 256)].IndexOf(marker);
        return at >= 0 && at + marker.Length < file.Length
            && int.TryParse(file.Slice(at + marker.Length, 1), CultureInfo.InvariantCulture, out int density)
            ? Math.Clamp(density, 1, MaxDensity)
            : 1;
    }

    private static int ReducedSide(int side, int reduction) => (side + reduction - 1) / reduction;

    private static SKBitmap Blank(SKImageInfo info)
    {
        var blank = new SKBitmap(info);
        blank.Erase(SKColors.Transparent);
        return blank;
    }
}
