using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The finger and the tilt, on their way to the library.
public sealed partial class FlareOrb
{
    private const int NoPage = -1;

    public delegate void AccelCallback(ref float ax, ref float ay, ref float az);

    public int orbTouchDown(Vector2 point) => isActive ? orbReportTouchDown(PageX(point), PageY(point)) : NoPage;

    public int orbTouchDrag(Vector2 point) => isActive ? orbReportTouchDrag(PageX(point), PageY(point)) : NoPage;

    public int orbTouchUp(Vector2 point) => isActive ? orbReportClick(PageX(point), PageY(point)) : NoPage;

    public int orbReportTouchDown(int xPos, int yPos) => Send(orbEvent.MOUSEBUTTONDOWN, new() { xPos = xPos, yPos = yPos });

    public int orbReportTouchDrag(int xPos, int yPos) => Send(orbEvent.MOUSEBUTTONDRAG, new() { xPos = xPos, yPos = yPos });

    public int orbReportClick(int xPos, int yPos)
    {
        CondLog.Debug.Log("Click: {0}/{1}", xPos, yPos);
        return Send(orbEvent.MOUSEBUTTONUP, new() { xPos = xPos, yPos = yPos });
    }

    public void AccelerometerCallback(ref float ax, ref float ay, ref float az)
    {
        var device = Scene.Device.Motion.Acceleration;
        var answer = host.isDiscForTiltUsed ? new Vector3(-DiscTilt(), 0) : new Vector3(-device.Y, device.X, device.Z);
        (ax, ay, az) = (answer.X, answer.Y, answer.Z);
    }

    private Vector2 DiscTilt()
    {
        var disc = host.isDiscActivated ? host.discOriented * Math.Clamp(host.discPressure * 2, 0, 1) : Vector2.Zero;
        return host.uiOrientCrnt switch
        {
            DeviceOrientation.PortraitUpsideDown => -disc,
            DeviceOrientation.LandscapeLeft => new Vector2(disc.Y, -disc.X),
            DeviceOrientation.LandscapeRight => new Vector2(-disc.Y, disc.X),
            _ => disc,
        };
    }

    // A widget's points count from the middle with y up; a page's from its top left corner with y down.
    private int PageX(Vector2 point) => (int)point.X + theWidth / 2;

    private int PageY(Vector2 point) => Math.Abs(theHeight - theHeight / 2 - (int)point.Y);
}
