namespace Kesp.Halvo;

/// <summary>A control that can own a finger.</summary>
public interface ITouchable
{
    /// <summary>Turns this frame's fingers into the control's outputs.</summary>
    void mapInputToDataStream();
}
