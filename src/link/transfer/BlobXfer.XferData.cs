/*
 * Holds what both directions of a transfer share: the name and id, the buffer, the packet layout
 * and one flag per packet. Open claims the object for one transfer and fails while isBusy is set;
 * the subclass then supplies the buffer and gets the layout from CutIntoPackets. Close only ends
 * the busy state, whereas Reset also drops the data and moves xferId on.
 */
using System.Collections;

namespace Kesp.Halvo;

public sealed partial class BlobXfer
{
    /// <summary>The state of one transfer, in either direction.</summary>
    public abstract class XferData(NetworkEventXferShared eventXfer)
    {
        public int BlobBytesPerPacket { get; protected set; }

        public string blobUrl { get; private set; } = "";

        public uint hashLcOfBlobName { get; private set; }

        /// <summary>The announced hash of the whole blob; 0 for none.</summary>
        public uint hashOfBlobData { get; protected set; }

        /// <summary>The data grows while it is sent.</summary>
        public bool isStreaming { get; private set; }

        public byte xferId { get; private set; }

        public bool didXferSucceed { get; protected set; }

        public int numPackets { get; protected set; }

        public int indexLastPacket { get; protected set; }

        public int sizeLastPacket { get; protected set; }

        public byte[]? blobBytes { get; protected set; }

        /// <summary>The bytes ready to be sent, or those that the sender announced at the end.</summary>
        public int numBytesAvailable { get; protected set; }

        public bool isBusy { get; private set; }

        protected NetworkEventXferShared eventXfer { get; } = eventXfer;

        protected BlobXferCompleteHandler? CompletionCallback { get; private set; }

        /// <summary>One bit for each packet: sent, or received.</summary>
        protected BitArray? packetsProcessedFlags { get; set; }

        /// <summary>
        /// Leaves the bytes, the name and the id in place, so the completion callback can still
        /// read them; the next Open or Reset drops the bytes.
        /// </summary>
        public virtual void Close() => isBusy = false;

        public virtual void Reset()
        {
            (isBusy, didXferSucceed, blobBytes, packetsProcessedFlags) = (false, false, null, null);
            xferId++;
        }

        protected bool Open(string url, uint hashOfName, bool streaming, byte id, BlobXferCompleteHandler? callback)
        {
            if (isBusy)
            {
                clog.LogWarning("Cannot open blob '{0}' while '{1}' is being transferred.", url, blobUrl);
                return false;
            }

            (blobUrl, hashLcOfBlobName, isStreaming, xferId, CompletionCallback) = (url, hashOfName, streaming, id, callback);
            (isBusy, didXferSucceed, blobBytes, packetsProcessedFlags) = (true, false, null, null);
            clog.Log("Blob Open(): bytes set to NULL; url: {0}", url);
            return true;
        }

        /// <summary>
        /// BlobBytesPerPacket must be set before this. If 2500 bytes in packets of 1024 make 3
        /// packets, the last index is 2 and the last size is 2500 - 2048 = 452.
        /// </summary>
        protected void CutIntoPackets(int length)
        {
            numPackets = BlobPacket.CountFor(length, BlobBytesPerPacket);
            indexLastPacket = numPackets - 1;
            sizeLastPacket = length - BlobBytesPerPacket * indexLastPacket;
        }

        /// <summary>
        /// Meant for indexes from 0 to indexLastPacket; the range is not checked.
        /// </summary>
        protected int SizeOfPacket(int index) => index == indexLastPacket ? sizeLastPacket : BlobBytesPerPacket;
    }
}
