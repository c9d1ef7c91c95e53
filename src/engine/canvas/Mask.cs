namespace Kesp.Engine;

/// <summary>While enabled, keeps everything below its object inside the object's rectangle.</summary>
public sealed class Mask : Component;
