namespace Kesp.Engine;

/// <summary>Looks straight at the objects below its own, which lie outside the screen's canvas, for a <see cref="CameraView"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>What the camera takes in, centred on its object's origin.</summary>
    public required Vector2 ViewSize { get; init; }

    /// <summary>What the finished picture goes through on its way to a view, if anything.</summary>
    public Material? Output { get; set; }

    /// <summary>Degrees counter-clockwise about the view axis; the picture turns the other way.</summary>
    public float Rotation
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Scene.NotePictureChanged();
            }
        }
    }
}
