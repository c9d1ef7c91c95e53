/*
 * Takes the place of a real page library, so that a test can check the calls a FlareOrb makes and
 * answer them. Each noted call becomes one line of text in a shared list, which TakeCalls empties;
 * populate entries are kept apart in Entries. In the other direction, a test invokes the stored
 * callbacks, which are null until the bridge has set them, and chooses the pointer handed back by
 * setting Manifest beforehand.
 */
using System.Runtime.InteropServices;
using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// A page library that writes down what it is asked, as raw bytes where it is given any, and reports what the test says.
/// </summary>
internal sealed class ScriptedLibrary : IFlareOrbHost
{
    /// <summary>
    /// In bytes from the start of OrbEventInfo; divided by 4 it gives word 8, the first of the
    /// pointer's two.
    /// </summary>
    private const int UserDataOffset = 32;

    private readonly List<string> calls = [];

    public FlareOrb.OrbCallback Report { get; private set; } = null!;

    public FlareOrb.AccelCallback AskTilt { get; private set; } = null!;

    public nint Manifest { get; set; }

    /// <summary>The last block of populate entries.</summary>
    public byte[] Entries { get; private set; } = [];

    /// <summary>The calls since the last time; a command reads "number offset=word ... data".</summary>
    public string[] TakeCalls()
    {
        string[] taken = [.. calls];
        calls.Clear();
        return taken;
    }

    public long SendOrbEvent(nint handle, orbEvent orbEvent, ref OrbEventInfo info)
    {
        // A copy, taken before userData is overwritten below, so the note shows what the caller
        // passed.
        int[] words = MemoryMarshal.Cast<OrbEventInfo, int>(new ReadOnlySpan<OrbEventInfo>(in info)).ToArray();
        string data = "";
        if (orbEvent == orbEvent.ORBPOPULATE)
        {
            // The value counts entries of 148 bytes: 3 entries read 444 bytes.
            Entries = NativeBlock.ReadBytes(info.userData, info.value * 148);
        }
        else if (orbEvent != orbEvent.TETHER && info.userData != 0)
        {
            // A positive first word is taken as the length of a binary block; otherwise the
            // pointer is read as text and quoted.
            data = words[0] > 0
                ? $" {Convert.ToHexString(NativeBlock.ReadBytes(info.userData, words[0]))}"
                : $" '{NativeBlock.ReadText(info.userData)}'";
        }

        if (orbEvent != orbEvent.TETHER)
        {
            // An address differs from run to run, so it is blanked to keep the notes comparable;
            // the data it points to is noted instead.
            words.AsSpan(UserDataOffset / 4, 2).Clear();
        }

        // The caller gets this back through the ref parameter, whatever the event.
        info.userData = Manifest;
        // Words that are zero are left out: event 5 with only word 3 set to 7 reads "5 12=7".
        return Note($"{(int)orbEvent}{string.Concat(words.Select((word, i) => word == 0 ? "" : $" {4 * i}={word}"))}{data}") ? 1 : 0;
    }

    public bool DisplayOrb(nint handle, string fileName, OrbEventInfo? info)
    {
        Entries = NativeBlock.ReadBytes(info?.userData ?? 0, (info?.value ?? 0) * 148);
        // The call is noted before the name is checked, so a failed display shows up as well.
        return Note($"display {fileName}") && fileName != "missing.orb";
    }

    public nint InitOrb(int width, int height, string pathToFiles, string pathToSysFiles) => 7;

    public void SetOrbCallback(nint handle, FlareOrb.OrbCallback callback) => Report = callback;

    public void SetAccelerometerCallback(nint handle, FlareOrb.AccelCallback callback) => AskTilt = callback;

    public TextureUpdateCallback GetTextureUpdateCallback() => (texture, _) => texture.Apply();

    public void SetOrbPath(nint handle, string pathToFiles) => Note($"path {Path.GetFileName(pathToFiles)}");

    public bool UpdateOrb(nint handle) => Note("update");

    public bool ResetOrb(nint handle) => Note("reset");

    public void StashOrbTree() => Note("stash");

    public void UnstashOrbTree() => Note("unstash");

    public void OrientationOrb(nint handle, FlareOrbOrientations orientation) => Note($"turn {(int)orientation}");

    public void ProcessOrbMixer(float[] samples) => Note("mix");

    public bool ExitOrb(nint handle) => Note("exit");

    public ReadOnlySpan<uint> ReadLEDs() => new uint[13];

    public void Host_StartLorbScript(byte[] script, uint length, uint userColor) => Note("script");

    /// <summary>
    /// Returns true so that a method can note its call and report success in one expression.
    /// </summary>
    private bool Note(string call)
    {
        calls.Add(call);
        return true;
    }
}
