/*
 * Carries mini-game traffic both ways. OrbGameCommand takes the console's commands, keeps the
 * stream and scroll flags, and passes all but auto-scroll on to the library. Reports come back
 * through OnOrbCallback: triggers go to the console, and positions are stored and may scroll the
 * map through rmscroller.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

// The mini-games that run inside a page: their commands, triggers and position stream.
public sealed partial class FlareOrb
{
    /// <summary>
    /// The low seven bits of objectID count the triggers: 0x83 means three.
    /// </summary>
    private const int TriggerCountMask = 127;

    public bool isPosStreamOn { get; private set; }

    public bool isPosStreamUpdated { get; private set; }

    /// <summary>Where the player is on the page; the controller state carries it as an extra touch.</summary>
    public Vector2 posStream { get; private set; }

    public bool isAutoScrollOn { get; private set; }

    public RollMapScroller rmscroller { get; } = new();

    public void OrbGameCommand(XferCodec.Reader reader)
    {
        var command = (RemoteEvent.OrbGameSubCommand)reader.ReadByte();
        if (!isActive)
        {
            return;
        }

        switch (command)
        {
            case RemoteEvent.OrbGameSubCommand.autoScrollRollMap:
                ReadAutoScroll(reader);
                return;
            case RemoteEvent.OrbGameSubCommand.posStreamOn:
                isPosStreamOn = true;
                isPosStreamUpdated = false;
                // Until the first report both axes hold float.MinValue, and isPosStreamUpdated
                // stays false.
                posStream = new Vector2(float.MinValue);
                break;
            case RemoteEvent.OrbGameSubCommand.posStreamOff:
                // Ending the stream ends auto-scroll too, which must then be switched on again by
                // its own command.
                isPosStreamOn = isPosStreamUpdated = isAutoScrollOn = false;
                break;
        }

        Send(orbEvent.MINIGAMEMISC, new() { orbEvent = orbEvent.MINIGAMEMISC, property = (int)command });
    }

    private void ReadAutoScroll(XferCodec.Reader reader)
    {
        bool isOn = reader.ReadBoolByte();
        if (isOn)
        {
            int Next() => reader.ReadInt16();
            // Arguments are evaluated as written, so this order is the order of the data: the id,
            // then twelve 16-bit numbers. Moving one changes what each receives.
            rmscroller.Init(
                reader.ReadUint32(), left: Next(), top: Next(), offsetX: Next(), offsetY: Next(),
                tsLeft: Next(), tsRight: Next(), tsTop: Next(), tsBot: Next(),
                leftmin: Next(), leftmax: Next(), topmin: Next(), topmax: Next());
        }

        isAutoScrollOn = isOn;
    }

    private void OnPositionReport(int xPos, int yPos)
    {
        posStream = new Vector2(xPos, yPos);
        isPosStreamUpdated = true;
        // Follow is called even when not scrolling, so that it knows the last position. For
        // example, with margin -100, offset 0, box minimum 50 and lower limit 0, a move from 160
        // to 140 stands at 40 on the page, and the margin becomes -80.
        var scrolling = rmscroller.Follow(xPos, yPos, isAutoScrollOn && isPosStreamOn);
        if (scrolling.Length > 0)
        {
            orbPopulate(scrolling);
        }
    }

    private void OnTriggerReport(in OrbEventInfo info)
    {
        byte[] triggers = NativeBlock.ReadBytes(info.userData, (int)(info.objectID & TriggerCountMask));
        CondLog.Debug.Log(
            "Outgoing Orb Game Trigger: Pos({0},{1}),  Vel({2},{3}, numTiggers={4})",
            info.xPos, info.yPos, info.xVel, info.yVel, triggers.Length);
        for (int i = 0; i < triggers.Length; i++)
        {
            CondLog.Debug.Log("   trigger[{0}] = {1}", i, triggers[i]);
        }

        // The whole low byte of objectID is sent, including the bit that the count leaves out.
        host.networkEventXfer?.Send_OrbGameTrigger(info.xPos, info.yPos, info.xVel, info.yVel, (byte)info.objectID, triggers);
    }
}
