using System.Runtime.InteropServices;
using Kesp.Engine;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

/// <summary>Lets the console of one connection use the microphone: for a recording, as a blob, or for a stream of pitches.</summary>
internal sealed class MicrophoneEvents(MicrophoneRecorder recorder, PlayerCommsClient link, Func<BlobXfer.SendXferData> blobSender)
    : IDisposable
{
    private const int PitchPacketBytes = ReliComm.NumReliComHeaderBytes + MicrophoneRecorder.PitchVolumeBufferSize;
    private const byte PitchMessageKind = 1;

    private readonly XferCodec.Writer pitchMessage = new(new byte[MicrophoneRecorder.PitchVolumeBufferSize]);
    private ReliCommSenderClient? relicommSenderPitchStream;
    private float micRecordSecondsDuration;

    /// <summary>Most commands also have an event of their own, with the same fields.</summary>
    public bool TryHandle(Code code, XferCodec.Reader reader)
    {
        MicCommand? command = code switch
        {
            Code.MicCommand => (MicCommand)reader.ReadByte(),
            Code.MicEnable => MicCommand.enable,
            Code.MicOn => MicCommand.on,
            Code.MicOff => MicCommand.off,
            Code.MicRecordStart => MicCommand.startRecording,
            Code.MicRecordStop => MicCommand.stopRecording,
            _ => null,
        };
        switch (command)
        {
            case MicCommand.enable: recorder.Init(); break;
            case MicCommand.on: recorder.StartBuffering(reader.ReadUint16()); break;
            case MicCommand.off: recorder.StopBuffering(); break;
            case MicCommand.startRecording: micRecordSecondsDuration = reader.ReadFloatFromFixedPoint_20_12(); break;
            case MicCommand.startPitchStream: recorder.StartPitchStream(reader.ReadByte(), SendPitch); break;
            case MicCommand.stopPitchStream: recorder.StopPitchStream(); break;
            case MicCommand.stopRecording when recorder.isRecording:
                recorder.StopRecording();
                blobSender().TruncateBlob();
                break;
        }

        return command is not null;
    }

    /// <summary>The recording is the only blob that the controller has to offer.</summary>
    public byte[]? GetBlobDataOfBlobUrlHash(uint hashLcOfBlobName, out bool isStreaming, out string blobName, out uint hashOfBlobData)
    {
        isStreaming = hashLcOfBlobName == BlobSource.hashLcOfMicStream;
        (blobName, hashOfBlobData) = (isStreaming ? BlobSource.micStream : "", 0);
        return isStreaming ? GetMicRecordingBuffer(micRecordSecondsDuration) : null;
    }

    public void Dispose()
    {
        recorder.ForgetConsumers();
        relicommSenderPitchStream?.Dispose();
    }

    /// <summary>A buffer that fills with samples from now on; null when the recorder refuses.</summary>
    private byte[]? GetMicRecordingBuffer(float seconds)
    {
        byte[] buffer = [];
        int position = 0;
        if (!recorder.StartRecording(seconds, Scene.Current!.Time.Delta, Append))
        {
            return null;
        }

        return buffer = new byte[(int)MathF.Ceiling(recorder.samplesPerSecond * seconds * MicrophoneRecorder.BytesPerSample)];

        void Append(MicrophoneRecorder source)
        {
            var bytes = MemoryMarshal.AsBytes(source.samples);
            int count = Math.Min(bytes.Length, buffer.Length - position);
            bytes[..count].CopyTo(buffer.AsSpan(position));
            position += count;
            blobSender().AddBytesAvailable(count);
        }
    }

    private void SendPitch(float pitch, float volume)
    {
        relicommSenderPitchStream ??=
            link.OpenSender(PitchPacketBytes, MESSAGE_CODE.MicData, MESSAGE_CODE.MicDataAck, ReliComm.CommType.volatileState);
        pitchMessage.SeekByteOffset(0);
        pitchMessage.WriteByte(PitchMessageKind).WriteFloatAsFixedPointBytes_20_12(pitch).WriteFloat01AsUint16(volume);
        relicommSenderPitchStream.Send(pitchMessage.Written, pitchMessage.numBytesWritten);
    }
}
