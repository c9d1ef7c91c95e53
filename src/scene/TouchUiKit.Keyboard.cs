/*
 * Builds the object tree of the touch keyboard and hands its parts to a TSKeyboard, which lays
 * them out and runs them. BuildKeyboard makes the backing, the text box and the cursor itself, and
 * passes BuildKey on as the template for a key. BuildKey gives each key the shared KeyFaces table,
 * in which some key names have a picture or a short caption. Later children lie above earlier
 * ones, so the order of the calls is also the drawing order.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

// The keyboard. It places its keys and its text box itself.
public sealed partial class TouchUiKit
{
    /// <summary>Leaves the widest letter a margin on its key.</summary>
    private const float KeyFaceScale = 0.8f;

    /// <summary>
    /// Made on the first read and then kept, so the keys of this kit share one table. An entry has
    /// either a picture or a caption, not both.
    /// </summary>
    private IReadOnlyDictionary<string, KeyFace> KeyFaces => field ??= new Dictionary<string, KeyFace>
    {
        [TSKeyboard._Space] = KeyIcon("space"),
        [TSKeyboard._Cancel] = KeyIcon("cancel"),
        [TSKeyboard._Return] = KeyIcon("accept"),
        [TSKeyboard._Shift] = KeyIcon("shift"),
        [TSKeyboard._ShiftRelease] = KeyIcon("shift-on"),
        [TSKeyboard._ShiftLockRelease] = KeyIcon("shift-locked"),
        [TSKeyboard._Backspace] = KeyIcon("backspace"),
        [TSKeyboard._Delete] = KeyIcon("delete"),
        [TSKeyboard._Numbers] = new(Caption: "123"),
        [TSKeyboard._Letters] = new(Caption: "abc"),
        [TSKeyboard._Misc] = new(Caption: "#+="),
        [TSKeyboard._International1] = new(Caption: "àçé"),
        [TSKeyboard._International2] = new(Caption: "íñö"),
        [TSKeyboard._International3] = new(Caption: "šüž"),
    };

    /// <summary>Fills an inactive mode with a keyboard.</summary>
    public TSKeyboard BuildKeyboard(SceneObject mode)
    {
        const float TextMargin = 4;
        FollowTurns(mode);
        // Comes before the keys so that it lies behind them. Without a sprite its size starts at
        // zero; the keyboard receives the rectangle as canvasBacking.
        var back = AddImage(mode, "Backing", null, Ink);
        var keys = mode.CreateChild("Keyboard");
        keys.UiRect.Fill();

        var box = AddImage(keys, "Text Box", Picture("keyboard/box", 7), Ivory);
        box.UiRect.Pivot = Top;
        // Clips the typed text, which may run wider than the box and is scrolled by the keyboard.
        box.SceneObject.Add(new Mask());
        var prompt = AddLabel(box.SceneObject, "Prompt", 15, Ink.WithAlpha(0.55f), TextAnchor.MiddleLeft);
        // The prompt keeps 8 points free at the left and 4 at the right, so it begins 4 points
        // further in than the typed text.
        prompt.UiRect.Fill().SetOffsets(new(2 * TextMargin, 0), new(-TextMargin, 0));
        prompt.Wraps = true;
        // Made without AddLabel, whose labels have a smallest scale and truncate. Typed text has
        // to keep its size and run on past the box for the scrolling to work.
        var text = box.SceneObject.CreateChild("Text")
            .Add(new Label { FontSize = 18, Color = Ink, Alignment = TextAnchor.MiddleLeft });
        text.UiRect.Place(Left, new Vector2(TextMargin, 0), Vector2.Zero);
        // A child of the text, so that it moves along when the text scrolls.
        var cursor = AddImage(text.SceneObject, "Cursor", null);
        cursor.UiRect.SizeDelta = new Vector2(1.6f, 21);

        return keys.Add(new TSKeyboard
        {
            rootParent = mode,
            keyTemplate = new Template("Key", BuildKey),
            canvasBacking = back.UiRect,
            keyboardBack = back,
            canvasTextPanel = box.UiRect,
            cursorField = box.SceneObject.Add(
                new TSCursorField { imageField = box, colorNormal = Ivory, colorTouched = Color.White }),
            uiText = text,
            textInstruct = prompt,
            imageCursor = cursor,
            textMarginLeft = TextMargin,
            textScrollSpeed = 300,
            secsCursorBlink = MathF.Tau,
            keystrokeSfx = files.LoadClip("sounds/key-stroke.wav"),
            keyreleaseSfx = files.LoadClip("sounds/key-release.wav"),
            errorSfx = files.LoadClip("sounds/key-error.wav"),
        });
    }

    private KeyFace KeyIcon(string name) => new(Picture("keyboard/" + name));

    private void BuildKey(SceneObject key)
    {
        var rim = AddImage(key, "Rim", Picture("keyboard/box", 7), Teal);
        // The negative margin lets the rim reach 2 points past the key on each side; the cap,
        // added next, lies over the rest and leaves an outline.
        rim.UiRect.Fill(-2);
        var image = AddImage(key, "Cap", Picture("keyboard/key", 8));
        image.UiRect.Fill();
        var face = key.CreateChild("Face");
        // Shrinks text, caption and icon together and leaves cap and rim alone: the text's 62
        // points become 49.6, the icon's 26 become 20.8.
        face.UiRect.Scale = new Vector2(KeyFaceScale);
        var text = AddLabel(face, "Text", 26, Color.Black);
        text.UiRect.Place(Middle, new Vector2(0, 2), new Vector2(62));
        var caption = AddLabel(face, "Caption", 15, Color.Black);
        caption.Font = Font.Bold(files);
        caption.UiRect.Place(Middle, new Vector2(0, 1), new Vector2(30));
        var icon = AddImage(face, "Icon", null);
        icon.UiRect.Place(Middle, new Vector2(0, 1), new Vector2(26));
        key.Add(new TSKeyButton
        {
            image = image,
            rim = rim,
            face = face.UiRect,
            uiText = text,
            caption = caption,
            icon = icon,
            faces = KeyFaces,
        });
    }
}
