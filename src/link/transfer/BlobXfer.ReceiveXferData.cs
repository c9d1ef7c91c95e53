/*
 * Runs the receiving half of a blob transfer as an exchange of events. OpenReceiver claims the
 * transfer and sends BlobRequest; BlobInfo allocates the buffer and the packet flags and is
 * answered with BlobBegin; BlobEnd either asks for missing packets or checks the hash and closes.
 * OnNetworkEvent filters the events and hands control events to HandleControlEvent, which changes
 * state under gate and calls the completion callback after releasing it. AcceptLength vets each
 * announced length before memory is allocated or resized.
 */
using System.Collections;
using Kesp.Extensions;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class BlobXfer
{
    /// <summary>Pulls blobs from the console. Datagrams arrive on the receive thread, all else on the main thread.</summary>
    public sealed partial class ReceiveXferData : XferData
    {
        private static readonly CondLog clog = LinkLog.Of(typeof(BlobXfer), "Receive");

        // Guards the whole transfer. Events are sent under it; the completion callback is not called under it.
        private readonly Lock gate = new();

        internal ReceiveXferData(NetworkEventXferShared eventXfer) : base(eventXfer)
        {
        }

        /// <summary>
        /// CountMissingPackets begins its search here, so each packet below this index must already
        /// be stored.
        /// </summary>
        public int indexFirstMissing { get; private set; }

        /// <summary>Data bytes stored since the blob was allocated, duplicates included.</summary>
        public int bytesReceivedBlob { get; private set; }

        /// <summary>Data bytes stored since the blob was requested, duplicates included.</summary>
        public int bytesReceivedTotal { get; private set; }

        public float percentReceivedBlob
        {
            get
            {
                lock (gate)
                {
                    // Success is tested first, so a finished blob reads 1 even if it is empty. The
                    // cast comes before the division: 512 of 2048 bytes give 0.25, not 0. Without
                    // a buffer the result is 0.
                    return didXferSucceed ? 1 : blobBytes is { Length: > 0 } ? (float)bytesReceivedBlob / blobBytes.Length : 0;
                }
            }
        }

        public override void Close()
        {
            // The event handlers call this with gate already held; Lock lets the thread that holds
            // it enter again.
            lock (gate)
            {
                base.Close();
            }
        }

        public override void Reset()
        {
            lock (gate)
            {
                clog.Log("BlobReceiver resetting!");
                // The abort has to go out before base.Reset, which clears isBusy and raises
                // xferId; afterwards it would carry the wrong id.
                if (isBusy)
                {
                    clog.Log("Reset is sending BlobAbort (xferID={0})", xferId);
                    eventXfer.Send_BlobAbort(xferId);
                }

                base.Reset();
                clog.Log("Reset xferID is {0}", xferId);
            }
        }

        /// <summary>
        /// Returns false while a transfer is open and leaves that one untouched. The packet size of
        /// 0 makes AcceptLength refuse a BlobResize that comes ahead of BlobInfo, so
        /// HandleResizeEvent can rely on a buffer being there.
        /// </summary>
        internal bool OpenReceiver(string url, uint hashOfName, bool streaming, byte id, BlobXferCompleteHandler? callback)
        {
            lock (gate)
            {
                if (!Open(url, hashOfName, streaming, id, callback))
                {
                    return false;
                }

                (bytesReceivedBlob, bytesReceivedTotal, indexFirstMissing, BlobBytesPerPacket) = (0, 0, 0, 0);
                clog.Log("Blob Request sending: xferId={0}, url={1}", id, url);
                eventXfer.Send_BlobRequest(id, hashOfName, BlobNameSpace.game);
                return true;
            }
        }

        internal void OnNetworkEvent(XferCodec.Reader reader)
        {
            var code = (Code)reader.ReadByte();
            if (code is not (>= Code.BlobRequest and <= Code.BlobResize or Code.BlobData))
            {
                return;
            }

            // The reader lies over the whole event packet, its header included.
            byte idReliComm = reader.buffer[1], idEvent = reader.buffer[3];
            clog.Log(
                "BlobXferReceiver received Event {0}: {1}; id_relicomm = {2}, id_nex = {3}, id_blobXfer = {4} ",
                (int)code, code, idReliComm, idEvent, xferId);
            if (code == Code.BlobData)
            {
                HandleBlobDataPacket(reader.ReadSpan(reader.numBytesRemaining), isEvent: true);
            }
            else if (code is Code.BlobInfo or Code.BlobEnd or Code.BlobNotFound or Code.BlobResize)
            {
                byte id = reader.ReadByte();
                // An event counts only for the open transfer. After Reset has raised the id from 7
                // to 8, a late BlobEnd for 7 ends in the warning below.
                if (isBusy && id == xferId)
                {
                    HandleControlEvent(code, reader);
                    return;
                }

                clog.LogWarning(
                    "BlobXferReceiver event handler received spurious event: xferID of {0} {1} current {2}; "
                    + "Receiving mode = {3}: Event {4}; id_relicomm = {5},  id_nex = {6}.",
                    id, id == xferId ? "matches" : "MISMATCHES", xferId, isBusy, code, idReliComm, idEvent);
            }
        }

        private void HandleControlEvent(Code code, XferCodec.Reader reader)
        {
            lock (gate)
            {
                switch (code)
                {
                    case Code.BlobInfo:
                        HandleInfoEvent(reader.ReadInt32(), reader.ReadInt16(), reader.ReadUint32());
                        break;
                    case Code.BlobResize:
                        HandleResizeEvent(reader.ReadInt32());
                        break;
                    case Code.BlobEnd:
                        HandleEndEvent(reader.ReadInt32());
                        break;
                    case Code.BlobNotFound:
                        clog.Log("BlobNotFound: '{0}'", blobUrl);
                        Close();
                        break;
                }
            }

            // A handler that ended the transfer has cleared isBusy by now. Control events get in
            // only while busy, so the callback runs once for such an ending, and it can request
            // the next blob at once.
            if (!isBusy)
            {
                CompletionCallback?.Invoke(this);
            }
        }

        /// <summary>
        /// A refused length has already closed the transfer inside AcceptLength. An accepted one
        /// starts with a blank buffer and blank flags, while bytesReceivedTotal runs on; BlobBegin
        /// goes last, when there is somewhere to put the data.
        /// </summary>
        private void HandleInfoEvent(int length, int bytesPerPacket, uint hashOfData)
        {
            (BlobBytesPerPacket, hashOfBlobData) = (bytesPerPacket, hashOfData);
            if (!AcceptLength(length))
            {
                return;
            }

            clog.Log(
                "BlobInfo: bytesPerPacket: {0}, hashOfData: {1:X8}, size: {2}, packets: {3}, for url '{4}'",
                bytesPerPacket, hashOfData, length, numPackets, blobUrl);
            (blobBytes, packetsProcessedFlags) = (new byte[length], new BitArray(numPackets));
            (bytesReceivedBlob, indexFirstMissing) = (0, 0);
            clog.Log("Blob {0} allocated of size {1}", blobUrl, length);
            eventXfer.Send_BlobBegin(xferId);
        }

        private void HandleResizeEvent(int length)
        {
            clog.Log("XXXXX BlobXferReceiver received BlobResize to {0} bytes", length);
            if (!AcceptLength(length))
            {
                return;
            }

            byte[] bytes = blobBytes!;
            clog.Log("Blob {0} reallocated from size {1} to size {2}", blobUrl, bytes.Length, length);
            // Array.Resize keeps the bytes up to the shorter length, and a BitArray that grows
            // gets false for its new bits, so packets already stored stay counted and added ones
            // count as missing.
            Array.Resize(ref bytes, length);
            blobBytes = bytes;
            packetsProcessedFlags!.Length = numPackets;
            indexFirstMissing = Math.Min(indexFirstMissing, numPackets);
        }

        /// <summary>Cuts the blob into packets, or gives the transfer up. Before BlobInfo the packet size is 0.</summary>
        private bool AcceptLength(int length)
        {
            // The order of the tests matters: the packet size is known to be at least 1 before
            // CountFor works with it.
            if (length is >= 0 and <= MaxBlobBytes && BlobBytesPerPacket >= 1
                && BlobPacket.CountFor(length, BlobBytesPerPacket) <= BlobPacket.MaxPackets)
            {
                CutIntoPackets(length);
                return true;
            }

            clog.LogError("Blob '{0}' refused: {1} bytes in packets of {2}.", blobUrl, length, BlobBytesPerPacket);
            eventXfer.Send_BlobAbort(xferId);
            // didXferSucceed stays false, so HandleControlEvent reports the refusal to the
            // callback as a failure.
            Close();
            return false;
        }

        private void HandleEndEvent(int length)
        {
            clog.Log("Received BlobEnd for '{0}'", blobUrl);
            if (blobBytes is null || packetsProcessedFlags is null)
            {
                clog.LogWarning("BlobXferReceiver received BlobEnd when no packet flags allocated.");
                return;
            }

            numBytesAvailable = length;
            clog.Log("BlobEnd bytesAvailable = {0}", length);
            // A length outside the buffer skips the search for gaps, as its packet numbers could
            // run past the flags; the transfer then closes as failed.
            bool fits = length >= 0 && length <= blobBytes.Length;
            if (!fits)
            {
                clog.LogError("HandleEndEvent: Blob size at end is greater than initial size!");
            }
            else if (CountMissingPackets() is > 0 and int numMissing)
            {
                clog.Log("Blob is missing {0} packet(s).", numMissing);
                // The transfer stays open: the sender repeats these packets and sends another
                // BlobEnd, which comes through here again.
                eventXfer.Send_BlobResend(xferId, numMissing, indexFirstMissing, packetsProcessedFlags);
                return;
            }

            clog.Log("BlobDone completely received for '{0}'!", blobUrl);
            eventXfer.Send_BlobDone(xferId);
            Close();
            // With an announced hash of 0 the length alone decides; otherwise the hash is taken
            // over the whole buffer.
            didXferSucceed = fits && (hashOfBlobData == 0 || hashOfBlobData == blobBytes.Hash());
        }

        private int CountMissingPackets()
        {
            // Counts the packets of the announced bytes, which may be fewer than the buffer holds.
            // indexLastPacket and sizeLastPacket go on describing the whole buffer.
            numPackets = BlobPacket.CountFor(numBytesAvailable, BlobBytesPerPacket);
            int numMissing = 0;
            for (int index = indexFirstMissing; index < numPackets; index++)
            {
                if (!packetsProcessedFlags![index])
                {
                    clog.LogWarning("HandleEndEvent: Dropped Packet {0}", index);
                    numMissing++;
                }
            }

            return numMissing;
        }
    }
}
