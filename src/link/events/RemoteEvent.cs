using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The vocabulary that the controller and the console share: event codes, payload values and their defaults.</summary>
public static partial class RemoteEvent
{
    public const int NUM_HARDWARE_BUTTONS = 4;

    /// <summary>The item id of a dialog that was closed without a choice.</summary>
    public const short DialogClosedItemID = -32768;
    public const short DialogLanguageItemID = -32767;

    public const byte diceR = 251, diceG = 251, diceB = 237;
    public const byte dicePipR = 0, dicePipG = 0, dicePipB = 0;
    public const byte diceScaleOne = 16;
    public const byte diceSidesDefault = 6;

    public static readonly Color colorOff = new(0.5f, 0.5f, 0.5f);
    public static readonly Color colorBlue = new(0, 126 / 255f, 1);
    public static readonly Color colorRed = new(1, 0, 0);
    public static readonly Color colorYellow = new(1, 0.92f, 0.016f);
    public static readonly Color colorGreen = new(0, 1, 0);

    /// <summary>Indexed by <see cref="ButtonColors"/> + 1.</summary>
    public static readonly Color[] colorOfButtonColorTable = [colorOff, colorBlue, colorRed, colorYellow, colorGreen];

    /// <summary>The default colour of each action button: [number of buttons the game uses][button].</summary>
    public static readonly ButtonColors[][] ColorButtonIndexOfActionButtonIndexByNumUsed =
    [
        [ButtonColors.none, ButtonColors.none, ButtonColors.none, ButtonColors.none],
        [ButtonColors.blue, ButtonColors.blue, ButtonColors.blue, ButtonColors.blue],
        [ButtonColors.blue, ButtonColors.red, ButtonColors.blue, ButtonColors.red],
        [ButtonColors.blue, ButtonColors.red, ButtonColors.yellow, ButtonColors.yellow],
        [ButtonColors.blue, ButtonColors.red, ButtonColors.yellow, ButtonColors.green],
    ];

    public static Color colorOfButtonColor(ButtonColors buttonColor) => colorOfButtonColorTable[(int)buttonColor + 1];

    /// <summary>The classes that the characters belong to; white space is never reported.</summary>
    public static KeyboardFilter GetKeyboardFiltersForChars(string? allowChars)
    {
        KeyboardFilter filter = 0;
        foreach (char c in allowChars ?? "")
        {
            filter |= (char.IsLetter(c) ? KeyboardFilter.letter : 0)
                | (char.IsUpper(c) ? KeyboardFilter.uppercase : 0)
                | (char.IsLower(c) ? KeyboardFilter.lowercase : 0)
                | (char.IsDigit(c) ? KeyboardFilter.digit : 0)
                | (char.IsPunctuation(c) ? KeyboardFilter.punctuation : 0)
                | (char.IsSymbol(c) ? KeyboardFilter.symbol : 0);
        }

        return filter;
    }

    /// <summary>The key of a performance setting's localised name.</summary>
    public static string GetPerfSettingLocKey(int iPerfKind)
    {
        CondLog.Assert.IsTrue(
            iPerfKind < (int)PerfSettingKind.NumPerfSettingKinds, "PerfSettingKind index {0} out of range.", iPerfKind);
        return $"Perf_{(PerfSettingKind)iPerfKind}";
    }

    /// <summary>The blobs that have fixed names, and the layout of the asset directory.</summary>
    public static class BlobSource
    {
        public const int HeaderSizeDirectoryBlob = 12;
        public const int ManifestFileRecordSize = 13;
        public const int ManifestVersion = 1;

        public const string micStream = "~mic:";
        public const uint hashLcOfMicStream = 119714897;
        public const string directoryBlobFilename = "DirectoryBlob";
        public const uint directoryBlobFilenameHash = 1394602890;
        public const string directoryManifestFilename = "DirectoryManifest";
        public const string requiredAssetsFolderName = "0";

        public static ReadOnlySpan<byte> ManifestIDHeader => "MANIFEST"u8;
    }
}
