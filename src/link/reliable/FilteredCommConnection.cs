/*
 * Links one player slot's packet event to a reliable channel's handler, and sends that channel's
 * datagrams to the slot's host. The constructor subscribes to the slot, SetReceiveHandler chooses
 * which message code passes, and Dispose detaches. With no slot for the index, the object still
 * exists but sends and receives nothing.
 */
using System.Net.Sockets;
using Kesp.Utils;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>A connection to whichever host has a player slot, which passes on the datagrams of one message code.</summary>
public sealed class FilteredCommConnection : ReliComm.ICommConnection
{
    private readonly PlayerCommsShared link;
    private readonly ConnectionInfo? slot;
    private MESSAGE_CODE idPacketTypeReceive;
    private volatile ReliComm.PacketArrivedHandler? receiveHandler;

    public FilteredCommConnection(PlayerCommsShared link, int playerIndex)
    {
        this.link = link;
        var slots = link.ConnectionInfos;
        if (slots.Count == 0)
        {
            CondLog.Debug.LogError("FilteredCommConnection: ConnectionInfos is NULL");
            return;
        }

        if (playerIndex < 0 || playerIndex >= slots.Count)
        {
            CondLog.Debug.LogError("FilteredCommConnection: playerIndex {0} is out of range {1}", playerIndex, slots.Count);
            return;
        }

        slot = slots[playerIndex];
        // Subscribed before the host check, so a slot without host info still delivers packets;
        // isReliable then stays false.
        slot.OnCustomPacketArrived += OnPacket;
        if (slot.hostInfo is not { } host)
        {
            CondLog.Debug.LogError("FilteredCommConnection: hostInfo is null");
            return;
        }

        isReliable = host.isOsManagedConnection;
    }

    public bool isReliable { get; }

    public void SetReceiveHandler(ReliComm.PacketArrivedHandler handler, MESSAGE_CODE idChannel)
    {
        // The code is stored before the volatile handler, so a thread that sees the new handler
        // also sees its code.
        idPacketTypeReceive = idChannel;
        receiveHandler = handler;
    }

    public void Send(ReadOnlySpan<byte> dgram, int bytes)
    {
        try
        {
            // The host is read anew for each send, so a slot whose hostInfo is null at that moment
            // sends nothing.
            if (slot?.hostInfo is { } host)
            {
                link.SendPacket(host.hostId, dgram, bytes);
            }
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException)
        {
            CondLog.generic.LogWarning(exception.Message);
        }
    }

    public void Dispose()
    {
        receiveHandler = null;
        slot?.OnCustomPacketArrived -= OnPacket;
    }

    private void OnPacket(ReadOnlySpan<byte> payload)
    {
        // The handler is read once into a local, so a Dispose on another thread cannot null it
        // between test and call. The acknowledgement flag is masked off, so packets match with or
        // without it.
        if (receiveHandler is { } handler && (payload[indexMessageCodeByte] & ~AckRequiredMask) == (int)idPacketTypeReceive)
        {
            handler(payload);
        }
    }
}
