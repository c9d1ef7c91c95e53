using System.Text;

namespace Kesp.Halvo;

/// <summary>
/// The encodings of the console link. Integers are little-endian; bit k of a buffer is bit k % 8 of byte k / 8.
/// Reals are rounded half up and only a form's low bits are kept, so a value beyond its range wraps around.
/// </summary>
public static partial class XferCodec
{
    public const int scaleFixedPointN_12 = 4096;
    public const float inverseScale = 1f / scaleFixedPointN_12;

    /// <summary>The bytes a string takes on the wire, its count included.</summary>
    public static int GetXferSize(string? value) => Writer.NumBytesStringHeader + Encoding.UTF8.GetByteCount(value ?? "");

    public static int SignExtendNBitInt(int nBitValue, int numBits) =>
        numBits >= 32 ? nBitValue : nBitValue << (32 - numBits) >> (32 - numBits);

    public static int FloatToFixedPointFrac_N(float floatVal, int numFracBits) => RoundHalfUp(Math.ScaleB(floatVal, numFracBits));

    public static int FloatToFixedPoint_20_12(float floatVal) => FloatToFixedPointFrac_N(floatVal, 12);

    public static float FloatFromFixedPointFrac12(int fixedPointFrac12, int numBits) =>
        SignExtendNBitInt(fixedPointFrac12, numBits) * inverseScale;

    public static float FloatFromFixedPoint(int value, int numWholeBits, int numFracBits) =>
        MathF.ScaleB(SignExtendNBitInt(value, numWholeBits + numFracBits), -numFracBits);

    public static float FloatFromFixedPointUnsigned(int value, int numWholeBits, int numFracBits) =>
        MathF.ScaleB((uint)value, -numFracBits);

    public static void EncodeFloatAsFixedPoint_4_12(float floatVal, out byte byteLo, out byte byteHi) =>
        EncodeFloatAsFixedPoint_12_12(floatVal, out byteLo, out byteHi, out _);

    public static float DecodeFloatFromFixedPoint_4_12(byte byteLo, byte byteHi) =>
        FloatFromFixedPointFrac12(byteLo | byteHi << 8, 16);

    public static void EncodeFloatAsFixedPoint_12_12(float floatVal, out byte byteLo, out byte byteMid, out byte byteHi)
    {
        int value = FloatToFixedPoint_20_12(floatVal);
        (byteLo, byteMid, byteHi) = ((byte)value, (byte)(value >> 8), (byte)(value >> 16));
    }

    public static float DecodeFloatFromFixedPoint_12_12(byte byteLo, byte byteMid, byte byteHi) =>
        FloatFromFixedPointFrac12(byteLo | byteMid << 8 | byteHi << 16, 24);

    /// <summary>Stores the low bits of <paramref name="data"/>; the bits around the field keep their value.</summary>
    public static int WriteNBitsToByteArrayAtBitIndex(uint data, int numBits, byte[] bytes, int bitOffset)
    {
        for (int done = 0; done < numBits;)
        {
            var (index, shift) = Math.DivRem(bitOffset + done, 8);
            int width = Math.Min(numBits - done, 8 - shift);
            int mask = ((1 << width) - 1) << shift;
            bytes[index] = (byte)(bytes[index] & ~mask | (int)(data >> done) << shift & mask);
            done += width;
        }

        return numBits;
    }

    public static int ReadNBitsFromByteArrayAtBitIndex(out uint data, int numBits, byte[] bytes, int bitOffset)
    {
        data = 0;
        for (int done = 0; done < numBits;)
        {
            var (index, shift) = Math.DivRem(bitOffset + done, 8);
            int width = Math.Min(numBits - done, 8 - shift);
            data |= (uint)(bytes[index] >> shift & (1 << width) - 1) << done;
            done += width;
        }

        return numBits;
    }

    // The cast saturates at the 32-bit range.
    internal static int RoundHalfUp(double value) => (int)Math.Floor(value + 0.5);
}
