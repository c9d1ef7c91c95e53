using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Brings the texture up to date with the page, and applies it if that changed it.</summary>
public delegate void TextureUpdateCallback(Texture texture, uint userData);

/// <summary>
/// The entry points of a page library. All are called on the main thread but <see cref="ProcessOrbMixer"/>, and the library
/// calls back only during one of them. What a record points to is valid for the one call or callback.
/// </summary>
public interface IFlareOrbHost
{
    /// <summary>Starts the library; the result is the handle for the other calls.</summary>
    nint InitOrb(int width, int height, string pathToFiles, string pathToSysFiles);

    void SetOrbCallback(nint handle, FlareOrb.OrbCallback callback);

    void SetAccelerometerCallback(nint handle, FlareOrb.AccelCallback callback);

    TextureUpdateCallback GetTextureUpdateCallback();

    /// <summary>Shows a page of the current folder; the record, if any, carries populate entries and their count.</summary>
    bool DisplayOrb(nint handle, string fileName, OrbEventInfo? info);

    void SetOrbPath(nint handle, string pathToFiles);

    bool UpdateOrb(nint handle);

    /// <summary>Runs a command. The library may leave an answer in the record.</summary>
    long SendOrbEvent(nint handle, orbEvent orbEvent, ref OrbEventInfo info);

    /// <summary>Drops the page that is shown; the stash stays.</summary>
    bool ResetOrb(nint handle);

    void StashOrbTree();

    void UnstashOrbTree();

    void OrientationOrb(nint handle, FlareOrbOrientations orientation);

    /// <summary>Fills the buffer with the page's sound, one channel; called on the audio thread.</summary>
    void ProcessOrbMixer(float[] samples);

    bool ExitOrb(nint handle);

    /// <summary>The 13 lights as 0x00RRGGBB, in the order of <see cref="FlareOrb.LEDs"/>.</summary>
    ReadOnlySpan<uint> ReadLEDs();

    void Host_StartLorbScript(byte[] script, uint length, uint userColor);
}
