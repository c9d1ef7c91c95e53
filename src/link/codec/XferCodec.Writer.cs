using System.Text;
using Kesp.Engine;

namespace Kesp.Halvo;

public static partial class XferCodec
{
    /// <summary>
    /// Fills a buffer; calls chain. Forms measured in bytes start at the byte that holds the cursor, bit fields at the exact
    /// cursor. A form that does not fit throws <see cref="ArgumentOutOfRangeException"/> and leaves the cursor where it was.
    /// </summary>
    public sealed class Writer : XferCodecData
    {
        public const int NumBytesStringHeader = 2;

        public Writer(byte[] userBuffer) => SetBuffer(userBuffer);

        public int numBytesWritten => lenByteOffet;
        public int numWholeBytesWritten => lenWholeByteOffet;
        public int numBytesFree => buffer.Length - numBytesWritten;

        /// <summary>Everything before the cursor.</summary>
        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, numBytesWritten);

        public Writer WriteByte(int value) => WriteIntegers(1, value);

        public Writer WriteBoolByte(bool value) => WriteByte(value ? 1 : 0);

        public Writer WriteInt16(int value) => WriteIntegers(2, value);

        public Writer WriteUint16(int value) => WriteIntegers(2, value);

        public Writer WriteInt32(int value) => WriteIntegers(4, value);

        public Writer WriteUint32(uint value) => WriteIntegers(4, (int)value);

        public Writer WriteBytes(ReadOnlySpan<byte> data)
        {
            data.CopyTo(Take(data.Length));
            return this;
        }

        /// <param name="numBytes">0 for the rest of <paramref name="data"/>.</param>
        public Writer WriteBytes(byte[] data, int srcByteOffset, int numBytes = 0) =>
            WriteBytes(numBytes == 0 ? data.AsSpan(srcByteOffset) : data.AsSpan(srcByteOffset, numBytes));

        /// <summary>A 16-bit byte count, then UTF-8 without a terminator.</summary>
        public Writer WriteString(string? value)
        {
            int count = GetXferSize(value) - NumBytesStringHeader;
            ArgumentOutOfRangeException.ThrowIfGreaterThan(count, short.MaxValue, nameof(value));
            var bytes = Take(NumBytesStringHeader + count);
            (bytes[0], bytes[1]) = ((byte)count, (byte)(count >> 8));
            Encoding.UTF8.GetBytes(value, bytes[NumBytesStringHeader..]);
            return this;
        }

        public Writer WriteColor(Color color) =>
            WriteIntegers(1, Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

        public Writer WriteColorRGB(Color color) => WriteIntegers(1, Channel(color.R), Channel(color.G), Channel(color.B));

        public Writer WriteFloat01AsByte(float value) => WriteByte(RoundHalfUp(Math.Clamp(value, 0, 1) * byte.MaxValue));

        public Writer WriteFloat01AsUint16(float value) => WriteUint16(RoundHalfUp(Math.Clamp(value, 0, 1) * ushort.MaxValue));

        public Writer WriteFloatAsFixedPointBytes_4_12(float value) => WriteIntegers(2, Fixed(value));

        public Writer WriteFloatAsFixedPointBytes_20_12(float value) => WriteIntegers(4, Fixed(value));

        public Writer WriteVector2AsFixedPointBytes_4_12(Vector2 v) => WriteIntegers(2, Fixed(v.X), Fixed(v.Y));

        public Writer WriteVector3AsFixedPointBytes_4_12(Vector3 v) => WriteIntegers(2, Fixed(v.X), Fixed(v.Y), Fixed(v.Z));

        public Writer WriteVector3AsFixedPointBytes_12_12(Vector3 v) => WriteIntegers(3, Fixed(v.X), Fixed(v.Y), Fixed(v.Z));

        /// <summary>The whole parts of x and y in three bytes, x in the low 12 bits.</summary>
        public Writer WriteVector2AsUint12s(Vector2 v)
        {
            int bitInByte = bitOffset % 8;
            WriteIntegers(3, (int)MathF.Floor(v.X) & 0xFFF | (int)MathF.Floor(v.Y) << 12);
            bitOffset += bitInByte;
            return this;
        }

        public Writer WriteNBits(uint data, int numBits)
        {
            RequireBits(numBits);
            bitOffset += WriteNBitsToByteArrayAtBitIndex(data, numBits, buffer, bitOffset);
            return this;
        }

        public Writer WriteFloatAsFixedPoint_M_N(float data, int numWholebits, int numFracBits) =>
            WriteFloatAsFixedPointBits(data, numWholebits + numFracBits, numFracBits);

        public Writer WriteFloatAsFixedPointBits(float data, int totalBits, int numFracBits) =>
            WriteNBits((uint)FloatToFixedPointFrac_N(data, numFracBits), totalBits);

        public Writer WriteVector2AsFixedPointBits(Vector2 vec2, int totalBits, int numFracBits)
        {
            RequireBits(2 * totalBits);
            WriteFloatAsFixedPointBits(vec2.X, totalBits, numFracBits);
            return WriteFloatAsFixedPointBits(vec2.Y, totalBits, numFracBits);
        }

        public Writer WriteCompressedQuat(CompressedQuaternion rotation) => WriteNBits(rotation.ToBits(), 32);

        private static int Fixed(float value) => FloatToFixedPoint_20_12(value);

        // Colours alone are rounded down and not clamped.
        private static int Channel(float value) => (int)MathF.Floor(value * 255);

        private Writer WriteIntegers(int bytesEach, params ReadOnlySpan<int> values)
        {
            var bytes = Take(bytesEach * values.Length);
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)(values[i / bytesEach] >> 8 * (i % bytesEach));
            }

            return this;
        }

        private Span<byte> Take(int numBytes)
        {
            int start = bitOffset >> 3;
            var bytes = buffer.AsSpan(start, numBytes);
            bitOffset = (start + numBytes) * 8;
            return bytes;
        }

        private void RequireBits(int numBits)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bitOffset);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(numBits, bufferBitLength - bitOffset);
        }
    }
}
