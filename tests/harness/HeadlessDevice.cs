using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>A device without a window: the test steps its clock, places its fingers and reads what it was asked to do.</summary>
/// <param name="dataFolder">An existing folder, which a later device can take over for a restart.</param>
/// <param name="clock">Shared by everything that the test steps together.</param>
public sealed class HeadlessDevice(string dataFolder, ManualClock clock) : IDevice, ISpeaker
{
    private AudioMixer? mixer;

    public ManualClock Clock => clock;

    public Vector2 ScreenSize { get; set; } = new(ScreenMapping.DefaultScreenWidth, ScreenMapping.ScreenHeight);

    public InputState Input { get; } = new();

    public SimulatedMotion Motion { get; } = new();

    public HeadlessMicrophone Microphone { get; } = new();

    public Battery Battery { get; set; } = Battery.Unknown;

    public string DataFolder => dataFolder;

    public HeadlessStorage Storage { get; } = new(dataFolder);

    public string PackageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public string SystemLanguage { get; set; } = "en-US";

    public bool KeepsScreenAwake { get; set; }

    public int Vibrations { get; private set; }

    public HashSet<string> InstalledApplications { get; } = [];

    public List<string> LaunchedApplications { get; } = [];

    public List<Uri> OpenedAddresses { get; } = [];

    TimeProvider IDevice.Clock => Clock;

    FileStorage IDevice.Storage => Storage;

    IMotionSensors IDevice.Motion => Motion;

    IMicrophone IDevice.Microphone => Microphone;

    ISpeaker IDevice.Speaker => this;

    /// <summary>Takes the next stretch of sound from the speaker and gives its peak, 0 to 1.</summary>
    public float Listen(double seconds = 0.1)
    {
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        mixer!.Mix(samples);
        return samples.Max(Math.Abs);
    }

    public void Vibrate() => Vibrations++;

    public bool TryLaunchApplication(string packageId)
    {
        if (!InstalledApplications.Contains(packageId))
        {
            return false;
        }

        LaunchedApplications.Add(packageId);
        return true;
    }

    public void OpenAddress(Uri address) => OpenedAddresses.Add(address);

    void ISpeaker.Connect(AudioMixer mixer) => this.mixer = mixer;
}
