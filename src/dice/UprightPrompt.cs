using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The request to hold the device upright. The box is fixed to the device, but this turns so that it can be read however the
/// device is held, and follows the language, which may have changed since the shaker was last open.
/// </summary>
public sealed class UprightPrompt : Component
{
    public const string TextKey = "dice_upright_prompt";

    public required Label Label { get; init; }

    protected override void OnEnable()
    {
        Label.Text = Localized.Get(TextKey);
        TurnUpright();
    }

    protected override void LateUpdate() => TurnUpright();

    private void TurnUpright()
    {
        var orientation = Scene.Device.Motion.Orientation;
        if (orientation.IsUpright())
        {
            UiRect.Rotation = -90 * orientation.QuarterTurns();
        }
    }
}
