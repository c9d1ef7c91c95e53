/*
 * Sorts the library's reports by event. Touches go to the callback given when the page was opened;
 * answers, sketches and triggers go to the console through host.networkEventXfer, and are dropped
 * while that is null. Positions feed the mini-game scroller. An open status is passed on as well,
 * and an error in it can close the page that shows.
 */
using System.Runtime.InteropServices;
using Kesp.Utils;

namespace Kesp.Halvo;

// The library's reports, on their way to the console.
public sealed partial class FlareOrb
{
    public delegate void OrbCallback(OrbEventInfo info);

    /// <summary>
    /// The button is the number of the touched element, or Orb.invalidItemID when the touch is on
    /// none.
    /// </summary>
    public delegate void CallBackOrbtouchUpdate(int button, uint hashLCFlareOrbCrnt, OrbTouchUpdate orbTouchUpdate);

    /// <summary>Reads a text up to its zero as 7-bit ASCII; other bytes become "?".</summary>
    public static string PtrToStringUTF8(nint pointer)
    {
        int length = 0;
        // A null pointer is not read, and leaves the length at 0.
        while (pointer != 0 && Marshal.ReadByte(pointer, length) != 0)
        {
            length++;
        }

        // Each byte is decoded alone, so an "é" stored as two UTF-8 bytes comes out as "??".
        return System.Text.Encoding.ASCII.GetString(NativeBlock.ReadBytes(pointer, length));
    }

    private void OnOrbCallback(OrbEventInfo info)
    {
        var console = host.networkEventXfer;
        // The get commands take a 16-bit trackingID, so the cast gives back the number that was
        // sent.
        ushort trackingID = (ushort)info.trackingID;
        switch (info.orbEvent)
        {
            // A page opened without touch updates matches neither this case nor the drag case, so
            // its presses and drags end here unheard.
            case orbEvent.MOUSEBUTTONDOWN when doSendTouchUpdates:
                callBackOrbTouchUpdate?.Invoke(info.value, hashLCFlareOrbCrnt, OrbTouchUpdate.down);
                break;
            case orbEvent.MOUSEBUTTONDRAG when doSendTouchUpdates:
                callBackOrbTouchUpdate?.Invoke(info.value, hashLCFlareOrbCrnt, OrbTouchUpdate.itemIdChanged);
                break;
            // A page with touch updates has heard the press, so it must hear the release even on
            // no element. Other pages hear only a release that lands on an element.
            case orbEvent.MOUSEBUTTONUP when doSendTouchUpdates || info.value != Orb.invalidItemID:
                callBackOrbTouchUpdate?.Invoke(info.value, hashLCFlareOrbCrnt, OrbTouchUpdate.release);
                break;
            case orbEvent.GETVALUE:
                console?.Send_OrbPropertyReturn(info.value, info.objectID, info.property, trackingID);
                break;
            case orbEvent.GETTEXT:
                console?.Send_OrbTextReturn(NativeBlock.ReadText(info.userData), info.objectID, trackingID);
                break;
            case orbEvent.GETATTRIBUTE:
                console?.Send_OrbAttributeReturn(NativeBlock.ReadText(info.userData), info.objectID, info.attribute, trackingID);
                break;
            case orbEvent.ORBDRAGDROP:
                console?.Send_OrbDragDrop(info.value, (int)info.objectID);
                break;
            case orbEvent.ORBFILEREQUEST:
                // For this event objectID holds the hash of a page's file name, not an element.
                OnOpenStatusReport((OrbOpenStatus)info.orbOpenStatus, (mediaValue)info.orientationLock, info.objectID);
                break;
            case orbEvent.SETORIENTATION:
                CondLog.Debug.LogError("FlareOrb SETORIENTATION callback received.");
                break;
            case orbEvent.SKETCHCOMMAND:
                // Only the low byte of the field is taken as the command.
                OnSketchCommandReport((RemoteEvent.SketchCommands)(byte)info.sketchCommand, info.value);
                break;
            case orbEvent.SKETCHPOINT:
                CondLog.Debug.Log("Outgoing SketchPoint: (0x{0:X4}, 0x{1:X4})", info.xPos, info.yPos);
                console?.Send_SketchPoint(info.xPos, info.yPos);
                break;
            case orbEvent.MINIGAMETRIGGER:
                OnTriggerReport(info);
                break;
            case orbEvent.MINIGAMEPOSUPDATE:
                OnPositionReport(info.xPos, info.yPos);
                break;
            case orbEvent.TETHER:
                OnTetherReport(info);
                break;
        }
    }

    private void OnOpenStatusReport(OrbOpenStatus status, mediaValue orientationLock, uint failedPage)
    {
        host.networkEventXfer?.Send_OrbOpenStatus(status, hashLCFlareOrbCrnt);
        CondLog.Debug.Log("FlareOrb ORBFILEREQUEST openStatus = {0} for file '{1}'", status, theCurrentOrb);
        // The hash is compared because a report may concern a page other than the open one, which
        // must then stay open. isActive keeps a page that has already ended from being ended
        // again.
        if (status == OrbOpenStatus.Error && isActive && failedPage == hashLCFlareOrbCrnt)
        {
            // The page was found when it was asked for, and turned out not to read or lay out: it ends as one not found does.
            isActive = false;
            // With isActive already false, page commands now answer 0. The picture is replaced
            // before Redraw.
            MakeTexture();
            clog.LogError("Unable to load Orb file: {0}/{1}", thePath, theCurrentOrb);
            Redraw();
        }

        // The page's orientation lock is only logged here, next to the host's limit; neither is
        // changed.
        if (status == OrbOpenStatus.Completed)
        {
            CondLog.Debug.Log(
                "FlareOrb HTML orientation-lock={0}; System Orientaion Lock={1}", orientationLock, host.controllerOrientationLimit);
        }
    }

    /// <summary>
    /// Pen size and colour have messages of their own that carry the value. Any other command goes
    /// out by its code with two zeros, and its value is not sent.
    /// </summary>
    private void OnSketchCommandReport(RemoteEvent.SketchCommands command, int value)
    {
        switch (command)
        {
            case RemoteEvent.SketchCommands.PenSize:
                CondLog.Debug.Log("Outgoing SketchCommand Size: {0}", value);
                host.networkEventXfer?.Send_SketchPenSize(value);
                break;
            case RemoteEvent.SketchCommands.Color:
                CondLog.Debug.Log("Outgoing SketchCommand Color: 0x{0:X4}", value);
                host.networkEventXfer?.Send_SketchColor(value);
                break;
            default:
                CondLog.Debug.Log("Outgoing SketchCommand {0}", command);
                host.networkEventXfer?.Send_SketchCommand(command, 0, 0);
                break;
        }
    }
}
