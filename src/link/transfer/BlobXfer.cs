using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Moves named byte arrays to and from the console, one at a time in each direction. The receiver asks (BlobRequest), the
/// sender announces (BlobInfo), the receiver agrees (BlobBegin), the data flows unacknowledged, and each BlobEnd is answered
/// with the missing packets (BlobResend) or with BlobDone. Disposing detaches it from the channel and the link.
/// </summary>
public sealed partial class BlobXfer : IDisposable
{
    public const int SizeBlobDataHeader = 3;
    public const int BlobPacketHeaderSizeWiFi = 4;
    public const int BlobPacketHeaderSizeBlueTooth = 4;
    public const int BlobBytesPerPacketWiFi = 1024;
    public const int BlobBytesPerPacketBlueTooth = 484;

    /// <summary>The most memory that a console can make us set aside for one blob.</summary>
    public const int MaxBlobBytes = 64 << 20;

    private static readonly CondLog clog = LinkLog.Of(typeof(BlobXfer), "");

    private readonly IXferEventProtocol channel;
    private readonly IBlobLink link;

    public BlobXfer(
        NetworkEventXferShared networkEventXfer, IBlobLink link,
        BlobDataRetriever? blobDataRetrieverFunc, BlobXferCompleteHandler? SendCompletionCallback)
    {
        this.link = link;
        channel = networkEventXfer.eventxfer;
        sendXfer = new SendXferData(networkEventXfer, link, blobDataRetrieverFunc, SendCompletionCallback);
        receiveXfer = new ReceiveXferData(networkEventXfer);
        channel.OnNetworkEvent += sendXfer.OnNetworkEvent;
        channel.OnNetworkEvent += receiveXfer.OnNetworkEvent;
        link.OnCustomPacketArrived += receiveXfer.OnDatagram;
    }

    /// <summary>Supplies the blob that the console asks for; null when there is none of that name.</summary>
    public delegate byte[]? BlobDataRetriever(
        uint hashOfAssetName, out bool isStreaming, out string blobName, out uint hashOfBlobData);

    /// <summary>A transfer has ended; <see cref="XferData.didXferSucceed"/> tells how. Called on the main thread.</summary>
    public delegate void BlobXferCompleteHandler(XferData xferData);

    public SendXferData sendXfer { get; }

    public ReceiveXferData receiveXfer { get; }

    public bool IsLinkConnected => link.IsConnected;

    /// <returns>False while another blob is being received.</returns>
    public bool RequestBlob(string blobUrl, uint hashLcOfBlobName, bool isStreaming, BlobXferCompleteHandler? callback) =>
        !receiveXfer.isBusy && receiveXfer.OpenReceiver(blobUrl, hashLcOfBlobName, isStreaming, link.idXferNext++, callback);

    /// <summary>Gives up both transfers without their callbacks. The ids move on, so late packets match nothing.</summary>
    public void Reset()
    {
        clog.Log("BloXfer Resetting!");
        receiveXfer.Reset();
        link.idXferNext++;
        sendXfer.Reset();
    }

    /// <summary>Sends this frame's share of the outgoing blob.</summary>
    public void Update(float deltaTime, int numPlayers)
    {
        if (sendXfer.IsSending)
        {
            sendXfer.PumpOutPackets(deltaTime, numPlayers);
        }
    }

    public void Dispose()
    {
        channel.OnNetworkEvent -= sendXfer.OnNetworkEvent;
        channel.OnNetworkEvent -= receiveXfer.OnNetworkEvent;
        link.OnCustomPacketArrived -= receiveXfer.OnDatagram;
    }
}
