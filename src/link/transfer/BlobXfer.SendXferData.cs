/*
 * Answers requests for blobs and paces the data out frame by frame. OnNetworkEvent opens a
 * transfer through Answer, and BlobBegin sets IsSending, which BlobXfer.Update checks before it
 * calls PumpOutPackets. The pump moves indexPacketNext over the flags, has TrySendPacket send what
 * is not yet marked, and ends each pass with BlobEnd. BlobResend clears flags and moves the index
 * back for another pass, until BlobDone or BlobAbort closes the transfer.
 */
using System.Collections;
using System.Net.Sockets;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class BlobXfer
{
    /// <summary>The side that answers the console's requests. Main thread only.</summary>
    public sealed class SendXferData : XferData
    {
        // The players share the air; each leaves room for its controller state. A packet counts with its headers.
        private const int BytesPerSecond = 3 << 20;
        private const int BytesPerSecondReserved = 15360;
        private const int BytesCountedPerPacket = 1036;

        private static readonly CondLog clog = LinkLog.Of(typeof(BlobXfer), "Send");

        /// <summary>
        /// One buffer serves each packet in turn, sized for the WiFi payload of 1024 bytes, the
        /// larger of the two.
        /// </summary>
        private readonly XferCodec.Writer packet =
            new(new byte[BlobPacketHeaderSizeWiFi + BlobBytesPerPacketWiFi + BlobPacket.SizeChecksum]);

        private readonly IBlobLink link;
        private readonly BlobDataRetriever? retriever;
        private readonly BlobXferCompleteHandler? onSent;
        private int indexPacketNext;
        private bool markResizedLastPacketAsFinal;

        internal SendXferData(
            NetworkEventXferShared eventXfer, IBlobLink link, BlobDataRetriever? retriever, BlobXferCompleteHandler? onSent)
            : base(eventXfer)
        {
            (this.link, this.retriever, this.onSent) = (link, retriever, onSent);
            sendBlobDataWifi = !link.isOsManagedConnection;
            BlobBytesPerPacket = sendBlobDataWifi ? BlobBytesPerPacketWiFi : BlobBytesPerPacketBlueTooth;
        }

        /// <summary>The data goes out as datagrams, not as events.</summary>
        public bool sendBlobDataWifi { get; }

        public bool IsSending { get; private set; }

        /// <summary>A stream has grown by that many bytes.</summary>
        public void AddBytesAvailable(int availableDelta) =>
            numBytesAvailable = Math.Min(numBytesAvailable + availableDelta, blobBytes?.Length ?? 0);

        /// <summary>Ends a stream at what is available, short of the length it was announced with.</summary>
        public void TruncateBlob()
        {
            // While isBusy holds, blobBytes is set, as Answer fills it in the same call that opens
            // the transfer.
            if (isBusy && numBytesAvailable < blobBytes!.Length)
            {
                CutIntoPackets(numBytesAvailable);
                eventXfer.Send_BlobResize(xferId, numBytesAvailable);
                markResizedLastPacketAsFinal = true;
            }
        }

        public override void Close()
        {
            base.Close();
            IsSending = false;
        }

        public override void Reset()
        {
            // The base drops the flags without calling Close, so IsSending has to be cleared here
            // too, or the next Update would pump from null flags.
            base.Reset();
            IsSending = false;
        }

        internal void PumpOutPackets(float deltaTime, int numPlayers)
        {
            int budget = 1;
            if (sendBlobDataWifi)
            {
                // Two players at 60 frames a second: 3145728 / 2 - 15360 = 1557504 bytes a second,
                // about 25958 a frame, so 25 packets of 1036; the fraction is dropped. numPlayers
                // must be at least 1, as it is an integer divisor.
                budget = (int)((BytesPerSecond / numPlayers - BytesPerSecondReserved) * deltaTime / BytesCountedPerPacket);
                clog.LogSpam("Pump {0} packets.", budget);
            }

            for (; budget > 0 && indexPacketNext <= indexLastPacket; indexPacketNext++)
            {
                if (!packetsProcessedFlags![indexPacketNext])
                {
                    if (!TrySendPacket(indexPacketNext))
                    {
                        // Leaves IsSending on and indexPacketNext in place, so the next frame
                        // resumes at this index and no BlobEnd goes out yet.
                        return;
                    }

                    budget--;
                }
            }

            if (indexPacketNext > indexLastPacket)
            {
                clog.Log("Blob Xfer Done!");
                // This ends a pass, not the transfer: isBusy stays set, so that BlobResend and
                // BlobDone are still accepted.
                IsSending = false;
                eventXfer.Send_BlobEnd(xferId, numBytesAvailable);
            }
        }

        internal void OnNetworkEvent(XferCodec.Reader reader)
        {
            var code = (Code)reader.ReadByte();
            if (code is not (Code.BlobRequest or Code.BlobBegin or Code.BlobResend or Code.BlobDone or Code.BlobAbort))
            {
                return;
            }

            clog.Log("Blob Received Network Event {0}: {1}", (int)code, code);
            byte id = reader.ReadByte();
            switch (code)
            {
                case Code.BlobRequest:
                    Answer(id, reader.ReadUint32());
                    break;
                case Code.BlobBegin:
                    IsSending = isBusy;
                    break;
                // A request brings a new id, so its case must stand above this test; the cases
                // below can rely on the id being the current one.
                case var _ when id != xferId:
                    clog.LogWarning("BlobXferSender: ID {0} does not match current Blob ID {1}", id, xferId);
                    break;
                case Code.BlobResend when isBusy:
                    MarkForResend(reader);
                    break;
                case Code.BlobDone when isBusy:
                    clog.Log("BlobDone xferId {0}", id);
                    // With isBusy cleared, a repeated BlobDone matches no case, and the callback
                    // is not called twice.
                    Close();
                    didXferSucceed = true;
                    CompletionCallback?.Invoke(this);
                    break;
                case Code.BlobAbort:
                    Close();
                    break;
            }
        }

        /// <summary>
        /// A missing retriever and a null result both give BlobNotFound, and the refusals come
        /// before Open, so they leave a running transfer alone. The retriever's array is kept, not
        /// copied, and is read as each packet goes out; for a stream it has the full announced
        /// length while numBytesAvailable starts at 0.
        /// </summary>
        private void Answer(byte id, uint hashOfName)
        {
            if (retriever?.Invoke(hashOfName, out bool streaming, out string name, out uint hashOfData) is not { } bytes)
            {
                eventXfer.Send_BlobNotFound(id);
            }
            else if (BlobPacket.CountFor(bytes.Length, BlobBytesPerPacket) > BlobPacket.MaxPackets)
            {
                clog.LogError("Blob '{0}' of {1} bytes has more packets than can be numbered.", name, bytes.Length);
                eventXfer.Send_BlobNotFound(id);
            }
            else if (Open(name, hashOfName, streaming, id, onSent))
            {
                (blobBytes, hashOfBlobData, numBytesAvailable) = (bytes, hashOfData, streaming ? 0 : bytes.Length);
                (indexPacketNext, markResizedLastPacketAsFinal) = (0, false);
                CutIntoPackets(bytes.Length);
                packetsProcessedFlags = new BitArray(numPackets);
                eventXfer.Send_BlobInfo(id, bytes.Length, BlobBytesPerPacket, hashOfData);
                clog.Log("BlobXfer of size {0} in {1} packets for {2}", bytes.Length, numPackets, name);
            }
        }

        /// <summary>
        /// Say all 10 packets have gone and indexPacketNext is 10. A resend of 7 and 3 takes it
        /// back to 3; the pump sends 3, skips 4 to 6, sends 7, skips 8 and 9, and sends BlobEnd
        /// again. The count is one byte, so an event names at most 255 packets.
        /// </summary>
        private void MarkForResend(XferCodec.Reader reader)
        {
            IsSending = true;
            for (int count = reader.ReadByte(); count > 0; count--)
            {
                int index = reader.ReadInt16();
                if (index >= 0 && index < numPackets)
                {
                    packetsProcessedFlags![index] = false;
                    indexPacketNext = Math.Min(indexPacketNext, index);
                }
            }
        }

        /// <returns>False when the stream has not got that far yet, or the socket fails.</returns>
        private bool TrySendPacket(int index)
        {
            int start = index * BlobBytesPerPacket, size = SizeOfPacket(index);
            // Packets go out whole: a full packet 2 of 1024 bytes starts at 2048 and waits until
            // 3072 bytes are available.
            if (start + size > numBytesAvailable)
            {
                return false;
            }

            int indexWord = index;
            if (markResizedLastPacketAsFinal && index == indexLastPacket)
            {
                markResizedLastPacketAsFinal = false;
                indexWord |= BlobPacket.ResizedFlag;
            }

            clog.LogSpam("BlobPacket {0} is size {1} from range {2} to {3}", index, size, start, start + size - 1);
            // Marked before the send, so a packet that the socket refuses counts as sent and comes
            // back through BlobResend.
            packetsProcessedFlags![index] = true;
            packet.SeekByteOffset(0);
            packet.WriteByte((int)PlayerCommsShared.MESSAGE_CODE.BlobPacket);
            BlobPacket.Write(packet, xferId, indexWord, blobBytes.AsSpan(start, size));
            if (!sendBlobDataWifi)
            {
                // The event has a code of its own, so the message code in the first byte is cut
                // off.
                eventXfer.Send_BlobData(packet.WriteByte(0).Written[1..]);
                return true;
            }

            try
            {
                link.SendDataPacket(packet.Written);
                return true;
            }
            catch (Exception failure) when (failure is SocketException or InvalidOperationException)
            {
                clog.LogWarning(failure.Message);
                return false;
            }
        }
    }
}
