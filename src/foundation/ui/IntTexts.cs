using System.Globalization;
using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Shows a whole number in a label, without making a new text for the small ones.</summary>
public sealed class IntTexts(int shownValue = 0) : Component
{
    public const int NumInts = 1000;

    private static readonly string?[] numberTexts = new string?[NumInts];

    /// <summary>The object's own label, unless set.</summary>
    public Label? textInt { get; set; }

    public static string GetIntString(int value) => value is >= 0 and < NumInts
        ? numberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture)
        : value.ToString(CultureInfo.InvariantCulture);

    public int GetInt() => shownValue;

    public void SetInt(int value)
    {
        if (textInt is not null && value != shownValue)
        {
            textInt.Text = GetIntString(value);
            shownValue = value;
        }
    }

    protected override void Wake()
    {
        textInt ??= SceneObject.Get<Label>();
        textInt?.Text = GetIntString(shownValue);
    }
}
