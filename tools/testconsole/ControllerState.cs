using Kesp.Engine;
using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>A controller's controls as its latest packet gave them. What that packet left out is zero.</summary>
public sealed class ControllerState : ControllerInputXferData
{
    /// <summary>Whether logical action button 0 to 3 is pressed.</summary>
    public bool ActionButton(int index) => GetActionButton(index);

    internal void Decode(XferCodec.Reader payload)
    {
        uiOrientation = (DeviceOrientation)payload.ReadNBits(3);
        payload.ReadNBits(1);
        hasAccelerometerInput = ReadFlag(payload);
        hasGyroInput = ReadFlag(payload);
        hasDiscInput = ReadFlag(payload);
        useDiscTouchLocator = ReadFlag(payload);
        for (int i = 0; i < numButtons; i++)
        {
            buttons[i] = ReadFlag(payload);
        }

        payload.ReadNBits(2);
        useButtonTouchLocator = ReadFlag(payload);
        version = payload.ReadByte();
        numTouches = Math.Min((int)payload.ReadByte(), maxTouches);

        accelermeter = hasAccelerometerInput ? payload.ReadVector3FromV3_4_12() : default;
        gyroQuat = hasGyroInput ? payload.ReadQuatFromCompQuat() : default;
        discOffset = hasDiscInput ? new(payload.ReadFloatFromFixedPoint_4_12(), payload.ReadFloatFromFixedPoint_4_12()) : default;
        discPressure = hasDiscInput ? payload.ReadFloat01FromByte() : 0;
        for (int i = 1; i < numButtons; i++)
        {
            buttonTouchOffsets[i] =
                useButtonTouchLocator && buttons[i] ? new Vector2(payload.ReadByte(), payload.ReadByte()) / 63 : default;
        }

        DecodeTouches(payload);
        msTimeStamp = payload.ReadUint16();
    }

    private static bool ReadFlag(XferCodec.Reader payload) => payload.ReadNBits(1) != 0;

    private static float Fraction(float twelveBits) => XferCodec.FloatFromFixedPoint((int)twelveBits, 2, 10);

    private void DecodeTouches(XferCodec.Reader payload)
    {
        for (int i = 0; i < maxTouches; i++)
        {
            touches[i] = i < numTouches ? payload.ReadVector2AsUint12s() : default;
        }

        for (int i = 0; i < maxTouches; i++)
        {
            touchPressures[i] = i < numTouches ? payload.ReadFloatFromUnsignedFixedPoint_M_N(3, 5) : 0;
        }

        // Only the finger id, which comes last, says whether a position is whole numbers or fractions.
        for (int i = 0; i < maxTouches; i++)
        {
            fingerIDs[i] = i < numTouches ? payload.ReadByte() : (byte)0;
            if (fingerIDs[i] != PosStreamFingerId)
            {
                touches[i] = new(Fraction(touches[i].X), Fraction(touches[i].Y));
            }
        }
    }
}
