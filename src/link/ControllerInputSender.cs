using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>What the controller-state packet needs of the root.</summary>
public interface IControllerInputHost
{
    DeviceOrientation uiOrientCrnt { get; }

    /// <summary>For its clock.</summary>
    Scene Scene { get; }
}

/// <summary>
/// Sends the controls to the console, at most one datagram a frame and none while they are unchanged and acknowledged.
/// </summary>
/// <remarks>
/// The payload: [orientation in bits 0-2, 1, has accelerometer, has gyroscope, has disc, disc locator]
/// [the five buttons, 0, 0, button locator][2][number of touches], the blocks that those flags announce,
/// the touches' positions, pressures and finger ids, and a 16-bit time stamp in milliseconds.
/// </remarks>
public sealed class ControllerInputSender : ControllerInputXferData
{
    public const int MaxSenderPacketBytes = 43;
    public const int numMotionSamplesPerPacket = 1;

    private const byte PacketVersion = 2;
    private const int TimeStampBytes = 2;
    private const float ButtonOffsetSteps = 63;
    private const float MaxTouchPressure = 7;

    private static readonly CondLog clog = LinkLog.Of(typeof(ControllerInputXferData), "Send");

    private readonly IControllerInputHost host;
    private readonly XferCodec.Writer writer = new(new byte[MaxSenderPacketBytes]);

    public ControllerInputSender(IControllerInputHost host)
    {
        this.host = host;
        controllerIndex = -1;
    }

    /// <summary>The page library's stream position, which travels as a touch while <see cref="isPosStreamUpdated"/>.</summary>
    public Vector2 posStream { get; set; }

    public bool isPosStreamUpdated { get; set; }

    /// <summary>Null while not connected.</summary>
    public ReliComm.Sender? reliCommSender { get; private set; }

    public void ConnectToServer(PlayerCommsClient link) => ConnectToServer(
        link.OpenSender(MaxSenderPacketBytes, MESSAGE_CODE.ControllerInput, MESSAGE_CODE.ControllerInputAck,
            ReliComm.CommType.volatileState));

    /// <summary>Takes a sender over, and detaches the one before. The player slot stays.</summary>
    public void ConnectToServer(ReliComm.Sender reliCommSender)
    {
        this.reliCommSender?.Dispose();
        this.reliCommSender = reliCommSender;
    }

    public void DisconnectFromServer()
    {
        reliCommSender?.Dispose();
        reliCommSender = null;
        controllerIndex = -1;
        clog.Log("DisconnectFromServer. controllerIndex is -1 now.");
    }

    public void SetControllerIndex(int controllerIndex) => this.controllerIndex = controllerIndex & 7;

    /// <summary>Sends nothing until the console has assigned a player slot.</summary>
    public void Send()
    {
        if (controllerIndex >= 0 && reliCommSender is not null)
        {
            var payload = ConstructControllerDataPacket();
            reliCommSender.Send(payload, payload.Length, endBytesSkipCompare: TimeStampBytes);
        }
    }

    /// <summary>Writes the payload; the next call overwrites it.</summary>
    public ReadOnlySpan<byte> ConstructControllerDataPacket()
    {
        if (isPosStreamUpdated)
        {
            AddPosStreamTouch();
        }

        writer.SeekBitOffset(0, SeekOrigin.Begin);
        int flags = Bits([true, hasAccelerometerInput, hasGyroInput, hasDiscInput, useDiscTouchLocator]);
        writer.WriteByte(((int)host.uiOrientCrnt & 7) | (flags << 3));
        writer.WriteByte(Bits(buttons) | (useButtonTouchLocator ? 0x80 : 0));
        writer.WriteByte(PacketVersion).WriteByte((byte)numTouches);
        if (hasAccelerometerInput)
        {
            writer.WriteVector3AsFixedPointBytes_4_12(accelermeter);
        }

        if (hasGyroInput)
        {
            writer.WriteCompressedQuat(gyroQuat);
        }

        if (hasDiscInput)
        {
            writer.WriteVector2AsFixedPointBytes_4_12(discOffset).WriteFloat01AsByte(discPressure);
        }

        if (useButtonTouchLocator)
        {
            WriteButtonOffsets();
        }

        WriteTouches();
        writer.WriteUint16(TimeStamp(host.Scene.Time.Elapsed));
        return writer.Written;
    }

    /// <summary>The first flag becomes the lowest bit.</summary>
    private static int Bits(ReadOnlySpan<bool> flags)
    {
        int bits = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            bits |= flags[i] ? 1 << i : 0;
        }

        return bits;
    }

    /// <summary>Milliseconds, rounded, in their low 16 bits.</summary>
    private static ushort TimeStamp(TimeSpan sinceStart) =>
        (ushort)((sinceStart.Ticks + (TimeSpan.TicksPerMillisecond / 2)) / TimeSpan.TicksPerMillisecond);

    private static byte OffsetSteps(float offset) => (byte)(int)MathF.Floor((offset * ButtonOffsetSteps) + 0.5f);

    /// <summary>The stream follows the first finger, in the place of a second one.</summary>
    private void AddPosStreamTouch()
    {
        int slot = Math.Min(numTouches, maxTouches - 1);
        touches[slot] = posStream;
        touchPressures[slot] = 0;
        fingerIDs[slot] = PosStreamFingerId;
        numTouches = slot + 1;
    }

    private void WriteButtonOffsets()
    {
        for (int i = 1; i < numButtons; i++)
        {
            if (buttons[i])
            {
                writer.WriteByte(OffsetSteps(buttonTouchOffsets[i].X)).WriteByte(OffsetSteps(buttonTouchOffsets[i].Y));
            }
        }
    }

    private void WriteTouches()
    {
        for (int i = 0; i < numTouches; i++)
        {
            if (fingerIDs[i] == PosStreamFingerId)
            {
                writer.WriteVector2AsUint12s(touches[i]);
            }
            else
            {
                writer.WriteVector2AsFixedPointBits(touches[i], 12, 10);
            }
        }

        foreach (float pressure in touchPressures.AsSpan(0, numTouches))
        {
            writer.WriteFloatAsFixedPoint_M_N(Math.Min(pressure, MaxTouchPressure), 3, 5);
        }

        foreach (byte fingerId in fingerIDs.AsSpan(0, numTouches))
        {
            writer.WriteByte(fingerId);
        }
    }
}
