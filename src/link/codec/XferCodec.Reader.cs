using System.Buffers.Binary;
using System.Text;
using Kesp.Engine;

namespace Kesp.Halvo;

public static partial class XferCodec
{
    /// <summary>
    /// Takes a message apart. Forms measured in bytes start at the byte that holds the cursor, bit fields at the exact cursor.
    /// A read past the valid length throws <see cref="TruncatedMessageException"/> and leaves the cursor where it was, so a
    /// short message is never completed from what an earlier one left in a reused buffer.
    /// </summary>
    public sealed class Reader : XferCodecData
    {
        public Reader()
        {
        }

        public Reader(byte[] userBuffer, int byteOffsetInitial = 0, SeekOrigin seekOrigin = SeekOrigin.Begin)
        {
            SetBuffer(userBuffer);
            SeekByteOffset(byteOffsetInitial, seekOrigin);
        }

        /// <summary>A second cursor over the same message.</summary>
        public Reader(Reader readerSrc, int byteOffsetInitial = 0, SeekOrigin seekOrigin = SeekOrigin.Current)
        {
            SetBuffer(readerSrc);
            SeekByteOffset(byteOffsetInitial, seekOrigin);
        }

        public int numBytesReadFrom => lenByteOffet;
        public int numWholeBytesRead => lenWholeByteOffet;
        public int numBytesRemaining => numWholeBytesValid - lenByteOffet;
        public int numBitsRemaining => numBitsValid - bitOffset;

        private int EndBit => Math.Min(numBitsValid, bufferBitLength);

        public bool hasDataBytes(int numBytes) => numWholeBytesValid >= lenWholeByteOffet + numBytes;

        public bool hasDataBits(int numBits) => numBitsValid >= bitOffset + numBits;

        public byte ReadByte() => ReadSpan(1)[0];

        public sbyte ReadInt8() => (sbyte)ReadByte();

        public int ReadIntFromByte() => ReadInt8();

        public bool ReadBoolByte() => ReadByte() != 0;

        public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(ReadSpan(2));

        public ushort ReadUint16() => (ushort)ReadInt16();

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(ReadSpan(4));

        public uint ReadUint32() => (uint)ReadInt32();

        public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(ReadKeepingBitPosition(4, 32));

        /// <summary>The next bytes without a copy; they last only as long as the buffer holds this message.</summary>
        public ReadOnlySpan<byte> ReadSpan(int numBytes)
        {
            var bytes = Peek(numBytes);
            bitOffset = (lenWholeByteOffet + numBytes) * 8;
            return bytes;
        }

        /// <returns><paramref name="bytesDest"/>, or a new array without one.</returns>
        public byte[] ReadBytes(int numBytes, byte[]? bytesDest = null, int destOffset = 0)
        {
            if (bytesDest is null)
            {
                return ReadSpan(numBytes).ToArray();
            }

            var destination = bytesDest.AsSpan(destOffset, numBytes);
            ReadSpan(numBytes).CopyTo(destination);
            return bytesDest;
        }

        public string ReadString()
        {
            int count = BinaryPrimitives.ReadInt16LittleEndian(Peek(Writer.NumBytesStringHeader));
            Require(count >= 0);
            return Encoding.UTF8.GetString(ReadSpan(Writer.NumBytesStringHeader + count)[Writer.NumBytesStringHeader..]);
        }

        public Color ReadColor()
        {
            var bytes = ReadSpan(4);
            return Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        }

        public Color ReadColorRGB()
        {
            var bytes = ReadSpan(3);
            return Color.FromBytes(bytes[0], bytes[1], bytes[2]);
        }

        /// <summary>A colour as 0xRRGGBBAA.</summary>
        public uint ReadRGBA() => BinaryPrimitives.ReadUInt32BigEndian(ReadSpan(4));

        public float ReadFloat01FromByte() => ReadByte() / (float)byte.MaxValue;

        public float ReadFloat01FromUint16() => ReadUint16() / (float)ushort.MaxValue;

        public float ReadFloatFromFixedPoint_4_12() => Fixed(ReadSpan(2));

        public float ReadFloatFromFixedPoint_12_12() => Fixed(ReadSpan(3));

        public float ReadFloatFromFixedPoint_20_12() => Fixed(ReadSpan(4));

        public Vector3 ReadVector3FromV3_4_12() => ReadVector3(2);

        public Vector3 ReadVector3FromV3_12_12() => ReadVector3(3);

        public Vector2 ReadVector2AsUint12s()
        {
            int pair = LittleEndian(ReadSpan(3));
            return new(pair & 0xFFF, pair >> 12);
        }

        /// <summary>The first value of a 12-bit pair on a byte boundary, the second inside a byte.</summary>
        public int ReadUint12()
        {
            bool isFirst = bitOffset % 8 == 0;
            int word = LittleEndian(ReadKeepingBitPosition(2, 12));
            return isFirst ? word & 0xFFF : word >> 4;
        }

        public int ReadInt12() => SignExtendNBitInt(ReadUint12(), 12);

        public uint ReadNBits(int numBits)
        {
            Require(bitOffset >= 0 && numBits <= EndBit - bitOffset);
            bitOffset += ReadNBitsFromByteArrayAtBitIndex(out uint data, numBits, buffer, bitOffset);
            return data;
        }

        public float ReadFloatFromFixedPoint_M_N(int numWholeBits, int numFracBits) =>
            FloatFromFixedPoint((int)ReadNBits(numWholeBits + numFracBits), numWholeBits, numFracBits);

        public float ReadFloatFromUnsignedFixedPoint_M_N(int numWholeBits, int numFracBits) =>
            FloatFromFixedPointUnsigned((int)ReadNBits(numWholeBits + numFracBits), numWholeBits, numFracBits);

        public Quaternion ReadQuatFromCompQuat() => CompressedQuaternion.FromBits(ReadNBits(32));

        public string Debug_GetBufferHexDumpString() =>
            string.Concat(buffer.Skip(lenWholeByteOffet).Take(numBytesRemaining).Select(value => $"0x{value:X2}, "));

        private static void Require(bool isThere)
        {
            if (!isThere)
            {
                throw new TruncatedMessageException();
            }
        }

        private static int LittleEndian(ReadOnlySpan<byte> bytes)
        {
            int value = 0;
            for (int i = 0; i < bytes.Length; i++)
            {
                value |= bytes[i] << 8 * i;
            }

            return value;
        }

        private static float Fixed(ReadOnlySpan<byte> bytes) => FloatFromFixedPointFrac12(LittleEndian(bytes), 8 * bytes.Length);

        private Vector3 ReadVector3(int bytesEach)
        {
            var bytes = ReadSpan(3 * bytesEach);
            return new(Fixed(bytes[..bytesEach]), Fixed(bytes[bytesEach..^bytesEach]), Fixed(bytes[^bytesEach..]));
        }

        private ReadOnlySpan<byte> ReadKeepingBitPosition(int numBytes, int numBits)
        {
            var bytes = Peek(numBytes);
            bitOffset += numBits;
            return bytes;
        }

        private ReadOnlySpan<byte> Peek(int numBytes)
        {
            Require(bitOffset >= 0 && numBytes >= 0 && numBytes <= (EndBit + 7) / 8 - lenWholeByteOffet);
            return buffer.AsSpan(lenWholeByteOffet, numBytes);
        }
    }
}
