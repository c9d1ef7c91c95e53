using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A component that draws into its object's rectangle while it is enabled: after its parent's, before its children's.</summary>
public abstract class Graphic : Component
{
    public Color Color
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                NoteChanged();
            }
        }
    } = Color.White;

    /// <summary>Counts the changes to anything but the colour.</summary>
    internal int ShapeVersion { get; private set; }

    internal virtual bool IsBlank => Color.A <= 0;

    /// <summary>Whether, upright and with an opaque colour, it paints every pixel of its extent opaque.</summary>
    internal virtual bool FillsExtent => false;

    /// <summary>The texture of a graphic that only stretches one; the painter keeps such a graphic scaled and tints it itself.</summary>
    internal virtual Texture? StretchedTexture => null;

    /// <summary>Tells a picture that comes and goes that it is drawn, in the painter's pass of that number, over so many pixels.</summary>
    internal virtual void NoteDrawn(long pass, int width, int height)
    {
    }

    /// <summary>What <see cref="Draw"/> may touch, in the object's space.</summary>
    internal virtual Rect Extent(Rect rect) => rect;

    /// <summary>The part of the rectangle in which an earlier shape differs from the present one; null when that is not known.</summary>
    internal virtual Rect? PartChangedSince(int shapeVersion, Rect rect) => null;

    /// <summary>Draws in the object's space with y pointing down. The paint has the graphic's colour and may be changed.</summary>
    internal abstract void Draw(SKCanvas canvas, SKRect rect, SKPaint paint);

    private protected void SetShape<T>(ref T store, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(store, value))
        {
            store = value;
            NoteShapeChanged();
        }
    }

    private protected void NoteShapeChanged()
    {
        ShapeVersion++;
        NoteChanged();
    }

    private void NoteChanged()
    {
        if (IsRunning)
        {
            Scene.NotePictureChanged();
        }
    }
}
