using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Gives its rectangle the screen's shape when it wakes, keeping the height.</summary>
public sealed class CanvasAspectRatioMatch : Component
{
    protected override void Wake() =>
        UiRect.SizeDelta = UiRect.SizeDelta with { X = UiRect.SizeDelta.Y * Scene.ScreenSize.X / Scene.ScreenSize.Y };
}
