/*
 * Tests the connection widget against a simulated console on an in-memory network. The constructor
 * wires a client to that network, gives the widget its five images and runs until the link is up,
 * so a test begins connected. RunUntil delivers network traffic while the stage advances. The
 * tests then break or silence the link and read the images' colours.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Tests.SurfaceStage;

namespace Kesp.Tests;

public sealed class ConnectionWidgetTests : IDisposable
{
    private readonly SurfaceStage stage = new();
    private readonly MemoryNetwork network;
    private readonly SimulatedConsole console;
    private readonly PlayerCommsManagerClient link;
    private readonly ConnectionClientController widget;

    public ConnectionWidgetTests()
    {
        // The network runs on the stage's clock, so timeouts pass in simulated time.
        network = new MemoryNetwork(stage.Device.Clock);
        console = network.AddConsole("10.0.0.1");
        var phone = network.AddHost("10.0.0.2");
        link = stage.Scene.Root.Add(new PlayerCommsManagerClient { Options = phone.LinkOptions, Network = phone, heartbeatTimeout = 2 });

        var plate = NewImage(stage.Scene.Screen).SceneObject;
        plate.UiRect.Span(Vector2.Zero, new(0.1f));
        widget = plate.Add(new ConnectionClientController
        {
            brokenHeartImage = NewImage(plate),
            connectImage = NewImage(plate),
            disconnectImage = NewImage(plate),
            cellphoneImage = NewImage(plate),
            wifiImage = NewImage(plate),
        });
        RunUntil(() => link.client.IsConnected);
    }

    public void Dispose()
    {
        stage.Dispose();
        console.Dispose();
    }

    [Fact]
    public void AHeldFingerDisconnectsAndTwoSecondsLaterSearchesAgain()
    {
        widget.SceneObject.SetActive(true);
        stage.Step();
        Assert.Equal((Color.Grey, Color.White), (widget.connectImage.Color, widget.disconnectImage.Color));
        Assert.Equal(Color.White, widget.wifiImage.Color);

        stage.Press(stage.PointOf(widget));
        // The finger stays down. At 1.9 seconds the link must still be disconnected, and the
        // further 0.2 carries it past the two-second mark, when it broadcasts again.
        stage.Wait(1.9);
        Assert.Equal((true, "Manual Disconnect"), (link.client.IsDisconnected, link.client.reasonDisconnected));
        Assert.Equal((0, 0), (widget.connectImage.Color.A, widget.wifiImage.Color.A));
        Assert.InRange(widget.cellphoneImage.Color.A, 0.05f, 0.5f);

        stage.Wait(0.2);
        Assert.True(link.client.IsBroadcasting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASilenceThatOnlyPausesTheLinkShowsABrokenHeartWhileItLasts(bool wasShown)
    {
        Assert.False(widget.SceneObject.IsActive);
        widget.SceneObject.SetActive(wasShown);
        // With this set, the console's silence pauses the link instead of ending it, so it can
        // recover below without a new search.
        link.ignoreHeartbeatLost = true;
        console.IsSilent = true;
        // Asks for a running image below half alpha, which shows that the heart fades and is not
        // merely switched on.
        RunUntil(() => widget.brokenHeartImage is { IsRunning: true, Color.A: < 0.5f });
        Assert.Equal(0, widget.wifiImage.Color.A);

        console.IsSilent = false;
        RunUntil(() => !widget.brokenHeartImage.Enabled);
        // The widget must return to the visibility it had before the silence: a hidden one hides
        // again and a shown one stays.
        Assert.Equal(wasShown, widget.SceneObject.IsActive);
    }

    private void RunUntil(Func<bool> condition) => stage.WaitUntil(() =>
    {
        // Pumped before the condition is read, so that it sees the messages already due.
        network.Pump();
        return condition();
    });
}
