namespace Kesp.Halvo;

public abstract partial class PlayerCommsShared
{
    /// <summary>One player slot: the host that occupies it, and the channels that listen to that host.</summary>
    public sealed class ConnectionInfo
    {
        /// <summary>Raised on the receive thread for each of the host's packets.</summary>
        public event CustomPacketArrivedEventHandler? OnCustomPacketArrived;

        /// <summary>None until the first assignment; a slot that disconnects keeps its host.</summary>
        public HostInfo? hostInfo { get; internal set; }

        public bool isConnected { get; internal set; }

        /// <summary>When the slot was last assigned.</summary>
        public DateTimeOffset lastReceivedPacketTime { get; internal set; }

        public ushort hostId => hostInfo?.hostId ?? 0;

        public ControllerKind kind => hostInfo?.kind ?? ControllerKind.unknown;

        public int version => hostInfo?.version ?? 0;

        public void DoPacketCallback(ReadOnlySpan<byte> payload) => OnCustomPacketArrived?.Invoke(payload);
    }
}
