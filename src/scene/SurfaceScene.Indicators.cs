/*
 * Builds the parts of the controller's surface that report state: logo, microphone lamp,
 * connection icons, finger dots and readouts. The constructor calls these methods in painting
 * order, so the dots and then the readouts come after the disc and buttons and lie over them. The
 * methods create objects, wire components to them and hand back what the constructor keeps or
 * passes on; the dots, the latency panel and the frame counter's text start out hidden.
 */
using Kesp.Engine;
using static Kesp.Halvo.SceneArt;

namespace Kesp.Halvo;

// What the surface shows besides its controls.
public sealed partial class SurfaceScene
{
    /// <summary>
    /// The row is a fraction of the screen's height, shared by the logo and the connection widget;
    /// the width is in pixels.
    /// </summary>
    private const float UpperRow = 0.95f, ReadoutWidth = 344;

    /// <summary>
    /// Returns the picture, not its holder. The constructor reaches the holder through the
    /// picture's parent to add the tap area, so the picture must stay a direct child.
    /// </summary>
    private static Image BuildLogo(SceneObject surface)
    {
        // In the middle, which the panel of log switches leaves free whichever way the device is turned.
        var place = surface.CreateAt("Hidden Switch", new(0.5f, UpperRow), new(116, 58));
        place.Add(new KeepUpright { OnlyFlips = true });
        return place.CreatePicture("kesp-logo");
    }

    /// <summary>
    /// Hangs from the home button's left edge, so it goes along when the user moves that button.
    /// </summary>
    private static MicLED BuildMicrophoneLamp(SceneObject home)
    {
        var socket = home.CreateAt("Microphone", new(0, 0.5f), new(40), new(-26, 0));
        socket.Show("mic-base");
        socket.Add(new KeepUpright());
        var lamp = socket.CreatePicture("mic-lamp").SceneObject;
        // The four times add up to a cycle of 1.2 seconds, which does not run until the effect is
        // enabled.
        lamp.Add(new LEDFx
        {
            isDisc = false,
            color1 = Amber,
            color2 = Amber.WithAlpha(0.3f),
            secsC1 = 0.3f,
            secsC1ToC2 = 0.4f,
            secsC2 = 0.1f,
            secsC2ToC1 = 0.4f,
            Enabled = false,
        });
        return lamp.Add(new MicLED());
    }

    private static ConnectionClientController BuildConnectionWidget(SceneObject surface)
    {
        var widget = surface.CreateAt("Connection Widget", new(0.36f, UpperRow), new(152, 42))
            .WithPlate(Color.Lerp(Ink, Ivory, 0.1f));
        Image Icon(string picture, float x)
        {
            var icon = widget.CreatePicture(picture, new(x, 0));
            icon.SceneObject.Add(new KeepUpright());
            return icon;
        }

        // The Wi-Fi and broken-heart icons share the place at -20, so only one of them can be
        // shown legibly at a time.
        return widget.Add(new ConnectionClientController
        {
            cellphoneImage = Icon("link-phone", -54),
            wifiImage = Icon("link-wifi", -20),
            brokenHeartImage = Icon("link-broken-heart", -20),
            connectImage = Icon("link-connect", 20),
            disconnectImage = Icon("link-disconnect", 52),
        });
    }

    private static void BuildTouchDots(SceneObject surface)
    {
        for (int i = 0; i < ScreenInput.MAX_MULTI_TOUCHES; i++)
        {
            var dot = surface.CreatePicture("touch-dot");
            dot.Enabled = false;
            dot.SceneObject.Add(new TouchScreenIndicator { touchIndex = i, touchImage = dot });
        }
    }

    // They lie over the disc, where they hide nothing that a game shows.
    private (Label Latency, Label FingerCount, Label FrameCounter) BuildReadouts(SceneObject surface)
    {
        // A point without size at the disc's middle, (0.68 + 0.98) / 2 = 0.83 across, so both
        // panels turn about it as one.
        var readouts = surface.CreateAt("Readouts", new((DiscLeft + DiscRight) / 2, 0.5f), Vector2.Zero);
        readouts.Add(new KeepUpright());

        var panel = readouts.CreateAt("Latency Panel", Middle, new(ReadoutWidth, 96), new(0, 90)).WithPlate(Navy.WithAlpha(0.92f));
        // This also hides the finger count, which is a child of the panel.
        panel.SetActive(false);
        var latency = panel.CreateLayer("Text", margin: 10)
            .Add(new Label { FontSize = 15, Color = Ivory, Alignment = TextAnchor.MiddleLeft, MinScale = 0.7f });

        // In the corner that the panel's short first line leaves free.
        var fingers = panel.CreateAt("Touch Stats", new(1, 1), new(64, 22), new(-42, -19))
            .Add(new Label { FontSize = 15, Color = Amber, Alignment = TextAnchor.MiddleRight });
        fingers.SceneObject.Add(new TouchStats());

        var counter = readouts.CreateAt("Frame Counter", Middle, new(ReadoutWidth, 72), new(0, -70));
        var ground = counter.WithPlate(Navy.WithAlpha(0.92f)).Get<Image>()!;
        var frames = counter.CreateLayer("Text", margin: 10)
            .Add(new Label { Font = Font.Bold(scene.Files), FontSize = 20, Color = Amber, MinScale = 0.5f, Enabled = false });
        counter.Add(new LabelGround { Label = frames, Ground = ground });
        return (latency, fingers, frames);
    }
}
