/*
 * Checks the microphone recorder, its lamp and its pitch readings against a headless microphone
 * that plays whatever function of time a test gives it. Each test gets its own stage; its recorder
 * and microphone are reached through that stage. Nothing moves until the test steps or waits,
 * because the recorder takes in samples and runs its callbacks as the stage advances. Buffering
 * has to start before a recording or a pitch stream can hear anything.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.MicrophoneRecorder;

namespace Kesp.Tests;

public sealed class MicrophoneTests : IDisposable
{
    private readonly SurfaceStage stage = new();

    private MicrophoneRecorder Recorder => stage.Host.micRecorder;

    private HeadlessMicrophone Microphone => stage.Device.Microphone;

    public void Dispose() => stage.Dispose();

    [Fact]
    public void TheLampFollowsTheRecorder()
    {
        Assert.Equal(Color.Grey, stage.Lamp.Color);
        Recorder.Init();
        stage.Wait(1);
        Assert.Equal((Status.enabled, false, new Color(0, 1, 0)), (Recorder.status, Microphone.IsOpen, stage.Lamp.Color));

        Recorder.StartBuffering(8000);
        stage.WaitUntil(() => stage.Lamp.Color == new Color(0, 0, 1), seconds: 1);
        Recorder.StartRecording(1, 0, _ => { });
        stage.Wait(0.5);
        Assert.Equal(new Color(1, 0, 0), stage.Lamp.Color);
    }

    [Fact]
    public void ARecordingHandsOnEverySampleOnceAcrossTheClipsEnd()
    {
        // At 6000 samples a second each sample's value is its own index, so a lost or repeated
        // sample breaks the run of consecutive numbers checked at the end.
        Microphone.Sound = time => (float)Math.Round(time * 6000);
        Recorder.StartBuffering(6000);
        stage.Wait(0.5);
        var heard = new List<float>();
        Assert.True(Recorder.StartRecording(3, 0.05f, recorder => heard.AddRange(recorder.samples)));
        stage.Wait(4);

        Assert.Equal(Status.buffering, Recorder.status);
        Assert.InRange(heard.Count, 18000, 18101);
        // Recording starts after 0.5 s, at about sample 3000, and reaches back 0.05 s, or 300
        // samples, which gives 2700.
        Assert.InRange(heard[0], 2699, 2701);
        Assert.Equal(Enumerable.Range((int)heard[0], heard.Count), heard.Select(sample => (int)sample));
    }

    [Fact]
    public void ReopeningAtALowerRateReadsFromTheStartAndEndsAnAbandonedRecording()
    {
        int calls = 0;
        Recorder.StartBuffering(48000);
        Recorder.StartRecording(9, 0, _ => calls++);
        stage.Step(50);
        Recorder.StopBuffering();
        Recorder.StartBuffering(6000);
        stage.Step();
        Assert.InRange(Recorder.samples.Length, 100, 101);
        // One call came for each of the 50 steps; the step after reopening adds none, though the
        // recording had asked for 9 seconds.
        Assert.Equal(50, calls);
    }

    [Theory]
    [InlineData(22050, 441, 441)]
    [InlineData(44100, 1234, 1234)]
    [InlineData(8000, 196, 196)]
    [InlineData(22050, 0, 0)]
    [InlineData(100, 10, 0)]
    public void APitchStreamReportsTheToneAtItsRate(int sampleRate, float tone, float pitch)
    {
        var readings = new List<(float Pitch, float Volume)>();
        Microphone.Sound = HeadlessMicrophone.Tone(tone);
        Recorder.StartBuffering(sampleRate);
        Recorder.StartPitchStream(4, (pitch, volume) => readings.Add((pitch, volume)));
        stage.Wait(2.2);
        Recorder.StopPitchStream();
        stage.Wait(1);

        // Four readings a second for 2.2 s make eight, the extra 0.2 s being too short for a
        // ninth. The second waited after the stop must add none.
        Assert.Equal(8, readings.Count);
        Assert.All(readings, reading => Assert.Equal(pitch, reading.Pitch, pitch * 0.002f));
        Assert.All(readings, reading => Assert.Equal(pitch == 0 ? 0 : 0.283f, reading.Volume, 0.01f));
    }

    [Fact]
    public void NoiseHasNoPitch()
    {
        var random = new Random(1);
        var detector = new PitchDetector(22050, 1);
        short[] noise = [.. Enumerable.Range(0, detector.numSamplesRequired).Select(_ => (short)random.Next(-9000, 9000))];
        Assert.Equal(0, detector.FindPitch(noise));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(22050, -0.00001f)]
    [InlineData(22050, 400)]
    [InlineData(65535, 524287)]
    public void AnImpossibleRecordingIsRefusedWithALogLine(int sampleRate, float seconds)
    {
        Recorder.StartBuffering(sampleRate);
        // Only the rate of 0 leaves the microphone closed. In the other cases it is open, so the
        // refusal comes from the recording itself.
        Assert.Equal(sampleRate > 0, Microphone.IsOpen);
        Assert.False(Recorder.StartRecording(seconds, 0, _ => Assert.Fail("It recorded.")));
        stage.Step();
        Assert.False(Recorder.isRecording);
        Assert.True(stage.Log.Has("Refused a recording"));
    }

    [Fact]
    public void WithoutAMicrophoneNothingIsHeard()
    {
        Microphone.Devices = [];
        Recorder.Init();
        // The tuple is evaluated from left to right, so the status is read after the failed start
        // and shows that it stayed enabled.
        Assert.Equal((StartBufferingStatus.ErrorNoMicrophoneDevice, Status.enabled), (Recorder.StartBuffering(8000), Recorder.status));
        Recorder.StartPitchStream(0, (_, _) => Assert.Fail("It heard something."));
        stage.Step();
    }
}
