using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Keeps the microphone capturing into a looping clip of one second while the console wants it ("buffering"), and hands what it
/// hears to a recording or reports its pitch and volume.
/// </summary>
public sealed partial class MicrophoneRecorder(Scene scene)
{
    public const int BytesPerSample = sizeof(float);

    /// <summary>The bytes of one message of the pitch stream.</summary>
    public const int PitchVolumeBufferSize = 7;

    private const int ProbeSampleRate = 22050;

    private static readonly int MaxRecordingBytes =
        Math.Min(BlobXfer.MaxBlobBytes, BlobPacket.MaxPackets * BlobXfer.BlobBytesPerPacketWiFi);

    private (string Name, LoopingClip Clip)? microphone;
    private float[] sampleBuffer = [], newSamples = [];
    private short[] pitchSamples = [];
    private int numNewSamples, bufferPosition;
    private Action<MicrophoneRecorder>? OnSamplesReady;
    private PitchDetector? pitchDetector;
    private Action<float, float>? pitchVolumeReadyCallBack;

    public event Action<Status>? OnStatusChanged;

    public enum Status
    {
        disabled = 0,
        enabled = 1,
        buffering = 2,
        recording = 3,
        pitchStreaming = 4,
    }

    public enum StartBufferingStatus
    {
        Success = 0,
        ErrorAlreadyBuffering = -1,
        ErrorNeedUserPermission = -2,
        ErrorNoMicrophoneDevice = -3,
        ErrorInvalidSampleRate = -4,
    }

    public Status status
    {
        get;
        private set
        {
            if (field != value)
            {
                field = value;
                OnStatusChanged?.Invoke(value);
            }
        }
    }

    public int samplesPerSecond { get; private set; }

    /// <summary>What was captured between the last two ticks; the next tick overwrites it.</summary>
    public ReadOnlySpan<float> samples => newSamples.AsSpan(0, numNewSamples);

    public float secondsRecordedMax { get; private set; }

    public int samplesRecordedMax { get; private set; }

    public int samplesRecorded { get; private set; }

    public bool isFirstFrame { get; private set; }

    public bool isLastFrame => samplesRecorded >= samplesRecordedMax;

    public bool isBuffering => microphone is not null;

    public bool isPitchStreaming => status == Status.pitchStreaming;

    public bool isRecording
    {
        get;
        private set
        {
            field = value;
            SetActivity(value ? Status.recording : Status.buffering);
        }
    }

    public static float FindRootMeanSquareVolume(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (short sample in samples)
        {
            sum += sample * sample;
        }

        return samples.IsEmpty ? 0 : (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Opens the microphone once, so that the device asks its user now and not in the middle of a game.</summary>
    public void Init()
    {
        status = Status.enabled;
        StartBuffering(ProbeSampleRate);
        StopBuffering();
    }

    public StartBufferingStatus StartBuffering(int sampleRate)
    {
        if (sampleRate <= 0)
        {
            CondLog.Debug.LogError("The microphone cannot capture {0} samples a second.", sampleRate);
            return StartBufferingStatus.ErrorInvalidSampleRate;
        }

        var device = scene.Device.Microphone;
        if (microphone is { } open)
        {
            PlatformLog.Warning("Already buffering;.");
            device.End(open.Name);
        }

        samplesPerSecond = sampleRate;
        if (device.Devices is not [string name, ..] || device.Start(name, sampleRate) is not { } clip)
        {
            ForgetMicrophone();
            return StartBufferingStatus.ErrorNoMicrophoneDevice;
        }

        microphone = (name, clip);
        (sampleBuffer, newSamples) = (new float[clip.Length], new float[clip.Length]);
        (bufferPosition, numNewSamples) = (0, 0);
        status = Status.buffering;
        return StartBufferingStatus.Success;
    }

    public void StopBuffering()
    {
        if (microphone is { } open)
        {
            scene.Device.Microphone.End(open.Name);
            ForgetMicrophone();
        }
    }

    /// <summary>
    /// Hands each tick's <see cref="samples"/> to the consumer until there were enough, beginning with those of the last
    /// <paramref name="deltaTime"/> seconds. False, with a log line, for a recording that no blob could hold.
    /// </summary>
    public bool StartRecording(float secondsMax, float deltaTime, Action<MicrophoneRecorder> onSamplesReady)
    {
        float count = MathF.Ceiling(samplesPerSecond * secondsMax);
        if (samplesPerSecond == 0 || !(secondsMax >= 0 && count <= MaxRecordingBytes / BytesPerSample))
        {
            CondLog.Debug.LogError("Refused a recording of {0} seconds at {1} samples a second.", secondsMax, samplesPerSecond);
            return false;
        }

        (secondsRecordedMax, samplesRecordedMax, samplesRecorded) = (secondsMax, (int)count, 0);
        OnSamplesReady = onSamplesReady;
        isRecording = true;
        if (microphone is { } open)
        {
            bufferPosition = Wrap(open.Clip.Position - (int)(samplesPerSecond * deltaTime));
        }

        return true;
    }

    public void StopRecording() => isRecording = false;

    /// <summary>Reports the pitch in hertz and the volume from 0 to 1 that many times a second; with 0, on every tick.</summary>
    public void StartPitchStream(int pitchSendPerSecond, Action<float, float> onPitchVolumeSamplesReady)
    {
        pitchVolumeReadyCallBack = onPitchVolumeSamplesReady;
        pitchDetector = new PitchDetector(samplesPerSecond, pitchSendPerSecond) { timeLastSampled = scene.Time.Now };
        pitchSamples = new short[pitchDetector.numSamplesRequired];
        SetActivity(Status.pitchStreaming);
    }

    public void StopPitchStream() => SetActivity(Status.buffering);

    /// <summary>Lets go of those who asked for samples and pitches, and so of the connection that they belong to.</summary>
    public void ForgetConsumers()
    {
        StopPitchStream();
        (OnSamplesReady, pitchVolumeReadyCallBack) = (null, null);
    }

    public void Tick()
    {
        if (microphone is not { } open)
        {
            return;
        }

        ReadBuffer(open.Clip);
        if (isRecording && OnSamplesReady is not null)
        {
            SendFrame(OnSamplesReady);
        }
        else if (isPitchStreaming)
        {
            CheckSendPitch(pitchDetector!);
        }
    }

    public void Destroy()
    {
        StopBuffering();
        (newSamples, numNewSamples) = ([], 0);
    }

    /// <summary>Only an open microphone has one; the lamp would otherwise tell the player that a closed one listens.</summary>
    private void SetActivity(Status activity)
    {
        if (isBuffering)
        {
            status = activity;
        }
    }

    private void ForgetMicrophone()
    {
        if (isBuffering)
        {
            // The consumer goes too: what a later session hears is no part of its recording.
            (microphone, sampleBuffer, OnSamplesReady) = (null, [], null);
            status = Status.enabled;
        }
    }

    private int Wrap(int position) => (position % sampleBuffer.Length + sampleBuffer.Length) % sampleBuffer.Length;

    private void ReadBuffer(LoopingClip clip)
    {
        // The position first: the device goes on writing, and everything before it is then in the copy.
        int end = clip.Position;
        clip.CopyTo(sampleBuffer);
        numNewSamples = Wrap(end - bufferPosition);
        int beforeWrap = Math.Min(numNewSamples, sampleBuffer.Length - bufferPosition);
        sampleBuffer.AsSpan(bufferPosition, beforeWrap).CopyTo(newSamples);
        sampleBuffer.AsSpan(0, numNewSamples - beforeWrap).CopyTo(newSamples.AsSpan(beforeWrap));
        bufferPosition = end;
    }

    private void SendFrame(Action<MicrophoneRecorder> consumer)
    {
        isFirstFrame = samplesRecorded == 0;
        samplesRecorded += numNewSamples;
        consumer(this);
        if (isLastFrame)
        {
            StopRecording();
        }
    }

    private void CheckSendPitch(PitchDetector detector)
    {
        if (scene.Time.Now - detector.timeLastSampled < detector.timePerSend)
        {
            return;
        }

        float sumOfSquares = 0;
        for (int i = 0; i < pitchSamples.Length; i++)
        {
            float sample = sampleBuffer[Wrap(bufferPosition - pitchSamples.Length + i)];
            pitchSamples[i] = (short)MathF.Floor(Math.Clamp(sample, -1, 1) * short.MaxValue);
            sumOfSquares += sample * sample;
        }

        detector.timeLastSampled = scene.Time.Now;
        pitchVolumeReadyCallBack!(detector.FindPitch(pitchSamples), MathF.Sqrt(sumOfSquares / Math.Max(1, pitchSamples.Length)));
    }
}
