namespace Kesp.Halvo;

public static partial class XferCodec
{
    /// <summary>A bit cursor over a buffer that the caller owns. Not safe for concurrent use.</summary>
    public class XferCodecData
    {
        public byte[] buffer { get; private set; } = [];

        /// <summary>The cursor, in bits from the start of the buffer.</summary>
        public int bitOffset { get; protected set; }

        public int bufferBitLength => buffer.Length * 8;

        /// <summary>Where the current message ends in a buffer that is larger than it.</summary>
        public int numBitsValid { get; private set; }

        public int lenWholeByteOffet => bitOffset / 8;
        public int lenByteOffet => (bitOffset + 7) / 8;
        public int numWholeBytesValid => numBitsValid / 8;
        public int numBytesWithValidBits => (numBitsValid + 7) / 8;
        public int bufferByteLength => buffer.Length;

        /// <summary>Takes a new buffer, all of it valid, with the cursor at its start.</summary>
        public void SetBuffer(byte[] userBuffer)
        {
            buffer = userBuffer;
            bitOffset = 0;
            numBitsValid = bufferBitLength;
        }

        public void Setbuffer(byte[] userbuffer) => SetBuffer(userbuffer);

        /// <summary>Shares another codec's buffer and starts from its cursor and valid length.</summary>
        public void SetBuffer(XferCodecData xferCodecData) =>
            (buffer, bitOffset, numBitsValid) = (xferCodecData.buffer, xferCodecData.bitOffset, xferCodecData.numBitsValid);

        public void SetValidByteLen(int numBytes) => numBitsValid = numBytes * 8;

        public void SetValidBitLen(int numBits) => numBitsValid = numBits;

        public void SeekBitOffset(int offset, SeekOrigin origin = SeekOrigin.Begin) => bitOffset = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => bitOffset + offset,
            SeekOrigin.End => bufferBitLength + offset,
            _ => bitOffset,
        };

        public void SeekByteOffset(int offset, SeekOrigin origin = SeekOrigin.Begin) => SeekBitOffset(offset * 8, origin);
    }
}
