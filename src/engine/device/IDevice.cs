namespace Kesp.Engine;

/// <summary>Everything that the application takes from the outside, apart from the network.</summary>
public interface IDevice
{
    TimeProvider Clock { get; }

    /// <summary>The screen in pixels as it lies in landscape left, however the device is held. See <see cref="ScreenMapping"/>.</summary>
    Vector2 ScreenSize { get; }

    InputState Input { get; }

    IMotionSensors Motion { get; }

    IMicrophone Microphone { get; }

    ISpeaker Speaker { get; }

    Battery Battery { get; }

    /// <summary>The folder whose files outlast the run. It exists at start, though the user may delete it while it runs.</summary>
    string DataFolder { get; }

    /// <summary>The disk behind the data folder.</summary>
    FileStorage Storage { get; }

    /// <summary>The folder of the read-only files that ship with the application.</summary>
    string PackageFolder { get; }

    /// <summary>The user's language, such as "de-AT".</summary>
    string SystemLanguage { get; }

    bool KeepsScreenAwake { get; set; }

    void Vibrate();

    /// <summary>Starts another application by its package identifier; false where that cannot be done.</summary>
    bool TryLaunchApplication(string packageId);

    /// <summary>Opens a web address in the user's browser.</summary>
    void OpenAddress(Uri address);
}
