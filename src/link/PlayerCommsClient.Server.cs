/*
 * Turns a chosen console into the link's server and exchanges the handshake, heartbeat and
 * disconnect messages with it. SelectServer looks the console up in the discovered list, registers
 * it as a host, records its address and moves the link to Handshaking. HandleServerConfirmConnect
 * completes that step: it takes this client's host id from the reply and moves the link to
 * Connected. Outgoing messages pass through ClientTrySend, which addresses them by serverHostId,
 * so a server has to be registered before they can reach it. Selection, registration and
 * confirmation change shared state under LockLink.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kesp.Utils;

namespace Kesp.Halvo;

// The chosen console: its selection, the handshake, and the link's own messages to it.
public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// Parsed form of serverIPAddress, against which a confirm's sender is checked. Volatile so
    /// that a read outside the link lock sees the latest choice.
    /// </summary>
    private volatile IPAddress? serverAddress;
    private byte heartBeatSentID;

    public HostInfoClient? serverHostInfo { get; private set; }

    /// <summary>
    /// An index outside the collection gives the default value instead of an exception.
    /// </summary>
    public ConnectionInfo? serverConnectionInfo => ConnectionInfos.ElementAtOrDefault(ServerLogicalPlayerNum);

    public ServerType serverType { get; private set; } = ServerType.HalvoConsole;

    /// <summary>Major in bits 16 to 23, minor in bits 8 to 15, patch in bits 0 to 7.</summary>
    public uint halvoApiVersion { get; private set; }

    /// <summary>
    /// Without a server this is 0, so both capability checks below answer false.
    /// </summary>
    public NodeCaps serverCapsCrnt => serverHostInfo?.nodeCaps ?? 0;

    public bool serverHasPersistentConnection => (serverCapsCrnt & NodeCaps.PersistentConnection) != 0;

    public bool serverHasEarlyAppAssetDownload => (serverCapsCrnt & NodeCaps.EarlyAppAssetDownload) != 0;

    /// <summary>Chooses a listed console. The request to connect goes out with the next discovery reply.</summary>
    public void SelectServer(string serverIPAddressChosen)
    {
        using (LockLink())
        {
            if (FindServer(serverIPAddressChosen) is not { } chosen)
            {
                CondLog.Debug.LogError("SelectServer(): failed to find server info for ip=" + serverIPAddressChosen);
                return;
            }

            CondLog.Debug.Log(
                "!!!!!!!!!!!!!!!!!!!!!!! Connecting to server: {0}, serverCaps={1}", chosen.consoleIP, chosen.serverCaps);
            clog.LogRare("Num Servers discovered: {0}", servers.Length);
            // A failure here returns before the slot and the state are touched, so a bad address
            // never starts a handshake.
            try
            {
                AdoptServer(chosen);
            }
            catch (Exception exception) when (exception is FormatException or OverflowException or SocketException)
            {
                CondLog.Debug.LogError("SelectServer(): cannot use ip={0}: {1}", serverIPAddressChosen, exception.Message);
                return;
            }

            // Needs the serverHostId that AdoptServer has just set through
            // ClientRegisterServerHost.
            TryAssignPlayerSlot(serverHostId);
            SetState(CURRENT_CLIENT_STATE.Handshaking);
        }
    }

    /// <summary>
    /// Makes a console the server. Consoles on different networks can share a host id, so a known record is refreshed.
    /// </summary>
    public HostInfoClient ClientRegisterServerHost(
        string serverIP, int controllerVersion, ControllerKind controllerKind, NodeCaps serverCaps)
    {
        // SelectServer already holds this lock when it gets here, so LockLink must remain
        // re-entrant.
        using (LockLink())
        {
            ushort hostId = GetHostIdFromIpAddress(serverIP);
            if (GetHostInfoByHostId(hostId) is HostInfoClient host)
            {
                // Only the capabilities and the endpoint are renewed; controllerVersion and
                // controllerKind are ignored for a known record.
                host.nodeCaps = serverCaps;
                host.RestartEndpoint(serverIP, serverSocketListenPort);
            }
            else
            {
                // The constructor registers the new record with the link, so it is not added again
                // here.
                host = new HostInfoClient(
                    this, hostId, controllerVersion, controllerKind, serverIP, serverSocketListenPort, serverCaps);
            }

            serverHostId = hostId;
            return host;
        }
    }

    /// <summary>Takes [code][16-bit host id].</summary>
    public void HandleServerConfirmConnect(ReadOnlySpan<byte> packet, IPAddress source)
    {
        using (LockLink())
        {
            // The source again, under the lock: another console may have been chosen since the receive loop looked.
            if (!IsHandshaking || !source.Equals(serverAddress))
            {
                return;
            }

            if (packet.Length < SIZE_OF_MESSAGEHEADER + SIZE_OF_HOSTID)
            {
                CondLog.Debug.LogWarning("recieved ServerConfirmConnect without a big enough packet - "
                    + "assuming server version < 4.0. Generating hostID based on lastbyteIP");
                myHostId = GetHostIdFromIpAddress(myIPAddress);
            }
            else
            {
                // Low byte first: the bytes 02 01 after the code give host id 258.
                myHostId = BinaryPrimitives.ReadUInt16LittleEndian(packet[SIZE_OF_MESSAGEHEADER..]);
            }

            CondLog.Debug.Log("============== Received Server 'ConfirmConnect' with myHostId={0}", myHostId);
            SetState(CURRENT_CLIENT_STATE.Connected);
            isConnectedNoticePending = true;
            ForgetServerKinds();
        }
    }

    public void ClientSendRequestConnect()
    {
        clogVerbose.LogRare("Sending out RequestConnect.");
        // The reserved size has to match the WriteInt32 that follows, because the buffer is
        // allocated to fit.
        var request = MessageWithOwnAddress(MESSAGE_CODE.ClientRequestConnect, SIZE_OF_PROCESSID).WriteInt32(GetProcessID());
        ClientTrySend(request.Written, "Request Connect");
    }

    public void ClientSendDisconnect()
    {
        clog.LogRare("Sending Disconnect message.");
        ClientTrySend(MessageWithOwnAddress(MESSAGE_CODE.Disconnect, SIZE_OF_HOSTID).WriteUint16(myHostId).Written, "Disconnect");
    }

    public void SendHeartbeat()
    {
        clogHeartbeat.Log("Sending heartbeat <3 id {0}.", heartBeatSentID);
        // Carries only the low byte of the host id, so 258 goes out as 2. The counter advances
        // even when the send fails, since it is incremented before the call.
        ClientTrySend([(byte)MESSAGE_CODE.Heartbeat, (byte)myHostId, heartBeatSentID++], "Heartbeat");
    }

    public void ClientTrySend(ReadOnlySpan<byte> bytes, string debugDescription)
    {
        try
        {
            SendPacket(serverHostId, bytes, bytes.Length);
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException)
        {
            clog.LogWarning("Failed on ClientTrySend ({0}): {1}", debugDescription, exception.Message);
        }
    }

    private void AdoptServer(ServerBrowserInfo server)
    {
        // Parsed first, so that malformed text throws before any host is registered or server
        // field changed.
        var address = IPAddress.Parse(server.consoleIP);
        serverHostInfo = ClientRegisterServerHost(server.consoleIP, 0, ControllerKind.hardware, server.serverCaps);
        SetServerAddress(server.consoleIP, address);
        serverType = server.serverType;
        halvoApiVersion = server.halvoApiVersion;
    }

    /// <summary>
    /// Sets both forms of the address together; changing one alone would make the confirm check
    /// compare against a different console.
    /// </summary>
    private void SetServerAddress(string text, IPAddress? parsed)
    {
        serverIPAddress = text;
        serverAddress = parsed;
    }

    /// <summary>A writer that has written the code and the own address, with exactly the given room left.</summary>
    private XferCodec.Writer MessageWithOwnAddress(MESSAGE_CODE code, int bytesToFollow) =>
        new XferCodec.Writer(new byte[SIZE_OF_MESSAGEHEADER + XferCodec.GetXferSize(myIPAddress) + bytesToFollow])
            .WriteByte((byte)code)
            .WriteString(myIPAddress);

    /// <summary>The record of a chosen console, registered and ready to send to.</summary>
    public sealed class HostInfoClient : HostInfo
    {
        /// <summary>
        /// Creating the record is enough to make it known to the link, and a console's process id
        /// is always 0.
        /// </summary>
        public HostInfoClient(
            PlayerCommsShared link, ushort hostId, int version, ControllerKind kind, string ip, int listenPort, NodeCaps serverCaps)
            : base(link, hostId, version, kind, processId: 0, serverCaps)
        {
            link.RegisterHost(this);
            SetupHostEndpoint(ip, listenPort);
        }
    }
}
