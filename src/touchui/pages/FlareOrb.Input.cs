using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The finger and the tilt, on their way to the library.
public sealed partial class FlareOrb
{
    private const int NoPage = -1;

    /// <summary>A point of no page, whose release touches no element.</summary>
    private const int OffPage = -1 << 20;

    /// <summary>
    /// The page that heard the finger come down, and how it reports: it alone hears the finger's drags and its end, whichever
    /// page shows by then.
    /// </summary>
    private (int Serial, CallBackOrbtouchUpdate? Callback, uint HashLC, bool SendsUpdates)? pressedPage;

    public delegate void AccelCallback(ref float ax, ref float ay, ref float az);

    private bool isPressedPageShowing => isActive && pressedPage?.Serial == pageSerial;

    public int orbTouchDown(Vector2 point)
    {
        pressedPage = isActive ? (pageSerial, callBackOrbTouchUpdate, hashLCFlareOrbCrnt, doSendTouchUpdates) : null;
        return isActive ? orbReportTouchDown(PageX(point), PageY(point)) : NoPage;
    }

    public int orbTouchDrag(Vector2 point) => isPressedPageShowing ? orbReportTouchDrag(PageX(point), PageY(point)) : NoPage;

    /// <summary>The finger lifts over the page. A page that opened under it heard no press, and hears no release.</summary>
    public int orbTouchUp(Vector2 point)
    {
        if (isPressedPageShowing)
        {
            pressedPage = null;
            return orbReportClick(PageX(point), PageY(point));
        }

        EndTouchOfHiddenPage();
        return NoPage;
    }

    /// <summary>The finger has gone from the page without lifting on it: the page is hidden or covered. It ends on no element.</summary>
    public void orbTouchLost()
    {
        if (isPressedPageShowing)
        {
            pressedPage = null;
            orbReportClick(OffPage, OffPage);
        }
        else
        {
            EndTouchOfHiddenPage();
        }
    }

    public int orbReportTouchDown(int xPos, int yPos) => Send(orbEvent.MOUSEBUTTONDOWN, new() { xPos = xPos, yPos = yPos });

    public int orbReportTouchDrag(int xPos, int yPos) => Send(orbEvent.MOUSEBUTTONDRAG, new() { xPos = xPos, yPos = yPos });

    public int orbReportClick(int xPos, int yPos)
    {
        CondLog.Debug.Log("Click: {0}/{1}", xPos, yPos);
        return Send(orbEvent.MOUSEBUTTONUP, new() { xPos = xPos, yPos = yPos });
    }

    /// <summary>The page that heard the press is stashed or gone: its receiver hears the release on no element, as it would from the page.</summary>
    private void EndTouchOfHiddenPage()
    {
        if (pressedPage is { } pressed)
        {
            pressedPage = null;
            if (pressed.SendsUpdates)
            {
                pressed.Callback?.Invoke(Orb.invalidItemID, pressed.HashLC, OrbTouchUpdate.release);
            }
        }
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
