namespace Kesp.Engine;

/// <summary>A point of light. It casts no shadows.</summary>
public sealed class Lamp : SpaceComponent
{
    public Color Color { get; init; } = Color.White;

    public float Intensity { get; set; } = 1;

    /// <summary>The distance at which half of the light is left.</summary>
    public float Range { get; init; } = 1;
}
