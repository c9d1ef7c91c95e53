using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The lamp that shows what the microphone is doing. Its object has an image and a <see cref="LEDFx"/>.</summary>
public sealed class MicLED : SurfaceComponent
{
    private static readonly Color Green = new(0, 1, 0), Red = new(1, 0, 0);

    private Image image => field ??= SceneObject.Get<Image>()!;

    private LEDFx ledFx => field ??= SceneObject.Get<LEDFx>()!;

    protected override void OnEnable()
    {
        acs.micRecorder.OnStatusChanged += Show;
        Show(acs.micRecorder.status);
    }

    protected override void OnDisable() => acs.micRecorder.OnStatusChanged -= Show;

    private void Show(MicrophoneRecorder.Status status)
    {
        if (status == MicrophoneRecorder.Status.pitchStreaming)
        {
            return;
        }

        ledFx.Enabled = status == MicrophoneRecorder.Status.buffering;
        image.Color = status switch
        {
            MicrophoneRecorder.Status.disabled => Color.Grey,
            MicrophoneRecorder.Status.enabled => Green,
            MicrophoneRecorder.Status.recording => Red,
            _ => image.Color,
        };
    }
}
