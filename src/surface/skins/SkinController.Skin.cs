/*
 * Holds one skin in two forms: the raw values of the JSON file, set once through init, and the
 * sprites and colours made from them. SkinCollection's constructor deserializes the skin and then
 * calls PullSpritesFromFile, which fills the internal properties; until then they are null or
 * default. Painting and the choice of pictures to decode read those, along with raw values such as
 * doNotFlip, screenBorderWidth and the frame's lengths. Bad values are mostly replaced by defaults
 * here, so that the painting code need not check them.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class SkinController
{
    /// <summary>One look of the controller. The public properties are keys of skins.json; lengths are pixels.</summary>
    public sealed class Skin
    {
        /// <summary>
        /// Black with an alpha of 41 out of 255, about 16 % opaque.
        /// </summary>
        private static readonly Color DeadZoneColorDefault = Color.FromBytes(0, 0, 0, 41);

        /// <summary>The skin's stored identity, and its key among the collection's names.</summary>
        public string? nameLocKey { get; init; }

        public string? landscape { get; init; }
        public string? portrait { get; init; }

        /// <summary>The background is not mirrored when the device is upside down.</summary>
        public bool doNotFlip { get; init; }

        public string? disc { get; init; }
        public string? discColor { get; init; }
        public string? discDeadZoneColor { get; init; }

        /// <summary>A fraction of the disc's zone.</summary>
        public float discRadius
        {
            get;
            // Zero and negative numbers fail the first test, as does NaN, and infinity fails the
            // second. The initializer below covers a file that leaves the key out.
            init => field = value > 0 && float.IsFinite(value) ? value : discRadiusDefault;
        } = discRadiusDefault;

        public int screenBorderWidth { get; init; }
        public string? screenBorderColor { get; init; }
        public float screenBorderAlpha { get; init; }

        /// <summary>The tint of the maker's logo.</summary>
        public string? morvaneColor { get; init; }

        public string? buttonBase { get; init; }
        public string? buttonNormal { get; init; }
        public string? buttonPressed { get; init; }
        public bool isButton9Slice { get; init; }
        public int buttonSliceL { get; init; }
        public int buttonSliceR { get; init; }
        public int buttonSliceT { get; init; }
        public int buttonSliceB { get; init; }

        public string? tsFrameImage { get; init; }

        // How far the frame reaches beyond the touch-screen area, and how far into it.
        public int tsFrameT { get; init; }
        public int tsFrameB { get; init; }
        public int tsFrameL { get; init; }
        public int tsFrameR { get; init; }
        public int tsFrameInsetT { get; init; }
        public int tsFrameInsetB { get; init; }
        public int tsFrameInsetL { get; init; }
        public int tsFrameInsetR { get; init; }

        public string? ring { get; init; }
        public string?[]? ringLights { get; init; }

        /// <summary>It is the skin that shows.</summary>
        public bool isInUse { get; internal set; }

        internal Sprite? landscapeSprite { get; private set; }
        internal Sprite? portraitSprite { get; private set; }
        internal Sprite? discSprite { get; private set; }
        internal Sprite? spriteButtonBase { get; private set; }
        internal Sprite? spriteButtonNormal { get; private set; }
        internal Sprite? spriteButtonPressed { get; private set; }
        internal Sprite? spriteFrame { get; private set; }
        internal Sprite? spriteRingBase { get; private set; }
        /// <summary>
        /// Sized from the start, so that PaintRing can index it even for a skin whose loading
        /// stopped early.
        /// </summary>
        internal Sprite?[] spriteRingLights { get; private set; } = new Sprite?[RingLights.Count];
        internal Color myDiscColor { get; private set; }
        internal Color myDiscDeadZoneColor { get; private set; }
        internal Color myScreenBorderColor { get; private set; }
        internal Color myKespColor { get; private set; }

        /// <summary>
        /// Null means that the buttons are not sliced, whatever the slice lengths say; LoadButtons,
        /// Wanted and PaintButtons all go by it. The order is left, bottom, right, top.
        /// </summary>
        internal Borders? buttonBorders =>
            isButton9Slice ? new Borders(buttonSliceL, buttonSliceB, buttonSliceR, buttonSliceT) : null;

        /// <summary>Reads an HTML colour, with or without its '#'.</summary>
        public static Color GetColorFromString(string? colorString, Color defaultColor) =>
            Color.TryParseHtml(colorString is ['#', ..] ? colorString : "#" + colorString, out var color) ? color : defaultColor;

        public override string ToString() => $"Skin({nameLocKey})";

        internal void PullSpritesFromFile(SkinPictures pictures)
        {
            landscapeSprite = pictures.LoadSpriteFromImageFileAtPathIfExists(landscape);
            // Either background stands in for the other: with only a landscape picture, portrait
            // takes it here; with only a portrait one, landscape takes it on the next line. After
            // both lines, one is null only if the other is, so a single test is enough.
            portraitSprite = pictures.LoadSpriteFromImageFileAtPathIfExists(portrait) ?? landscapeSprite;
            landscapeSprite ??= portraitSprite;
            if (landscapeSprite is null)
            {
                CondLog.Debug.LogError("Skin " + nameLocKey + " has no portrait or landscape image");
                // The skin stays in its collection, with its other sprites null and its colours at
                // their default values.
                return;
            }

            discSprite = pictures.LoadDisc(disc?.ToLowerInvariant() ?? "");
            myDiscColor = GetColorFromString(discColor, Color.White);
            myDiscDeadZoneColor = GetColorFromString(discDeadZoneColor, DeadZoneColorDefault);
            // An alpha that is missing, zero or negative counts as opaque, and larger ones are
            // capped: 0.5 stays 0.5, while 0 and 3 both become 1. It replaces any alpha in the
            // colour text.
            myScreenBorderColor = GetColorFromString(screenBorderColor, Color.Black)
                .WithAlpha(screenBorderAlpha > 0 ? Math.Min(screenBorderAlpha, 1) : 1);
            myKespColor = GetColorFromString(morvaneColor, Color.Black);
            spriteButtonBase = LoadButtons(pictures, buttonBase);
            spriteButtonNormal = LoadButtons(pictures, buttonNormal);
            spriteButtonPressed = LoadButtons(pictures, buttonPressed);
            // Each border is the part outside the touch-screen area plus the part inside it. With
            // tsFrameL 20 and tsFrameInsetL 5 the left border is 25 pixels of the picture, while
            // PaintFrame moves the edge out by only 20.
            spriteFrame = pictures.Load9SliceSpriteFromImageFileAtPath(
                tsFrameImage,
                new Borders(tsFrameL + tsFrameInsetL, tsFrameB + tsFrameInsetB, tsFrameR + tsFrameInsetR, tsFrameT + tsFrameInsetT));
            spriteRingBase = pictures.LoadSpriteFromImageFileAtPathIfExists(ring);
            spriteRingLights = pictures.LoadSprites(ringLights, RingLights.Count);
        }

        /// <summary>
        /// Base, normal and pressed pictures share one set of borders, so they need the same layout
        /// when sliced.
        /// </summary>
        private Sprite? LoadButtons(SkinPictures pictures, string? name) => buttonBorders is { } borders
            ? pictures.Load9SliceSpriteFromImageFileAtPath(name, borders)
            : pictures.LoadSpriteFromImageFileAtPathIfExists(name);
    }
}
