/*
 * Takes in the data packets of the blob being received and puts each at its place in the blob's
 * byte array. Datagrams and BlobData events both go through HandleBlobDataPacket, which works
 * under gate, since the transfer's state is shared. It works out the data size, lets IsIntact and
 * HasPlaceFor judge the packet, and only then calls AddData. A refused packet is dropped without
 * an answer from here.
 */
using System.Buffers.Binary;

namespace Kesp.Halvo;

public sealed partial class BlobXfer
{
    // The data packets. Nothing changes until a packet's id, length, checksum and index have all been checked.
    public sealed partial class ReceiveXferData
    {
        /// <summary>
        /// The message code is cut off so that the packet starts at the transfer id, as it does in
        /// an event.
        /// </summary>
        internal void OnDatagram(ReadOnlySpan<byte> datagram) => HandleBlobDataPacket(datagram[1..], isEvent: false);

        /// <param name="packet">From the transfer id on; see <see cref="BlobPacket"/>.</param>
        /// <param name="isEvent">It came as a BlobData event, with a zero after the checksum.</param>
        private void HandleBlobDataPacket(ReadOnlySpan<byte> packet, bool isEvent)
        {
            lock (gate)
            {
                if (!isBusy || packet.Length < SizeBlobDataHeader)
                {
                    return;
                }

                byte id = packet[0];
                int indexWord = BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]);
                // The top bit marks a stream that ended short: 0x8005 gives index 5, and the two
                // values then differ.
                int index = indexWord & ~BlobPacket.ResizedFlag;
                if (id != xferId)
                {
                    clog.LogWarning(
                        "HandleBlobDataPacket: Blob ID {0} does not match current Blob ID {1}. IndexPacket = {2}.",
                        id, xferId, index);
                    return;
                }

                if (blobBytes is null)
                {
                    clog.LogWarning(
                        "HandleBlobDataPacket: Blob Packet ID {0} received before blob data space allocated for {1}", id, blobUrl);
                    return;
                }

                clog.Log(
                    "Blob ID {0} Packet {1} (packetIndexAndResizeFlag={2:X4}) arrived for {3} from {4}",
                    id, index, indexWord, blobUrl, isEvent ? "OS Packet" : "UDP socket");
                var body = packet[SizeBlobDataHeader..];
                bool isResizedLast = indexWord != index;
                int sizeTrailer = BlobPacket.SizeChecksum + (isEvent ? 1 : 0);
                // A resized last packet has no size known beforehand, so it is what remains after
                // the trailer: a body of 101 bytes holds 100 of data in a datagram, 99 in an
                // event. Other packets take their size from the index, and the body may be longer.
                int size = isResizedLast ? Math.Max(0, body.Length - sizeTrailer) : SizeOfPacket(index);
                if (!IsIntact(indexWord, body, size) || !HasPlaceFor(index, size))
                {
                    return;
                }

                // Set before AddData, whose loop stops at indexLastPacket. HasPlaceFor has already
                // held the index below the old numPackets, so this can shorten the transfer but
                // not lengthen it.
                if (isResizedLast)
                {
                    (indexLastPacket, numPackets, sizeLastPacket) = (index, index + 1, size);
                    clog.Log("------------. Resized last packet index {0} to size {1}.", index, size);
                }

                AddData(index, body[..size]);
            }
        }

        private bool IsIntact(int indexWord, ReadOnlySpan<byte> body, int size)
        {
            // Checked first because the checksum is read at body[size], just after the data.
            if (body.Length < size + BlobPacket.SizeChecksum)
            {
                clog.LogError(
                    "HandleBlobDataPacket index {0} too big: {1} > data-bytes in buffer ({2}) for {3}",
                    indexWord & ~BlobPacket.ResizedFlag, size, body.Length - BlobPacket.SizeChecksum, blobUrl);
                return false;
            }

            // The flag bit counts too: index word 0x8005 with data 1 and 2 sums to 0x8005 + 0x80 +
            // 3 = 0x8088, of which the low byte 0x88 is compared.
            byte checksum = BlobPacket.Checksum(indexWord, body[..size]);
            if (checksum != body[size])
            {
                clog.LogError(
                    "HandleBlobDataPacket data-calculated checksum does not match sent checksum {0}!= {1}", checksum, body[size]);
            }

            return checksum == body[size];
        }

        private bool HasPlaceFor(int index, int size)
        {
            if (size > BlobBytesPerPacket)
            {
                clog.LogError("AddData: Packet index {0} too big: {1} > {2} for {3}", index, size, BlobBytesPerPacket, blobUrl);
                return false;
            }

            // Both limits are needed: a short last packet's index can be in range while its bytes
            // would still run past the array.
            if (index >= numPackets || index * BlobBytesPerPacket + size > blobBytes!.Length)
            {
                clog.LogError("HandleBlobDataPacket: Packet {0} of size {1} lies beyond the end of {2}", index, size, blobUrl);
                return false;
            }

            return true;
        }

        private void AddData(int index, ReadOnlySpan<byte> data)
        {
            clog.Log("Blob packet {0} of size {1}", index, data.Length);
            packetsProcessedFlags![index] = true;
            data.CopyTo(blobBytes.AsSpan(index * BlobBytesPerPacket));
            bytesReceivedBlob += data.Length;
            bytesReceivedTotal += data.Length;
            // Moves over the unbroken run of packets that are there. With 0, 1 and 3 in, it stands
            // at 2; when 2 arrives it goes on to 4. Once all are in, it is indexLastPacket + 1,
            // and the first test keeps it from going further.
            while (indexFirstMissing <= indexLastPacket && packetsProcessedFlags[indexFirstMissing])
            {
                indexFirstMissing++;
            }
        }
    }
}
