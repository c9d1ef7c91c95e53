using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// What both ends of a console link have in common: the header byte, the addresses, the hosts and the player slots.
/// </summary>
/// <remarks>
/// Locks nest in this order: an event queue's, a reliable sender's <c>sendLock</c>, <see cref="linkLock"/>.
/// Packets are handed on as spans of the receive loop's buffer, so a subscriber copies what it keeps.
/// </remarks>
public abstract partial class PlayerCommsShared(ILinkNetwork network, TimeProvider clock)
{
    public const int MAX_CLIENT_CONNECTIONS = 8;
    public const int MAX_CONNECTIONS = MAX_CLIENT_CONNECTIONS + 1;

    public const int SIZE_OF_HOSTID = 2;
    public const int SIZE_OF_PROCESSID = 4;
    public const int SIZE_OF_MESSAGEHEADER = 1;
    public const int SIZE_OF_PORT = 2;

    // The header byte: the message code in bits 0 to 4, and three flags.
    public const int SizePlayerCommsHeader = 1;
    public const byte AckRequiredMask = (byte)PacketFlags.isAckRequired;
    public const byte ChecksummedMask = (byte)PacketFlags.isChecksummed;
    public const byte ServerKindMask = (byte)PacketFlags.isSystem;
    public const byte ServerFlagsMask = ServerKindMask;
    public const byte PacketFlagsMask = AckRequiredMask | ChecksummedMask | ServerKindMask;

    public const int indexMessageCodeByte = 0;
    public const int indexEventXidByte = 3;
    public const int indexEventKindByte = 4;

    private static readonly CondLog clogCommDump = LinkLog.Of(typeof(PlayerCommsShared), "CommDump");

    /// <summary>
    /// Guards the link state and its notices, the console list, the server's values, the hosts and the slots. Taken only through
    /// <see cref="LockLink"/>, so that no subscriber of a slot notice is called with it held.
    /// </summary>
    private readonly Lock linkLock = new();

    private readonly DateTimeOffset originTime = clock.GetUtcNow();
    private readonly long originTimestamp = clock.GetTimestamp();

    public delegate void CustomPacketArrivedEventHandler(ReadOnlySpan<byte> payload);

    /// <summary>Raised on the receive thread for every blob data datagram.</summary>
    public event CustomPacketArrivedEventHandler? OnCustomPacketArrived;

    public TimeProvider Clock { get; } = clock;

    public string myIPAddress { get; private protected set; } = "";

    public ushort myHostId { get; private protected set; }

    public string serverIPAddress { get; private protected set; } = "";

    public ushort serverHostId { get; private protected set; }

    public int serverSocketListenPort { get; private protected set; }

    private protected ILinkNetwork Network => network;

    /// <summary>UTC that does not jump when the machine's clock is set, which would pass for a silent console.</summary>
    public DateTimeOffset SteadyUtcNow => originTime + Clock.GetElapsedTime(originTimestamp);

    public static MESSAGE_CODE MessageCodeOfHeaderByte(byte packetHeaderByte) => (MESSAGE_CODE)(packetHeaderByte & ~PacketFlagsMask);

    /// <summary>
    /// The IPv4 address of a working network interface, one with a gateway if there is one. The machine's own name will not do:
    /// it often resolves to a loopback address, which no console can answer.
    /// </summary>
    public static string GetMyNetworkIPAddress(string defaultIP)
    {
        try
        {
            var addresses =
                from adapter in NetworkInterface.GetAllNetworkInterfaces()
                where adapter.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
                let properties = adapter.GetIPProperties()
                from unicast in properties.UnicastAddresses
                where unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address)
                orderby properties.GatewayAddresses.Count == 0, adapter.OperationalStatus != OperationalStatus.Up
                select unicast.Address.ToString();
            return addresses.FirstOrDefault(defaultIP);
        }
        catch (NetworkInformationException)
        {
            return defaultIP;
        }
    }

    public static byte GetHostIdFromIpAddress(string ipAddress) => ExtractLastIPByte(ipAddress);

    public static byte ExtractLastIPByte(string ipAddress) =>
        byte.Parse(ipAddress.AsSpan(ipAddress.LastIndexOf('.') + 1), CultureInfo.InvariantCulture);

    public static void DumpPacketInfo(string desc, ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || !CondLog.IsOn(clogCommDump))
        {
            return;
        }

        var code = MessageCodeOfHeaderByte(packet[indexMessageCodeByte]);
        bool isHiddenHeartbeatEvent = CondLog.isHideHeartbeats && EventKindOf(packet) == RemoteEvent.Code.Heartbeat;
        bool isHidden = code switch
        {
            MESSAGE_CODE.EventAck => CondLog.isHideAcks || isHiddenHeartbeatEvent,
            MESSAGE_CODE.Event => isHiddenHeartbeatEvent,
            MESSAGE_CODE.Heartbeat => CondLog.isHideHeartbeats,
            _ => false,
        };
        if (!isHidden)
        {
            clogCommDump.Log("HostInfo: {0}({1}): {2}", desc, code, HexDump(packet));
        }
    }

    public void DoOnCustomPacketArrived(ReadOnlySpan<byte> payload) => OnCustomPacketArrived?.Invoke(payload);

    /// <summary>The event code of an event packet or of its acknowledgement; null when the packet ends before it.</summary>
    internal static RemoteEvent.Code? EventKindOf(ReadOnlySpan<byte> packet) =>
        packet.Length > indexEventKindByte ? (RemoteEvent.Code)packet[indexEventKindByte] : null;

    private protected static string HexDump(ReadOnlySpan<byte> packet) => packet.ToArray().ToHexUpperDump(0, 0);
}
