using System.Net;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>The link on an in-memory network. The test adds consoles, or plays one by hand with literal bytes.</summary>
public sealed class LinkRig : Stage
{
    public const string OwnIP = "192.168.1.5";
    public const string ConsoleIP = "192.168.1.23";

    public LinkRig(bool allowServerSelection = false, int seed = 1)
    {
        Network = new MemoryNetwork(Device.Clock, seed) { IsRecording = true };
        var host = Network.AddHost(OwnIP);
        Manager = Scene.Root.CreateChild("Link").Add(new PlayerCommsManagerClient
        {
            Network = host,
            Options = host.LinkOptions,
            Random = new Random(seed),
            allowServerSelection = allowServerSelection,
            heartbeatTimeout = 5,
        });
        User = Manager.SceneObject.Add(new LinkUser());
    }

    public MemoryNetwork Network { get; }

    public PlayerCommsManagerClient Manager { get; }

    public PlayerCommsClient Client => Manager.client;

    public LinkUser User { get; }

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>Connected, as host 0x0142, to a console "A" whose part the test plays.</summary>
    public static LinkRig ConnectedByHand(NodeCaps caps = NodeCaps.FirehoseEvents)
    {
        var rig = new LinkRig();
        rig.Step();
        rig.Receive($"01 0000 0100 41 00 {(int)caps:X2}00");
        rig.Receive("03 42 01");
        rig.Step();
        rig.Network.Record.Clear();
        rig.Log.Clear();
        return rig;
    }

    public SimulatedConsole AddConsole(ConsoleOptions? options = null, string address = ConsoleIP)
    {
        var console = Network.AddConsole(address, options);
        console.Step = () => Step();
        return console;
    }

    public SimulatedConsole Connect(ConsoleOptions? options = null)
    {
        var console = AddConsole(options);
        WaitUntil(() => User.Channel is not null, 60);
        return console;
    }

    /// <summary>The payloads of the events delivered so far, in hexadecimal.</summary>
    public string[] Payloads() => [.. User.Events.Select(received => Convert.ToHexString(received.Payload))];

    /// <summary>The link has dropped a connection to connect afresh.</summary>
    public bool HasReconnected => Log.Warnings.Any(line => line.Contains("connecting again", StringComparison.Ordinal));

    /// <summary>
    /// A travel to a fresh channel of the given kind ("A9" or "29"), which opens with [05 opening] and is taken on, once late
    /// copies of what came before can no longer be.
    /// </summary>
    public void TravelToFreshChannel(string kind, string opening)
    {
        Wait(1.6);
        Client.BeginServerTravel();
        Step();
        Receive($"{kind} 00 17 00 05 {opening}");
        Step(2);
        Receive($"{kind} 01 17 00 05 {opening}");
        Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, Client.clientState);
    }

    /// <summary>Has a datagram arrive now, between two frames.</summary>
    public void Receive(string hex, string from = ConsoleIP) => Receive(Bytes(hex), from);

    public void Receive(byte[] datagram, string from = ConsoleIP)
    {
        Network.Send(datagram, IPAddress.Parse(from), new IPEndPoint(IPAddress.Parse(OwnIP), 2016));
        Network.Pump();
    }

    /// <summary>What the application has sent since the last call: the datagrams of one code, or all.</summary>
    public string[] TakeSent(MESSAGE_CODE? code = null)
    {
        string[] sent =
            [.. Network.Record.Where(d => d.Source.ToString() == OwnIP && (code is null || d.Code == code)).Select(d => d.Hex)];
        Network.Record.Clear();
        return sent;
    }

    protected override void RunFrame()
    {
        Network.Pump();
        base.RunFrame();
    }
}

/// <summary>The least that an application does with the link: builds and drops its channels, and ticks them.</summary>
public sealed class LinkUser : Component, IControllerInputHost
{
    private PlayerCommsClient client = null!;
    private Action? updateTick;

    public LinkUser() => Controls = new ControllerInputSender(this);

    public DeviceOrientation uiOrientCrnt { get; set; } = DeviceOrientation.LandscapeLeft;

    public ControllerInputSender Controls { get; }

    public PacketEventXferProtocol? Channel { get; private set; }

    public List<ReceivedEvent> Events { get; } = [];

    public List<(CURRENT_CLIENT_STATE From, CURRENT_CLIENT_STATE To)> Changes { get; } = [];

    public int Send(RemoteEvent.Code code, params byte[] payload) =>
        Channel!.EnqueueEvent([0, (byte)code, .. payload], payload.Length + 2);

    protected override void Wake()
    {
        client = SceneObject.Get<PlayerCommsManagerClient>()!.client;
        client.On_ClientStateChanged += OnStateChanged;
        client.onServerKindChanged += () =>
        {
            if (client.IsSuspended)
            {
                Channel!.EndServerTravelOnceDelivered();
            }
        };
    }

    protected override void LateUpdate()
    {
        if (client.IsConnected)
        {
            Controls.Send();
        }

        if (client.IsConnected || client.IsSuspended)
        {
            updateTick?.Invoke();
        }
    }

    private void OnStateChanged(CURRENT_CLIENT_STATE state)
    {
        Changes.Add((client.clientStatePrevious, state));
        if (state is CURRENT_CLIENT_STATE.Disconnected or CURRENT_CLIENT_STATE.Broadcasting)
        {
            Controls.DisconnectFromServer();
            Channel?.Detach(ref updateTick);
        }
        else if (state == CURRENT_CLIENT_STATE.Connected && client.clientStatePrevious == CURRENT_CLIENT_STATE.Suspended)
        {
            Channel!.Reset();
        }
        else if (state == CURRENT_CLIENT_STATE.Connected)
        {
            Channel = PacketEventXferProtocol.Open(client, ref updateTick);
            Channel.OnNetworkEvent += OnEvent;
            Controls.ConnectToServer(client);
        }
    }

    private void OnEvent(XferCodec.Reader reader)
    {
        var received = new ReceivedEvent((RemoteEvent.Code)reader.ReadByte(), reader.ReadBytes(reader.numBytesRemaining));
        Events.Add(received);
        if (received is { Code: RemoteEvent.Code.PlayerOrder, Payload: [var slot, ..] })
        {
            Controls.SetControllerIndex(slot);
        }
    }
}
