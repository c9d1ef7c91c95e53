using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Replaces the keys that the scene put into labels by their translations, when it starts.</summary>
public sealed class LocalizeUIText : Component
{
    public IReadOnlyList<Label> texts { get; init; } = [];

    public IReadOnlyList<Label> richTexts { get; init; } = [];

    protected override void Start()
    {
        foreach (var label in texts.Concat(richTexts))
        {
            label.Text = Localized.Get(label.Text);
        }
    }
}
