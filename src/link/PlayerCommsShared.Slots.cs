using Kesp.Utils;

namespace Kesp.Halvo;

// The player slots: 0 to 7 for controllers, 8 for the server.
public abstract partial class PlayerCommsShared
{
    private readonly byte[] indexOfControllerInfoByHostId = new byte[MAX_HOST_IDS];

    /// <summary>Slot notices of the thread that holds linkLock, raised when it lets go of it.</summary>
    private readonly Queue<(bool IsConnect, int PlayerNumber)> pendingConnectionsChanges = [];

    private volatile ConnectionInfo[] connectionInfos = [];
    private int linkLockDepth;

    /// <summary>
    /// A slot connected or disconnected: (isConnect, playerNumber). Raised on the thread that changed the slot, in order, once it
    /// has let go of the link lock.
    /// </summary>
    public event Action<bool, int>? On_ConnectionsChanged;

    /// <summary>Gives a free player number, or a negative value when none is free.</summary>
    public event Func<int>? PlayerNumberGetter;

    /// <summary>Empty until the link has started.</summary>
    public IReadOnlyList<ConnectionInfo> ConnectionInfos => connectionInfos;

    public void AssignPlayerNumberGetter(Func<int> p) => PlayerNumberGetter = p;

    public int TryGetNewPlayerNumber() => PlayerNumberGetter?.Invoke() ?? -1;

    public bool CheckOpenPlayerSlot() => TryGetNewPlayerNumber() >= 0;

    /// <summary>Gives the host its old slot if nobody took it, else a new one; the answer is negative when none is free.</summary>
    public int TryAssignPlayerSlotToHost(HostInfo hostInfo)
    {
        using (LockLink())
        {
            LogHost("TryAssignPlayerSlotToHost (hostInfo: logicalPlayerNumber={0}, Kind={1} isOSManaged={2})", hostInfo);
            if (hostInfo.logicalPlayerNumber < 0)
            {
                CondLog.Debug.Log("Never previously Assigned.");
                MoveToSlot(hostInfo, TryGetNewPlayerNumber());
            }
            else
            {
                CondLog.Debug.Log("Was previously Assigned.");
                ReturnToSlot(hostInfo);
            }

            LogHost("   Resulting hostInfo: logicalPlayerNumber={0}, Kind={1} isOSManaged={2})", hostInfo);
            return hostInfo.logicalPlayerNumber;
        }

        static void LogHost(string format, HostInfo host) =>
            CondLog.Debug.Log(format, host.logicalPlayerNumber, host.kind, host.isOsManagedConnection);
    }

    /// <summary>Disconnects the host's slot, unless another host has taken it.</summary>
    public void UnregisterControllerInfo(ushort clientHostId)
    {
        using (LockLink())
        {
            var slot = connectionInfos.ElementAtOrDefault(indexOfControllerInfoByHostId[clientHostId]);
            if (slot?.hostInfo is null)
            {
                CondLog.Debug.LogWarning("Attempting to unregister an unregistered controller. probably just a bluetooth hiccup");
            }
            else if (slot.hostId == clientHostId)
            {
                DoConnectionsChanged(slot, isConnect: false);
            }
        }
    }

    private protected void InitializeArray()
    {
        using (LockLink())
        {
            connectionInfos = [.. Enumerable.Range(0, MAX_CONNECTIONS).Select(_ => new ConnectionInfo())];
        }
    }

    private void ReturnToSlot(HostInfo hostInfo)
    {
        var slot = connectionInfos[hostInfo.logicalPlayerNumber];
        if (slot.hostInfo?.hostId != hostInfo.hostId)
        {
            int playerNumber = TryGetNewPlayerNumber();
            CondLog.Debug.Log("Someone else took over slot. TryGeNewPlayerNumber() returned {0}.", playerNumber);
            MoveToSlot(hostInfo, playerNumber);
            return;
        }

        CondLog.Debug.Log("Slot still assigned to host. ci.isConnected = {0}", slot.isConnected);
        if (!slot.isConnected)
        {
            DoConnectionsChanged(slot, isConnect: true);
        }
    }

    private void MoveToSlot(HostInfo hostInfo, int playerNumber)
    {
        hostInfo.logicalPlayerNumber = playerNumber;
        if (playerNumber >= 0)
        {
            AssignPlayerSlotToHost(hostInfo);
            DoConnectionsChanged(connectionInfos[playerNumber], isConnect: true);
        }
    }

    private void AssignPlayerSlotToHost(HostInfo hostInfo)
    {
        int playerNumber = hostInfo.logicalPlayerNumber;
        CondLog.Debug.Log("AssignPlayerSlotToHost: connectionInfos[{0}] =  hostinfo is {1}", playerNumber, "non-null");
        var slot = connectionInfos[playerNumber];
        slot.hostInfo = hostInfo;
        slot.lastReceivedPacketTime = SteadyUtcNow;
        slot.isConnected = true;
        indexOfControllerInfoByHostId[hostInfo.hostId] = (byte)playerNumber;
    }

    /// <summary>The caller holds linkLock.</summary>
    private void DoConnectionsChanged(ConnectionInfo slot, bool isConnect)
    {
        pendingConnectionsChanges.Enqueue((isConnect, slot.hostInfo!.logicalPlayerNumber));
        slot.isConnected = isConnect;
    }

    /// <summary>Takes linkLock, which may be held already, until the scope is disposed.</summary>
    private protected LinkLockScope LockLink()
    {
        linkLock.Enter();
        linkLockDepth++;
        return new LinkLockScope(this);
    }

    /// <summary>Lets go of linkLock once, and raises the slot notices when the thread holds it no more.</summary>
    private void UnlockLink()
    {
        (bool IsConnect, int PlayerNumber)[]? changes = null;
        if (--linkLockDepth == 0 && pendingConnectionsChanges.Count > 0)
        {
            changes = [.. pendingConnectionsChanges];
            pendingConnectionsChanges.Clear();
        }

        linkLock.Exit();
        foreach (var (isConnect, playerNumber) in changes ?? [])
        {
            On_ConnectionsChanged?.Invoke(isConnect, playerNumber);
        }
    }

    private protected readonly ref struct LinkLockScope
    {
        private readonly PlayerCommsShared link;

        public LinkLockScope(PlayerCommsShared link) => this.link = link;

        public void Dispose() => link.UnlockLink();
    }
}
