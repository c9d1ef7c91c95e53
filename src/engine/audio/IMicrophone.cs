namespace Kesp.Engine;

/// <summary>The device's sound input.</summary>
public interface IMicrophone
{
    IReadOnlyList<string> Devices { get; }

    /// <summary>Starts capturing into a clip of one second; null when the device cannot be opened at that rate.</summary>
    LoopingClip? Start(string deviceName, int samplesPerSecond);

    void End(string deviceName);
}
