using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Turns its object with a camera, so that it keeps its angle in that camera's picture.</summary>
public sealed class CameraRotCopier : Component
{
    /// <summary>The scene's first camera unless set.</summary>
    public Camera? cameraToCopy { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float zOffset { get; set; }

    protected override void Start() => cameraToCopy ??= Scene.Require<Camera>();

    protected override void Update() => UiRect.Rotation = (cameraToCopy?.Rotation ?? 0) + zOffset;
}
