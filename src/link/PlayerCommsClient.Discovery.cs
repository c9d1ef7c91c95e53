using System.Net;
using System.Net.Sockets;
using Kesp.Utils;

namespace Kesp.Halvo;

// Finding consoles: the broadcast loop, the list of those that answered, and the forced address.
public sealed partial class PlayerCommsClient
{
    public const string PrefsName_ForceServerIP = "DB_ForcedServerIP";

    private const int BroadcastBytes = 32;

    private const NodeCaps ClientCaps = NodeCaps.FirehoseEvents | NodeCaps.Touchscreen | NodeCaps.Accelerometer
        | NodeCaps.Gyroscope | NodeCaps.Magnetometer | NodeCaps.ChecksumHandling;

    private static readonly TimeSpan BroadcastInterval = TimeSpan.FromSeconds(3);

    // Replaced, never changed, so that the main thread can read it while replies come in.
    private volatile ServerBrowserInfo[] servers = [];
    private volatile bool isListUpdated;

    /// <summary>The list's entry for the forced address, for as long as that console has not answered.</summary>
    private ServerBrowserInfo? serverBroserInfoForcedIP;
    private IDatagramSocket? clientBroadcast;
    private IDisposable? broadcastThread;
    private bool isBroadcastRunning;

    /// <summary>The consoles in the order first heard, after the forced one: a snapshot that later replies leave alone.</summary>
    public IReadOnlyList<ServerBrowserInfo> listServerIPAddresses => servers;

    /// <summary>The list has changed since the flag was cleared. Clear it before reading the list.</summary>
    public bool isUpdatedListServer => isListUpdated;

    public string forceServerConnectIP { get; private set; } = "";

    public bool isClientsServerForced => forceServerConnectIP.Length > 0;

    /// <summary>True: the user chooses from the list. False: the first reply decides.</summary>
    public bool allowServerSelection { get; private set; } = true;

    public static bool IsValidIPAddressFormat(string? ipAddress) => IPAddress.TryParse(ipAddress, out _);

    public static int GetProcessID() => 0;

    public void ClearUpdatedListServerIPAddressesFlag() => isListUpdated = false;

    /// <summary>Forces a console's address from the next discovery on; an empty one ends that.</summary>
    public void ClientSetForcedServerIP(string ipServer)
    {
        using (LockLink())
        {
            forceServerConnectIP = ipServer;
        }

        preferences.SetString(PrefsName_ForceServerIP, ipServer);
    }

    /// <summary>Starts discovery with an empty list.</summary>
    public void checkForServer()
    {
        using (LockLink())
        {
            SetState(CURRENT_CLIENT_STATE.Broadcasting);
            SetServerAddress("", null);
            if (preferences.GetString(PrefsName_ForceServerIP) is var stored && IsValidIPAddressFormat(stored))
            {
                forceServerConnectIP = stored;
            }

            serverBroserInfoForcedIP = isClientsServerForced ? new ServerBrowserInfo(forceServerConnectIP, "<not found>") : null;
            servers = serverBroserInfoForcedIP is { } forced ? [forced] : [];
            StartBroadcasting();
        }
    }

    /// <summary>Stops taking replies. The broadcasts go on until the link is Connected.</summary>
    public void stopCheckForServer(string reason)
    {
        using (LockLink())
        {
            if (IsBroadcasting)
            {
                reasonDisconnected = reason;
                SetState(CURRENT_CLIENT_STATE.Disconnected);
            }
        }
    }

    public void HandleServerBroadcastResponse(ReadOnlySpan<byte> packet, string ipAddress)
    {
        using (LockLink())
        {
            if (IsBroadcasting)
            {
                ListServer(packet, ipAddress);
                if (!allowServerSelection)
                {
                    SelectServer(isClientsServerForced ? forceServerConnectIP : ipAddress);
                }
            }
            else if (IsHandshaking && ipAddress == serverIPAddress && ipAddress == serverBroserInfoForcedIP?.consoleIP)
            {
                // A forced console can be chosen before it has said what it is.
                AdoptServer(ListServer(packet, ipAddress));
            }

            // Each reply repeats the request, so the broadcast loop is what carries a handshake over a loss.
            if (IsHandshaking)
            {
                ClientSendRequestConnect();
            }
        }
    }

    private ServerBrowserInfo ListServer(ReadOnlySpan<byte> packet, string ipAddress)
    {
        CondLog.Debug.Log("Received Server Broadcast Response:");
        CondLog.Debug.Log("   - Server IP: " + ipAddress);
        var heard = ServerBrowserInfo.FromReply(packet, ipAddress);
        CondLog.Debug.Log(
            "############ Received Server BroadcastResponse from: {0} - '{1}', caps={2}",
            ipAddress, heard.consoleName, heard.serverCaps);

        if (FindServer(ipAddress) is null)
        {
            servers = [.. servers, heard];
            isListUpdated = true;
        }
        else if (ipAddress == forceServerConnectIP)
        {
            servers = Array.ConvertAll(servers, known => known.consoleIP == ipAddress ? heard : known);
            serverBroserInfoForcedIP = null;
            isListUpdated = true;
        }

        return heard;
    }

    private ServerBrowserInfo? FindServer(string ipAddress) => Array.Find(servers, known => known.consoleIP == ipAddress);

    private void StartBroadcasting()
    {
        if (isBroadcastRunning || clientBroadcast is not { } socket)
        {
            return;
        }

        var datagram = new byte[BroadcastBytes];
        new XferCodec.Writer(datagram)
            .WriteByte((byte)MESSAGE_CODE.ClientBroadcast)
            .WriteString(myIPAddress)
            .WriteByte(1)
            .WriteByte(0x53)
            .WriteInt32(GetProcessID())
            .WriteUint16((ushort)baseClientSocketListenPort)
            .WriteUint16((ushort)ClientCaps);
        var clientBroadcastEndPoint = new IPEndPoint(options.DiscoveryAddress, serverSocketListenPort);

        isBroadcastRunning = true;
        broadcastThread?.Dispose();
        broadcastThread = Network.Repeat(BroadcastInterval, () => Broadcast(socket, datagram, clientBroadcastEndPoint));
    }

    /// <summary>One turn of the broadcast loop; false ends it.</summary>
    private bool Broadcast(IDatagramSocket socket, byte[] datagram, IPEndPoint target)
    {
        // Decided under the lock, or a discovery that starts just now would count on a loop that is about to end.
        using (LockLink())
        {
            if (IsConnected)
            {
                isBroadcastRunning = false;
                return false;
            }
        }

        clogVerbose.Log(
            "Sending out client broadcast: {0}:{1}, processID={2} ...", myIPAddress, baseClientSocketListenPort, GetProcessID());
        try
        {
            socket.Send(datagram, target);
        }
        catch (SocketException exception)
        {
            clog.LogWarning(exception.Message);
        }

        return true;
    }

    private void StopBroadcasting()
    {
        broadcastThread?.Dispose();
        broadcastThread = null;
        isBroadcastRunning = false;
        clientBroadcast?.Dispose();
        clientBroadcast = null;
    }
}
