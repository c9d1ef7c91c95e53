/*
 * Plays a known tone into a simulated microphone and checks what reaches the console: a stream of
 * pitch reports, or a recording pulled as a blob. The constructor sets the tone before each test.
 * The console has to switch the microphone on with a sample rate before either gives data.
 * StreamAndCheckPitch covers the stream and AssertIsTheTone the samples, while Lamp shows what the
 * player is told.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>A tone of 441 Hz, played into the microphone, and what the console gets of it.</summary>
public sealed class MicrophoneJourneyTests : IDisposable
{
    /// <summary>
    /// 22050 is 0x5622, which the events carry low byte first, as 0x22, 0x56.
    /// </summary>
    private const int Rate = 22050;

    private readonly Rig rig = Rig.PlayingAsGuest();

    public MicrophoneJourneyTests() => rig.Device.Microphone.Sound = HeadlessMicrophone.Tone(441, amplitude: 0.4f);

    private ControllerSession Controller => rig.Console.Controller;

    private Color Lamp => rig.App.Surface.MicrophoneLamp.SceneObject.Get<Image>()!.Color;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ThePitchStreamReportsTheToneAndWorksAgainOnTheNextConnection()
    {
        rig.Send(Code.MicEnable);
        // MicEnable alone does not open the microphone, and the lamp stays green.
        Assert.Equal((false, new Color(0, 1, 0)), (rig.Device.Microphone.IsOpen, Lamp));
        StreamAndCheckPitch();

        // Silence has no pitch and no volume; then the message's kind, 4 + 2 bytes of nothing.
        rig.Device.Microphone.Sound = _ => 0;
        // Lets reports that still stem from the tone pass before the record begins.
        rig.Wait(0.1);
        rig.Network.IsRecording = true;
        rig.Wait(0.2);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0], rig.Network.Record.First(sent => sent.Code == MESSAGE_CODE.MicData).Bytes[3..10]);

        rig.Send(Code.MicCommand, (byte)MicCommand.stopPitchStream);
        rig.Device.Microphone.Sound = HeadlessMicrophone.Tone(441, amplitude: 0.4f);
        rig.Wait(1);
        // The tone is back, but the stream has stopped, so the last report is still that of the
        // silence.
        Assert.Equal(new PitchReport(0, 0), Controller.LastPitch);

        rig.Console.Restart();
        rig.WaitForState("StateSplash");
        Assert.False(rig.Device.Microphone.IsOpen);
        rig.WaitForPlayerList();
        // The new connection has to switch on and start the stream anew, as the restart closed the
        // microphone.
        StreamAndCheckPitch();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.25)]
    public void ARecordingArrivesWholeAndWithoutASeam(double loss)
    {
        rig.Send(Code.MicOn, 0x22, 0x56);
        // Set only after the microphone is on, so the loss falls on the recording and not on that
        // event.
        rig.Network.Conditions = new NetworkConditions(loss);

        var recording = rig.Console.Blobs.PullRecording(Controller, seconds: 1.5f);
        // Bytes are arriving, so the recording is under way, and the lamp can be checked while it
        // is red.
        rig.WaitUntil(() => recording.NumBytesReceived > 0);
        Assert.Equal(new Color(1, 0, 0), Lamp);
        recording.Wait();

        // Exactly 33075 samples, also when packets are lost.
        Assert.Equal(Rate * 3 / 2, recording.Samples.Length);
        AssertIsTheTone(recording.Samples);
    }

    [Fact]
    public void ARecordingThatIsStoppedEndsWithWhatWasHeard()
    {
        // Nothing is being recorded yet. This stop must not end the recording that is requested
        // afterwards.
        rig.Send(Code.MicCommand, (byte)MicCommand.stopRecording);
        rig.Send(Code.MicOn, 0x22, 0x56);
        var recording = rig.Console.Blobs.PullRecording(Controller, seconds: 10);
        rig.Wait(1);

        rig.Send(Code.MicRecordStop);
        recording.Wait(seconds: 2);

        // Of ten seconds requested, about one was heard: between 17640 and 24255 samples.
        Assert.InRange(recording.Samples.Length, 0.8 * Rate, 1.1 * Rate);
        AssertIsTheTone(recording.Samples);
    }

    [Fact]
    public void TheLampNeverSaysThatAClosedMicrophoneListens()
    {
        StreamAndCheckPitch();
        rig.Send(Code.MicOff);
        Assert.False(rig.Device.Microphone.IsOpen);

        // A command for a microphone that is already off must not turn the lamp red, and a
        // recording requested now gets no bytes.
        rig.Send(Code.MicCommand, (byte)MicCommand.stopPitchStream);
        Assert.Equal(new Color(0, 1, 0), Lamp);
        var recording = rig.Console.Blobs.PullRecording(Controller, seconds: 1);
        rig.Wait(2);
        Assert.Equal((new Color(0, 1, 0), 0), (Lamp, recording.NumBytesReceived));
    }

    [Fact]
    public void ImpossibleRequestsAreRefusedAndTheNextOneIsServed()
    {
        rig.Send(Code.MicOn, 0, 0);
        Assert.False(rig.Device.Microphone.IsOpen);
        Assert.Single(rig.Log.Errors);

        rig.Send(Code.MicOn, 0x22, 0x56);
        // A negative length, and one whose 11,025,000,000 samples are more than an int can count.
        foreach (float seconds in (float[])[-1, 500_000])
        {
            rig.Log.Clear();
            Assert.Null(rig.Console.Blobs.PullRecording(Controller, seconds).Wait(seconds: 2));
            Assert.True(rig.Log.Has("Refused a recording"));
        }

        Assert.Null(rig.Console.Blobs.Pull(Controller, "preferences.json").Wait(seconds: 2));
        // Zero seconds is a valid request with an empty answer, unlike the refused ones, which
        // give null.
        Assert.Empty(rig.Console.Blobs.PullRecording(Controller, 0).Wait(seconds: 2)!);
        // Counted in bytes: half a second is 11025 samples of four bytes each, 44100 in all.
        Assert.Equal(Rate * 2, rig.Console.Blobs.PullRecording(Controller, 0.5f).Wait(seconds: 2)!.Length);
    }

    /// <summary>The tone's period is 50 samples, so one that is lost or doubled shows.</summary>
    private static void AssertIsTheTone(ReadOnlySpan<float> samples)
    {
        Assert.Equal(0.4, samples[..50].ToArray().Max(), 0.01);
        // Compares each sample with the one a period earlier. After a lost sample the two are a
        // fiftieth of a period apart, which is up to 0.05 at this amplitude, far above the
        // tolerance of 0.001.
        for (int i = 50; i < samples.Length; i++)
        {
            Assert.Equal(samples[i - 50], samples[i], 0.001);
        }
    }

    private void StreamAndCheckPitch()
    {
        rig.Send(Code.MicCommand, (byte)MicCommand.on, 0x22, 0x56);
        rig.Send(Code.MicCommand, (byte)MicCommand.startPitchStream, 10);
        rig.Wait(1);

        // Needed because the check of all reports would pass on an empty list.
        Assert.NotEmpty(Controller.Pitches);
        Assert.All(Controller.Pitches, report =>
        {
            // The pitch may be off by one per cent. The volume is the root mean square of a sine,
            // its amplitude divided by the root of two: about 0.28.
            Assert.Equal(441, report.Pitch, 4.41);
            Assert.Equal(0.4 / Math.Sqrt(2), report.Volume, 0.01);
        });
    }
}
