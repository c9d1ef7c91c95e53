using Kesp.Engine;

namespace Kesp.Harness;

// Pictures of the touch-screen area in its two shapes.
public partial class Rig
{
    /// <summary>A screenshot whose name ends in the orientation.</summary>
    public void AreaScreenshot(string name) => Screenshot($"{name}-{Root.uiOrientCrnt}");

    /// <summary>Turns the device upright and back, with a screenshot each way.</summary>
    public void ScreenshotBothWays(string name)
    {
        foreach (var orientation in new[] { DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft })
        {
            Turn(orientation);
            AreaScreenshot(name);
        }
    }
}
