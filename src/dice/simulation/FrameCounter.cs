using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The readout of the latency test, on its object's label: the position being sent and the frame, to be filmed beside the
/// console's picture.
/// </summary>
public sealed class FrameCounter : Component
{
    private const int FrameRate = 60, TestFrames = 600;
    private const int PositionBits = 10;

    private int frame;

    public bool showFrameCount { get; private set; }

    private Label frameText => field ??= SceneObject.Get<Label>()!;

    public void EnableCounter()
    {
        Scene.Time.TargetFrameRate = FrameRate;
        showFrameCount = true;
        frame = 0;
    }

    public void DisplayScreenPos(Vector3 vec)
    {
        int x = XferCodec.FloatToFixedPointFrac_N(vec.X, PositionBits), y = XferCodec.FloatToFixedPointFrac_N(vec.Y, PositionBits);
        frameText.Text = FormattableString.Invariant($"Pos: {x} ({vec.X}), {y} ({vec.Y}) \nFrame: {frame % FrameRate}");
    }

    protected override void Update()
    {
        frameText.Enabled = showFrameCount;
        showFrameCount &= frame <= TestFrames;
        frame++;
    }
}
