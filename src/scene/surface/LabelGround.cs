using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Shows the ground behind a label only while the label shows.</summary>
public sealed class LabelGround : Component
{
    public required Label Label { get; init; }

    public required Image Ground { get; init; }

    protected override void Start() => LateUpdate();

    protected override void LateUpdate() => Ground.Enabled = Label.Enabled;
}
