using Kesp.Utils;

namespace Kesp.Halvo;

// The host registry.
public abstract partial class PlayerCommsShared
{
    public const int MIN_CLIENT_HOST_ID = 1;
    public const int MIN_OSM_HOST_ID = 256;
    public const int MAX_HOST_IDS = MIN_OSM_HOST_ID + MAX_CONNECTIONS;

    /// <summary>In the order of registration.</summary>
    private readonly OrderedDictionary<int, HostInfo> listHosts = [];

    public bool isHostRegisteredByHostId(int hostID) => GetHostInfoByHostId(hostID) is not null;

    public HostInfo? GetHostInfoByHostId(int hostId)
    {
        using (LockLink())
        {
            return listHosts.TryGetValue(hostId, out var host) ? host : null;
        }
    }

    public void RegisterHost(HostInfo host)
    {
        using (LockLink())
        {
            int index = listHosts.Count;
            CondLog.Debug.Log("Client.RegisterHost(): Attempt: hostid={0} at listHosts index {1}.", host.hostId, index);
            if (listHosts.TryAdd(host.hostId, host))
            {
                CondLog.Debug.Log(
                    "Client.RegisterHost(): registered new host with hostid={0} at listHosts index {1}.", host.hostId, index);
            }
            else
            {
                CondLog.Debug.LogWarning("Client.RegisterHost(): Registering an already registered host?");
            }
        }
    }

    /// <summary>Sends to a registered host; a datagram for any other is dropped.</summary>
    public void SendPacket(int idHost, ReadOnlySpan<byte> packet, int len) => GetHostInfoByHostId(idHost)?.SendPacket(packet, len);

    /// <summary>Hands a host's packet to the channels on its slot.</summary>
    public void ReceivePacket(int ipHostIdSender, ReadOnlySpan<byte> packet)
    {
        ConnectionInfo slot;
        using (LockLink())
        {
            if (GetHostInfoByHostId(ipHostIdSender) is not { logicalPlayerNumber: >= 0 } host)
            {
                return;
            }

            slot = connectionInfos[host.logicalPlayerNumber];
            if (slot.hostInfo != host || !slot.isConnected)
            {
                // A late acknowledgement is no sign that the host wants its slot back.
                if (packet[indexMessageCodeByte] != (byte)MESSAGE_CODE.EventAck)
                {
                    TryAssignPlayerSlotToHost(host);
                }

                return;
            }
        }

        // Outside linkLock: the channels' locks come before it.
        DumpPacketInfo("Receive", packet);
        slot.DoPacketCallback(packet);
    }

    /// <summary>Finds a slot for a registered host, and gives its number or a negative value.</summary>
    public int TryAssignPlayerSlot(int ipHostId)
    {
        using (LockLink())
        {
            CondLog.Debug.Log("TryAssignPlayerSlot(ipHostID={0}); listHosts.Count={1}", ipHostId, listHosts.Count);
            CondLog.Debug.Log("   listHosts index = {0}", listHosts.IndexOf(ipHostId));
            return GetHostInfoByHostId(ipHostId) is { } host ? TryAssignPlayerSlotToHost(host) : -1;
        }
    }

    /// <summary>Forgets every host and closes its socket.</summary>
    private protected void ClearHosts()
    {
        using (LockLink())
        {
            foreach (var host in listHosts.Values)
            {
                host.ShutdownHostEndpoint();
            }

            listHosts.Clear();
        }
    }
}
