using Kesp.Engine;
using static Kesp.Halvo.SceneArt;

namespace Kesp.Halvo;

// The home button and the action buttons, where they lie until the user moves them.
public sealed partial class SurfaceScene
{
    /// <summary>Raise it with every change to the places below.</summary>
    private const int LayoutVersion = 1;

    private const float LowerEdge = 0.004f, UpperEdge = 0.896f, HintSize = 32;

    private static readonly Vector2 ActionButtonSize = new(0.125f, 0.1f);

    /// <summary>Square on a screen of the default width. It finds its own place along the edge.</summary>
    private static readonly Vector2 HomeButtonSize = new(0.05f, 0.108f);

    /// <summary>
    /// By soft index. 2 and 3, and 4 and 5, face each other, as they change places when the device is upside down. In portrait 0 and
    /// 1 stand in for 4 and 5, and 1 and 2 move 0.55 to the left, which brings 1 opposite 0 and 2 next to it.
    /// </summary>
    private static readonly (float Left, float Bottom)[] ActionButtonPlaces =
    [
        (0.015f, UpperEdge), (0.565f, LowerEdge),
        (0.7f, UpperEdge), (0.7f, LowerEdge),
        (0.835f, UpperEdge), (0.835f, LowerEdge),
    ];

    private HalvoButton BuildActionButton(SceneObject parent, int soft, float left, float bottom)
    {
        var button = parent.CreateChild($"Button {soft}");
        button.UiRect.Span(new(left, bottom), new Vector2(left, bottom) + ActionButtonSize);
        return button.Add(new HalvoButton
        {
            buttonNum = soft + 1,
            imageButtonBase = button.Show("button-base"),
            imageButton = button.CreateLayer("Face").Show("button-face"),
            imageButtonIcon = button.CreateAt("Icon", Middle, new(HintSize)).Add(new Image { Enabled = false }),
            textLabel = button.CreateAt("Label", new(0.22f, 0.5f), new(HintSize))
                .Add(new Label { Font = Font.Bold(scene.Files), FontSize = 22, Enabled = false }),
            spriteButtonNormal = scene.Picture("button-face"),
            spriteButtonPressed = scene.Picture("button-pressed"),
        });
    }

    private (HalvoHomeButton Button, LEDFx Light) BuildHomeButton(SceneObject parent)
    {
        var home = parent.CreateChild("Home Button");
        home.UiRect.Span(Vector2.Zero, HomeButtonSize);
        var socket = home.Show("home-base");

        // A steady light: a controller that lies idle paints nothing.
        var glow = Color.Lerp(Teal, Color.White, 0.2f);
        var light = home.CreateLayer("Light").Show("home-light").SceneObject
            .Add(new LEDFx { isDisc = false, color1 = glow, color2 = glow });
        var face = home.CreateLayer("Face").Show("home-face");

        var version = home.CreateAt("Version", new(1, 0.5f), new(72, 24), new(46, 0)).WithPlate(Ink.WithAlpha(0.85f));
        var versionText = version.CreateLayer("Text", margin: 4);
        versionText.Add(new Label { Text = "v", FontSize = 12, Color = Ivory, MinScale = 0.7f });
        versionText.Add(new SetVersionText());

        var button = home.Add(new HalvoHomeButton
        {
            buttonNum = 0,
            buttonInputString = VirtualControls.Home,
            imageButtonBase = socket,
            imageButton = face,
            spriteButtonNormal = scene.Picture("home-face"),
            spriteButtonPressed = scene.Picture("home-pressed"),
            iconImage = CreateConcentric(face.SceneObject, "Icon", radius: 0.1875f).Show("home-menu"),
            spriteMenuIcon = scene.Picture("home-menu"),
            spriteBackIcon = scene.Picture("home-back"),
            wiggleDelay = 0.25f,
            rectVersionNum = version.UiRect,
        });
        return (button, light);
    }
}
