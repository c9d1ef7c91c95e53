namespace Kesp.Halvo;

/// <summary>What blob transfers need of the link besides events: their data travels past the reliable channel.</summary>
public interface IBlobLink
{
    /// <summary>A data datagram from the console, on the receive thread.</summary>
    event PlayerCommsShared.CustomPacketArrivedEventHandler? OnCustomPacketArrived;

    /// <summary>The id of the next transfer that we request. It outlasts a channel, as a console's late packets may.</summary>
    byte idXferNext { get; set; }

    bool IsConnected { get; }

    /// <summary>The console is reached without a socket, so data has to travel as events.</summary>
    bool isOsManagedConnection { get; }

    /// <summary>Sends through the console host's socket; a failure is thrown.</summary>
    void SendDataPacket(ReadOnlySpan<byte> packet);
}
