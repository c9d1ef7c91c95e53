namespace Kesp.Halvo;

/// <summary>Receives one event. The reader stands at the event's code byte and must not be kept after the call.</summary>
public delegate void NetworkEventHandler(XferCodec.Reader reader);

public delegate void NetworkEventAckHandler(int reliCommXid, int networkEventXid, int networkEventKind);

/// <summary>A channel that carries events to and from the console, each once and in order.</summary>
public interface IXferEventProtocol
{
    /// <summary>Queues one event: byte 0 is overwritten with its id, byte 1 is the code, the payload follows.</summary>
    /// <returns>The event id, or -1 when the event cannot be queued.</returns>
    int EnqueueEvent(byte[] data, int lenData);

    event NetworkEventHandler? OnNetworkEvent;

    /// <summary>The link underneath loses nothing.</summary>
    bool isDeliveryGuaranteed { get; }

    /// <summary>Drops whatever waits in either direction and starts both event ids over.</summary>
    void Reset();

    void ResetRelicommReceiverForNewServer();
}
