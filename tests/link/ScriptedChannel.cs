using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>An event channel and a blob link whose far end is the test, which speaks in literal bytes such as "40 01 FF".</summary>
public sealed class ScriptedChannel : IXferEventProtocol, IBlobLink
{
    private readonly List<string> sent = [];

    public event NetworkEventHandler? OnNetworkEvent;

    public event PlayerCommsShared.CustomPacketArrivedEventHandler? OnCustomPacketArrived;

    public bool isDeliveryGuaranteed => false;

    public bool IsConnected { get; set; } = true;

    public bool isOsManagedConnection { get; init; }

    public byte idXferNext { get; set; }

    /// <summary>Takes the data datagrams in place of <see cref="Datagrams"/>.</summary>
    public Action<ReadOnlySpan<byte>>? DatagramSink { get; set; }

    public List<byte[]> Datagrams { get; } = [];

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(ReadOnlySpan<byte> bytes) => BitConverter.ToString(bytes.ToArray()).Replace('-', ' ');

    /// <summary>The events sent since the last call, each from its code byte on.</summary>
    public string[] TakeSent()
    {
        string[] taken = [.. sent];
        sent.Clear();
        return taken;
    }

    /// <summary>Delivers events, each given from its code byte on.</summary>
    public void Deliver(params string[] events)
    {
        foreach (string hex in events)
        {
            foreach (var subscriber in Delegate.EnumerateInvocationList(OnNetworkEvent))
            {
                subscriber(new XferCodec.Reader(Bytes("29 00 01 00" + hex), 4));
            }
        }
    }

    public void DeliverDatagrams(params string[] datagrams) =>
        Array.ForEach(datagrams, hex => OnCustomPacketArrived?.Invoke(Bytes(hex)));

    public int EnqueueEvent(byte[] data, int lenData)
    {
        sent.Add(Hex(data.AsSpan(1..lenData)));
        return sent.Count - 1;
    }

    public void SendDataPacket(ReadOnlySpan<byte> packet)
    {
        if (DatagramSink is null)
        {
            Datagrams.Add(packet.ToArray());
        }

        DatagramSink?.Invoke(packet);
    }

    public void Reset() => sent.Clear();

    public void ResetRelicommReceiverForNewServer()
    {
    }
}
