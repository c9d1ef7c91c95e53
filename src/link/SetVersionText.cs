using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Puts the application's version after the first word of its object's label.</summary>
public sealed class SetVersionText : Component
{
    protected override void Start()
    {
        if (SceneObject.Get<Label>() is { } label)
        {
            label.Text = $"{label.Text.Split(' ')[0]} {Version.versionStr}";
        }

        Enabled = false;
    }
}
