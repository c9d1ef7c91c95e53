using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Sends the picture of its object's camera through a material: an opaque one lets nothing behind the view show.</summary>
public sealed class BlitAlpha1Shader : Component
{
    public required Material mat { get; init; }

    public Texture? renderTexture { get; init; }

    protected override void Start()
    {
        mat.SetTexture("_MainTex", renderTexture);
        SceneObject.Get<Camera>()!.Output = mat;
    }
}
