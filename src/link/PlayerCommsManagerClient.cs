using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Owns the console link: starts and ends it, delivers its notices, sends heartbeats and watches for a silent console.
/// </summary>
public sealed class PlayerCommsManagerClient : Component
{
    internal const string DefaultReasonHeartbeatLost = "Heartbeat Lost";
    private const double HeartbeatSeconds = 0.5;
    private const float SilenceCheckSeconds = 1;

    private readonly List<RealtimeRoutine> routines = [];
    private RealtimeRoutine? silenceCheck;

    /// <summary>While losses are ignored: false when a silence begins, true when packets come again.</summary>
    public event Action<bool>? OnHeartbeatConnectionChange;

    public required LinkOptions Options { get; init; }

    public required ILinkNetwork Network { get; init; }

    public Random Random { get; init; } = new();

    /// <summary>The link. It is there as soon as the component is on a scene object, for those that wake earlier.</summary>
    public PlayerCommsClient client =>
        field ??= new PlayerCommsClient(Options, Network, Scene.Device.Clock, Random, Scene.Preferences)
        {
            heartbeatTimeout = heartbeatTimeout,
        };

    public int serverSocketPort => Options.ServerPort;

    public int clientSocketPort => Options.ClientPort;

    public bool dontStartAutomatically { get; init; }

    /// <summary>The own address to announce when the device's cannot be found.</summary>
    public string? ipAddressHost { get; init; }

    /// <summary>Whether discovery starts with the link.</summary>
    public bool clientConnectAutomatically { get; init; } = true;

    public bool allowServerSelection { get; init; }

    /// <summary>Seconds of silence after which the console counts as lost; 0 or less for never.</summary>
    public float heartbeatTimeout { get; init; }

    /// <summary>Whether a lost console is waited for, in place of dropping the link.</summary>
    public bool ignoreHeartbeatLost { get; set; }

    /// <summary>The reason to give for the next loss.</summary>
    public string reasonHeartbeatLost { get; set; } = DefaultReasonHeartbeatLost;

    public bool isHeartbeatDisconnected { get; private set; }

    public bool isShutDown { get; private set; } = true;

    public void SetCommunicationActive(bool isOn)
    {
        if (isOn)
        {
            StartUpCommunication();
        }
        else
        {
            ShutDownCommunication();
        }
    }

    /// <summary>Starts the link. When its port cannot be bound, says so and stays shut down.</summary>
    public void StartUpCommunication()
    {
        if (!isShutDown)
        {
            return;
        }

        CondLog.Debug.Log("++++++++++++++++++++++++++++++++++ Starting Up Network Communication for CLIENT.");
        try
        {
            client.ipAddressHost = ipAddressHost;
            client.Initialize(serverSocketPort, clientSocketPort, clientConnectAutomatically, allowServerSelection);
        }
        catch (PortUnavailableException exception)
        {
            CondLog.Debug.LogError(exception.Message);
            return;
        }

        isShutDown = false;
        if (heartbeatTimeout > 0)
        {
            silenceCheck = InvokeRepeatingRealtime(checkHeartbeatForTimeout, heartbeatTimeout, SilenceCheckSeconds);
        }
    }

    public void ShutDownCommunication()
    {
        if (isShutDown)
        {
            return;
        }

        CondLog.Debug.Log("---------------------------------- SHUTTING DOWN Network Communication for CLIENT.");
        EndLink();
    }

    /// <summary>
    /// Calls a method from the frame loop every <paramref name="repeatRate"/> seconds, counted from the end of the delay.
    /// </summary>
    public RealtimeRoutine InvokeRepeatingRealtime(Action method, float startdelay, float repeatRate)
    {
        var routine = new RealtimeRoutine(method, Scene.Time.Realtime + startdelay, repeatRate);
        routines.Add(routine);
        return routine;
    }

    protected override void Wake()
    {
        var owner = Scene.Shared<LinkOwner>();
        if (owner.Instance is { IsDestroyed: false })
        {
            SceneObject.Destroy();
            return;
        }

        owner.Instance = this;
        Scene.Device.KeepsScreenAwake = true;
    }

    protected override void Start()
    {
        if (!dontStartAutomatically)
        {
            StartUpCommunication();
        }
    }

    protected override void Update()
    {
        client.DeliverLinkNotices();
        if (!isShutDown && client is { IsConnected: true, serverHostInfo.secondsElapsedSinceLastSend: > HeartbeatSeconds })
        {
            client.SendHeartbeat();
        }

        routines.RemoveAll(static routine => routine.IsStopped);
        for (int i = 0; i < routines.Count; i++)
        {
            routines[i].RunIfDue(Scene.Time.Realtime);
        }
    }

    protected override void OnQuit() => EndLink();

    protected override void OnDestroy() => EndLink();

    private void EndLink()
    {
        isShutDown = true;
        silenceCheck?.Stop();
        client.EndUDPClientAndThread();
    }

    private void checkHeartbeatForTimeout()
    {
        if (!client.IsConnected)
        {
            return;
        }

        double elapsed = client.SecondsOfServerSilence;
        bool isLost = elapsed > heartbeatTimeout;
        if (isLost && !ignoreHeartbeatLost)
        {
            CondLog.Debug.Log("Heartbeat timeout. Going Back to Discovery Mode");
            client.ClientCleanupAndDisconnect(reasonHeartbeatLost);
            reasonHeartbeatLost = DefaultReasonHeartbeatLost;
            client.checkForServer();
        }
        else if (isLost != isHeartbeatDisconnected)
        {
            isHeartbeatDisconnected = isLost;
            if (isLost)
            {
                CondLog.Debug.LogWarning("Heartbeat timeout after lapse of {0} seconds. Pausing comms.", elapsed);
            }

            OnHeartbeatConnectionChange?.Invoke(!isLost);
        }
    }

    /// <summary>The first manager of a scene to wake; a later one removes itself.</summary>
    private sealed class LinkOwner
    {
        public PlayerCommsManagerClient? Instance { get; set; }
    }
}
