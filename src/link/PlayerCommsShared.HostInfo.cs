using System.Net;
using Kesp.Utils;

namespace Kesp.Halvo;

public abstract partial class PlayerCommsShared
{
    /// <summary>One remote node, and the socket through which datagrams go to it.</summary>
    public class HostInfo(PlayerCommsShared link, ushort hostId, int version, ControllerKind kind, int processId, NodeCaps nodeCaps)
    {
        private long lastSentTicks;
        private volatile Route? route;

        /// <summary>
        /// The last group of a network host's address; from <see cref="MIN_OSM_HOST_ID"/> on, a system-managed link.
        /// </summary>
        public ushort hostId { get; } = hostId;

        /// <summary>Its slot; -1 until it has one.</summary>
        public int logicalPlayerNumber { get; internal set; } = -1;

        public ControllerKind kind { get; } = kind;

        public int version { get; } = version;

        public int processId { get; } = processId;

        public NodeCaps nodeCaps { get; internal set; } = nodeCaps;

        public IPEndPoint? ipEndPoint => route?.ipEndPoint;

        public DateTimeOffset lastSentTime => new(Interlocked.Read(ref lastSentTicks), TimeSpan.Zero);

        public double secondsElapsedSinceLastSend => (link.SteadyUtcNow - lastSentTime).TotalSeconds;

        public bool isOsManagedConnection => hostId >= MIN_OSM_HOST_ID;

        public bool isBlueToothConnection => isOsManagedConnection;

        public bool isWifiConnection => !isOsManagedConnection;

        public void SetupHostEndpoint(string hostIP, int listeningPort)
        {
            if (isOsManagedConnection)
            {
                return;
            }

            if (listeningPort == 0)
            {
                CondLog.Debug.LogWarning("Attempting to setup a sendpoint but recieved port 0! client may be outdated, bailing!");
                return;
            }

            var endPoint = new IPEndPoint(IPAddress.Parse(hostIP), listeningPort);
            route = new Route(link.Network.OpenSender(), endPoint);
        }

        public void ShutdownHostEndpoint() => Interlocked.Exchange(ref route, null)?.udpClient.Dispose();

        public void RestartEndpoint(string ip, int listenPort)
        {
            ShutdownHostEndpoint();
            SetupHostEndpoint(ip, listenPort);
        }

        /// <summary>
        /// Sends the first <paramref name="len"/> bytes, from any thread. A failure is thrown for the caller to log.
        /// </summary>
        public void SendPacket(ReadOnlySpan<byte> packet, int len)
        {
            DumpPacketInfo("Send", packet[..len]);
            Interlocked.Exchange(ref lastSentTicks, link.SteadyUtcNow.UtcTicks);
            SendDirectly(packet[..len]);
        }

        /// <summary>Sends without a dump and without putting off the next heartbeat.</summary>
        public void SendDirectly(ReadOnlySpan<byte> packet)
        {
            var (udpClient, target) = route ?? throw new InvalidOperationException($"Host {hostId} has no endpoint.");
            udpClient.Send(packet, target);
        }

        private sealed record Route(IDatagramSocket udpClient, IPEndPoint ipEndPoint);
    }
}
