/*
 * Stores the bytes of queued items in one fixed array that wraps around. ByteBufferQueue writes an
 * item, keeps the index it gets back, copies from that index with PeekCopy as often as needed, and
 * calls RemoveBytes when the item leaves the head. Only the read index and the number of used
 * bytes are stored; the write index follows from them. Nothing here takes a lock: the queue makes
 * its calls under its own mutualLock.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class PacketEventXferProtocol
{
    /// <summary>
    /// A ring of 2^n bytes, written at one end and released at the other. What it refuses, it logs and leaves undone.
    /// </summary>
    public sealed class ByteRingBufferPowerOf2(int PowerOf2Size)
    {
        private const string TooFewBytes = "Tried to read more bytes than available.";

        /// <summary>
        /// The length must be a power of two for maskWrap to work: with 16 bytes the mask is 15,
        /// and index 14 + 5 = 19 wraps to 3.
        /// </summary>
        private readonly byte[] ringBuffer = new byte[1 << PowerOf2Size];

        public int iRead { get; private set; }

        /// <summary>The same as <see cref="iRead"/> both when the ring is empty and when it is full.</summary>
        public int iWrite => (iRead + numBytesUsed) & maskWrap;

        public int maskWrap => ringBuffer.Length - 1;

        /// <summary>
        /// Tells a full ring from an empty one, which the two indexes alone cannot do.
        /// </summary>
        public int numBytesUsed { get; private set; }

        public int numBytesFree => ringBuffer.Length - numBytesUsed;

        /// <summary>
        /// The old bytes stay in the array, but start indexes handed out earlier no longer count,
        /// so the queue drops its elements in the same step.
        /// </summary>
        public void Clear() => (iRead, numBytesUsed) = (0, 0);

        /// <summary>Gives the index at which the bytes begin, or -1 when they do not fit.</summary>
        public int WriteBytes(ReadOnlySpan<byte> data, int lenToWrite, int startOffset = 0)
        {
            if (numBytesFree < lenToWrite)
            {
                CondLog.Debug.LogError("Ran out of Ring buffer space!");
                return -1;
            }

            int iStart = iWrite;
            // In a ring of 16, 5 bytes from index 14 split into 2 at 14 and 3 at 0. Without a wrap
            // the second copy is empty.
            int beforeWrap = Math.Min(lenToWrite, ringBuffer.Length - iStart);
            data.Slice(startOffset, beforeWrap).CopyTo(ringBuffer.AsSpan(iStart));
            data.Slice(startOffset + beforeWrap, lenToWrite - beforeWrap).CopyTo(ringBuffer);
            // This also moves iWrite, so the start index had to be taken before.
            numBytesUsed += lenToWrite;
            return iStart;
        }

        public bool ReadBytes(Span<byte> dest, int lenToRead)
        {
            if (!Holds(lenToRead))
            {
                return false;
            }

            // Copying comes first: a destination that is too short throws here, before any byte is
            // released.
            CopyOut(iRead, dest[..lenToRead]);
            RemoveBytes(lenToRead);
            return true;
        }

        public void RemoveBytes(int lenToRead)
        {
            if (Holds(lenToRead))
            {
                iRead = (iRead + lenToRead) & maskWrap;
                numBytesUsed -= lenToRead;
            }
        }

        public bool EraseBytes(int lenToErase)
        {
            if (numBytesUsed < lenToErase)
            {
                CondLog.Debug.LogError(TooFewBytes + "  numbytesUsed={0}, lenToErase={1}", numBytesUsed, lenToErase);
                return false;
            }

            RemoveBytes(lenToErase);
            return true;
        }

        /// <summary>Copies bytes that the ring holds, from any index, and keeps them.</summary>
        public bool PeekCopy(int iStart, Span<byte> dest, int lenToRead)
        {
            // Compares with the total held, not with what follows iStart; RangeFault looks at the
            // position.
            if (!Holds(lenToRead))
            {
                return false;
            }

            int iEndex = (iStart + lenToRead) & maskWrap;
            if (RangeFault(iStart, iEndex) is { } fault)
            {
                CondLog.Debug.LogError(fault + " iStart={0}, iEndex={1}; iWrite={2}, iRead={3}", iStart, iEndex, iWrite, iRead);
                return false;
            }

            CopyOut(iStart, dest[..lenToRead]);
            return true;
        }

        /// <summary>
        /// When iRead is below iWrite the data is one stretch; otherwise it wraps, or the ring is
        /// full. With iRead 12 and iWrite 4 in a ring of 16, a start of 6 lies in the gap and is
        /// refused, and so is a copy of 8 from 14, whose end wraps to 6, past 4.
        /// </summary>
        private string? RangeFault(int iStart, int iEndex) => (iRead < iWrite) switch
        {
            true when iStart < iRead || iStart >= iWrite => "Tried to start copy from outside non-wrapped ring buffer data.",
            true when iEndex > iWrite => "Tried to copy past end of non-wrapped ring buffer data.",
            false when iStart < iRead && iStart >= iWrite => "Tried to start copy from outside wrapped ring buffer data.",
            false when iEndex <= iRead && iEndex > iWrite => "Tried to copy from past end of wrapped ring buffer data.",
            _ => null,
        };

        private bool Holds(int numBytes)
        {
            if (numBytesUsed < numBytes)
            {
                CondLog.Debug.LogError(TooFewBytes);
            }

            return numBytesUsed >= numBytes;
        }

        /// <summary>
        /// Checks nothing itself, so callers must call Holds first. The length of dest sets how
        /// much is copied, split at the end of the array as in WriteBytes.
        /// </summary>
        private void CopyOut(int iStart, Span<byte> dest)
        {
            int beforeWrap = Math.Min(dest.Length, ringBuffer.Length - iStart);
            ringBuffer.AsSpan(iStart, beforeWrap).CopyTo(dest);
            ringBuffer.AsSpan(0, dest.Length - beforeWrap).CopyTo(dest[beforeWrap..]);
        }
    }
}
