using System.Net;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The application's end of the console link: finds a console, connects to it and routes its datagrams. This file holds the
/// link's lifetime and its state, whose changes arise on any thread and reach their subscribers on the main thread.
/// </summary>
/// <param name="random">Seeds the back-off of the reliable channels.</param>
/// <param name="preferences">Keeps the forced console address.</param>
public sealed partial class PlayerCommsClient(
    LinkOptions options, ILinkNetwork network, TimeProvider clock, Random random, PreferenceStore preferences)
    : PlayerCommsShared(network, clock)
{
    public const int ServerLogicalPlayerNum = MAX_CLIENT_CONNECTIONS;

    private static readonly CondLog clog = LinkLog.Of(typeof(PlayerCommsClient), "");
    private static readonly CondLog clogVerbose = LinkLog.Of(typeof(PlayerCommsClient), "Verbose");
    private static readonly CondLog clogHeartbeat = LinkLog.Of(typeof(PlayerCommsClient), "Heartbeat");

    private readonly Queue<LinkNotice> linkNoticeQueue = new();
    private volatile CURRENT_CLIENT_STATE state = CURRENT_CLIENT_STATE.Disconnected;
    private IDatagramSocket? clientListen;

    /// <summary>The main thread has yet to hear of a new connection, so the slot may still have the last one's channels.</summary>
    private bool isConnectedNoticePending;

    public delegate void ClientStateChangedHandler(CURRENT_CLIENT_STATE newState);

    /// <summary>Raised on the main thread, with <see cref="clientStatePrevious"/> set to the state before this change.</summary>
    public event ClientStateChangedHandler? On_ClientStateChanged;

    /// <summary>
    /// Raised on the main thread after the first event from a server of the other kind during a travel, or from one that speaks
    /// unannounced while the channel's own server is silent; the link is then suspended, as for a travel.
    /// </summary>
    public event Action? onServerKindChanged;

    public enum CURRENT_CLIENT_STATE
    {
        Broadcasting = 0,
        Handshaking = 1,
        Connected = 3,
        Disconnected = 4,

        /// <summary>The console is changing to an application that starts the channels afresh.</summary>
        Suspended = 5,
    }

    public CURRENT_CLIENT_STATE clientState => state;

    public CURRENT_CLIENT_STATE clientStatePrevious { get; private set; } = CURRENT_CLIENT_STATE.Disconnected;

    public bool IsBroadcasting => state == CURRENT_CLIENT_STATE.Broadcasting;

    public bool IsHandshaking => state == CURRENT_CLIENT_STATE.Handshaking;

    public bool IsConnected => state == CURRENT_CLIENT_STATE.Connected;

    public bool IsDisconnected => state == CURRENT_CLIENT_STATE.Disconnected;

    public bool IsSuspended => state == CURRENT_CLIENT_STATE.Suspended;

    /// <summary>Why the link last went Disconnected: a key of the localised texts.</summary>
    public string reasonDisconnected { get; private set; } = "Booting";

    /// <summary>The application's UDP port.</summary>
    public int baseClientSocketListenPort { get; private set; }

    /// <summary>The own address to announce when the device's cannot be found.</summary>
    public string? ipAddressHost { get; set; }

    /// <summary>Opens the sockets and starts the receive loop.</summary>
    /// <exception cref="PortUnavailableException">The application's port cannot be bound.</exception>
    public void Initialize(int serverPort, int clientPort, bool clientConnectAutomatically, bool enableServerSelection)
    {
        serverSocketListenPort = serverPort;
        allowServerSelection = enableServerSelection;
        ClearHosts();
        InitializeArray();
        AssignPlayerNumberGetter(() => ServerLogicalPlayerNum);
        myIPAddress = FindOwnAddress();
        clog.LogRare("Initializing PlayerComms...");

        StartListening(clientPort);
        clientBroadcast = Network.OpenSender();
        if (clientConnectAutomatically || isClientsServerForced)
        {
            checkForServer();
        }
    }

    /// <summary>Closes every socket and waits for the loops to end. The console is not told.</summary>
    public void EndUDPClientAndThread()
    {
        // Without linkLock: the loops may need it to finish.
        clientListen?.Dispose();
        clientListen = null;
        StopBroadcasting();
        ClearHosts();
    }

    /// <summary>Tells the console, if one was chosen, and drops the link.</summary>
    public void ClientDisconnect(string reason)
    {
        using (LockLink())
        {
            if (IsBroadcasting)
            {
                stopCheckForServer(reason);
            }
            else if (!IsDisconnected)
            {
                ClientSendDisconnect();
                ClientCleanupAndDisconnect(reason);
            }
        }
    }

    /// <summary>Drops the link without telling the console.</summary>
    public void ClientCleanupAndDisconnect(string reason)
    {
        using (LockLink())
        {
            reasonDisconnected = reason;
            SetState(CURRENT_CLIENT_STATE.Disconnected);
            UnregisterControllerInfo(serverHostId);
        }
    }

    public void ClientForceReconnect(string reason)
    {
        ClientDisconnect(reason);
        checkForServer();
    }

    /// <summary>
    /// Drops the link and looks for the console again, where the channel cannot take a server's events without acknowledging
    /// some that it could never deliver: a new connection starts every id afresh. Main thread only.
    /// </summary>
    public void ReconnectForUnjudgedEvents()
    {
        clog.LogWarning("The server's events cannot be taken in order; connecting again.");
        ClientForceReconnect(PlayerCommsManagerClient.DefaultReasonHeartbeatLost);
    }

    /// <summary>
    /// Suspends the link for a travel to a server that starts its channels afresh. The old server's events go on reaching the
    /// channel until the new server has spoken and the travel has ended.
    /// </summary>
    /// <param name="announcement">The number of the event datagram that announced the travel: a server of the other kind that
    /// spoke after it is the new one, and is taken on at once.</param>
    public void BeginServerTravel(int announcement = int.MaxValue)
    {
        using (LockLink())
        {
            if (ChangeState(from: CURRENT_CLIENT_STATE.Connected, to: CURRENT_CLIENT_STATE.Suspended))
            {
                travelBeganAfter = Math.Min(travelBeganAfter, Math.Min(announcement, numEventDatagrams));
                TakeOnServerThatSpokeAfter(announcement);
            }
        }
    }

    /// <summary>
    /// Called once the new server has spoken and the channel has delivered every event that it took from the old one. No event
    /// reaches the channel from then until the notices of this frame have been delivered, the channel's reset among them.
    /// </summary>
    public void EndServerTravel()
    {
        using (LockLink())
        {
            isAwaitedServerTaken |= awaitedServerKind is not null
                && ChangeState(from: CURRENT_CLIENT_STATE.Suspended, to: CURRENT_CLIENT_STATE.Connected);
        }
    }

    /// <summary>Raises the waiting notices in order, and those that their subscribers cause. Main thread only.</summary>
    public void DeliverLinkNotices()
    {
        bool isReconnectDue;
        using (LockLink())
        {
            isReconnectDue = TakeReconnectDue();
        }

        if (isReconnectDue)
        {
            ReconnectForUnjudgedEvents();
        }

        while (TakeNotice() is { } notice)
        {
            if (notice.IsServerKindChange)
            {
                onServerKindChanged?.Invoke();
            }
            else
            {
                clientStatePrevious = notice.Previous;
                On_ClientStateChanged?.Invoke(notice.Next);
            }
        }
    }

    /// <summary>The sending end of a channel to the server, on a connection of its own. Disposing it detaches it.</summary>
    /// <param name="isThroughTravel">It goes on sending to the old server during a travel, until the new one is taken on.</param>
    public ReliCommSenderClient OpenSender(
        int maxBufferLen, MESSAGE_CODE codeData, MESSAGE_CODE codeAck, ReliComm.CommType commType, bool isThroughTravel = false) =>
        new(
            this, maxBufferLen, OpenServerConnection(), myHostId, serverHostId, codeData, codeAck, commType, new(random.Next()),
            isThroughTravel);

    /// <summary>The receiving end of a channel from the server, on a connection of its own. Disposing it detaches it.</summary>
    /// <param name="isFreshnessJudgedBySubscriber">The subscriber tells old packets from new itself.</param>
    public ReliComm.Receiver OpenReceiver(
        MESSAGE_CODE codeData, MESSAGE_CODE codeAck, ReliComm.CommType commType, bool isFreshnessJudgedBySubscriber = false) =>
        new(OpenServerConnection(), myHostId, serverHostId, codeData, codeAck, commType)
        {
            isFreshnessJudgedBySubscriber = isFreshnessJudgedBySubscriber,
        };

    private FilteredCommConnection OpenServerConnection() => new(this, ServerLogicalPlayerNum);

    private string FindOwnAddress() =>
        options.OwnAddress?.ToString()
        ?? (IPAddress.IsLoopback(options.DiscoveryAddress) ? "127.0.0.1" : GetMyNetworkIPAddress(ipAddressHost ?? ""));

    private bool ChangeState(CURRENT_CLIENT_STATE from, CURRENT_CLIENT_STATE to)
    {
        using (LockLink())
        {
            if (state != from)
            {
                return false;
            }

            SetState(to);
            return true;
        }
    }

    /// <summary>The caller holds linkLock.</summary>
    private void SetState(CURRENT_CLIENT_STATE next)
    {
        if (next != state)
        {
            linkNoticeQueue.Enqueue(new LinkNotice(state, next));
            state = next;
        }
    }

    private LinkNotice? TakeNotice()
    {
        lock (receiveGate)
        {
            List<(byte[] Packet, PacketFlags Kind)>? early;
            using (LockLink())
            {
                if (linkNoticeQueue.TryDequeue(out var notice))
                {
                    return notice;
                }

                isConnectedNoticePending = false;
                early = TakeAwaitedServer();
            }

            if (early is not null)
            {
                TakeEarlyEvents(early);
            }

            return null;
        }
    }

    private readonly record struct LinkNotice(
        CURRENT_CLIENT_STATE Previous, CURRENT_CLIENT_STATE Next, bool IsServerKindChange = false);
}
