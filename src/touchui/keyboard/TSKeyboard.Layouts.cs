using Kesp.Engine;

namespace Kesp.Halvo;

// The 33 keys: where they lie in each orientation and what they show on each page.
public sealed partial class TSKeyboard
{
    // A control key is known by its glyph, and drawn with the face that the scene gives that glyph.
    public const string
        _Space = "␣",
        _Cancel = "☊",
        _Return = "☉",
        _Shift = "☁",
        _ShiftRelease = "☂",
        _ShiftLockRelease = "☋",
        _Backspace = "☀",
        _Delete = "☍",
        _Numbers = "☇",
        _Letters = "☆",
        _Misc = "☈",
        _International1 = "☃",
        _International2 = "☄",
        _International3 = "★";

    private static readonly Color SpecialKeyColor = Color.FromBytes(157, 242, 247);
    private static readonly Color OkayCancelKeyColor = Color.FromBytes(124, 73, 241);

    /// <summary>The middle of the text box's top edge, and its size.</summary>
    private static readonly (Vector2 Position, Vector2 Size)
        LandscapeTextBox = (new(-15, 116), new(276, 30)),
        PortraitTextBox = (new(-16.5f, 154), new(193, 36));

    private static readonly KBInfo[] kbInfosLandscape =
    [
        new(141, 101, _Cancel, 30, 30, KeyColorType.okCancel),
        .. Row("qwertyuiop", x: -139, y: 58, pitch: 31, height: 44),
        .. Row("asdfghjkl", x: -124, y: 7, pitch: 31, height: 44),
        .. Row("zxcvbnm", x: -93, y: -45, pitch: 31, height: 44),
        new(-135, -45, _Shift, 36, 44, KeyColorType.controls),
        new(136, -45, _Backspace, 36, 44, KeyColorType.controls),
        new(-135, -97, _Numbers, 36, 39, KeyColorType.controls),
        new(8, -97, _Space, 166, 39, KeyColorType.character),
        new(-96, -97, _International1, 36, 39, KeyColorType.controls),
        new(124, -97, _Return, 60, 39, KeyColorType.okCancel),
    ];

    private static readonly KBInfo[] kbInfosPortrait =
    [
        new(99, 136, _Cancel, 28, 36, KeyColorType.okCancel),
        .. Row("abcdefg", x: -99, y: 88.5f, pitch: 33, height: 49),
        .. Row("hijklmn", x: -99, y: 34.5f, pitch: 33, height: 49),
        .. Row("opqrstu", x: -99, y: -19.5f, pitch: 33, height: 49),
        .. Row("vwxyz", x: -66, y: -73.5f, pitch: 33, height: 49),
        new(-99, -73.5f, _Shift, 28, 49, KeyColorType.controls),
        new(99, -73.5f, _Backspace, 28, 49, KeyColorType.controls),
        new(-99, -127.5f, _Numbers, 28, 49, KeyColorType.controls),
        new(17, -127.5f, _Space, 128, 49, KeyColorType.character),
        new(-66, -127.5f, _International1, 28, 49, KeyColorType.controls),
        new(99, -127.5f, _Return, 28, 49, KeyColorType.okCancel),
    ];

    // In the keys' order: cancel, the rows of characters, the control keys. The accent pages serve both orientations.
    private static readonly string[]
        remapLandscapeNumeric = Labels("☊", "1234567890", "-/:;()$&@", "\".,?!'%", "☈☀☆␣☃☉"),
        remapLandscapeExtras = Labels("☊", "[]{}#^*+=_", "\\|~<>↑↓←→", "\".,€£'%", "☇☀☆␣☃☉"),
        remapPortraitNumeric = Labels("☊", "-/:;789", "()$&456", "@\\%'123", "?!,.0", "☈☀☆␣☃☉"),
        remapPortraitExtras = Labels("☊", "[]{}#%^", "*+=_\\|~", "<>↑↓←→\"", ".,€£'", "☇☀☆␣☃☉"),
        remapLandscapeInternational1 = Labels("☊", "àáâãäåǣāăą", "çćċčðďǆǳè", "éêëēęěğ", "☁☀☆␣☄☉"),
        remapLandscapeInternational2 = Labels("☊", "ġģħìíîïīįı", "ĳķĺļľłñńņ", "ňòóôõöø", "☁☀☆␣★☉"),
        remapLandscapeInternational3 = Labels("☊", "œőōŕřšßśşþ", "ťțùúûüūůű", "ųýÿźżž ", "☁☀☆␣☃☉");

    public enum KeyMode
    {
        alpha,
        numeric,
        extra,
        intl1,
        intl2,
        intl3,
    }

    public enum KeyColorType
    {
        character,
        controls,
        okCancel,
    }

    private static IEnumerable<KBInfo> Row(string letters, float x, float y, float pitch, float height) =>
        letters.Select((letter, i) => new KBInfo(x + pitch * i, y, letter.ToString(), 28, height, KeyColorType.character));

    private static string[] Labels(params string[] rows) => [.. string.Concat(rows).Select(label => label.ToString())];

    private static KBInfo[] LayoutFor(DeviceOrientation orientation) =>
        orientation.IsLandscape() ? kbInfosLandscape : kbInfosPortrait;

    /// <summary>One key of a layout: its centre and size in points, and its label on the letter page.</summary>
    public sealed record KBInfo(float x, float y, string label, float width, float height, KeyColorType keyColorType)
    {
        /// <summary>A label is set large and scaled down by this.</summary>
        public const float scale = 0.5f;

        public Vector2 offset => new(x, y);

        public int fontSize => keyColorType == KeyColorType.character && label != _Space ? 26 : 36;

        public Color color => keyColorType switch
        {
            KeyColorType.controls => SpecialKeyColor,
            KeyColorType.okCancel => OkayCancelKeyColor,
            _ => Color.White,
        };
    }
}
