namespace Kesp.Engine;

/// <summary>What a face of a cube shows: round spots, at places from -1 to 1 of the face, and a character.</summary>
public sealed record FaceMarking(IReadOnlyList<Vector2> Spots, char? Character = null);

/// <summary>How a surface looks, with colours and textures by name.</summary>
public sealed class Material
{
    private Dictionary<string, Color> Colors { get; init; } = [];

    private Dictionary<string, Texture?> Textures { get; init; } = [];

    /// <summary>For the faces of a cube toward +x, -x, +y, -y, +z and -z.</summary>
    public IReadOnlyList<FaceMarking> Markings { get; init; } = [];

    /// <summary>The strength of the highlights, 0 to 1.</summary>
    public float Gloss { get; init; }

    /// <summary>Whether a picture that goes through the material comes out with an alpha of 1.</summary>
    public bool IsOpaque { get; init; }

    /// <summary>A material that starts like this one and changes on its own.</summary>
    public Material Copy() =>
        new() { Markings = Markings, Gloss = Gloss, IsOpaque = IsOpaque, Colors = new(Colors), Textures = new(Textures) };

    public Color GetColor(string name) => Colors.GetValueOrDefault(name, Color.White);

    public void SetColor(string name, Color color) => Colors[name] = color;

    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture) => Textures[name] = texture;
}
