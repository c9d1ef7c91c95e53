using System.Text;
using Kesp.Extensions;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

/// <summary>
/// Writes the events that either end of the link may send. Every sender returns the event id, or -1 when the event was
/// refused. All share one staging buffer, so they belong to one thread.
/// </summary>
public partial class NetworkEventXferShared
{
    public const int MaxNetworkEventBytes = 1024;

    /// <summary>The longest event, id and code included: the longest packet less the reliable channel's header.</summary>
    public const int MaxEventBytes = MaxNetworkEventBytes - ReliComm.NumReliComHeaderBytes;

    // Byte 0 is left for the event id, which the channel fills in.
    private const int IndexCode = 1;

    protected const int IndexPayload = IndexCode + 1;

    private readonly byte[] bufferStage = new byte[MaxNetworkEventBytes];
    private readonly XferCodec.Writer writerStage;

    public NetworkEventXferShared(IXferEventProtocol evtXfer)
    {
        eventxfer = evtXfer;
        writerStage = new XferCodec.Writer(bufferStage);
    }

    public IXferEventProtocol eventxfer { get; }

    /// <summary>Starts an event; the caller appends the payload and hands the writer to <see cref="EnqueueEvent"/>.</summary>
    public XferCodec.Writer GetEventWriter(Code eventKind)
    {
        writerStage.SeekByteOffset(IndexCode);
        return writerStage.WriteByte((int)eventKind);
    }

    public int EnqueueEvent(XferCodec.Writer writer) => eventxfer.EnqueueEvent(bufferStage, writer.numBytesWritten);

    public void Reset() => eventxfer.Reset();

    public int Send_LogRemote(LogLevel level, string? logMessage) =>
        SendText(Code.LogRemote, writer => writer.WriteByte((int)level).WriteString(FitText(logMessage, 0)));

    public int Send_ChangeAudioVolume(VolumeKind volumeKind, byte level) =>
        EnqueueEvent(GetEventWriter(Code.ChangeAudioVolume).WriteByte((int)volumeKind).WriteByte(level));

    public int Send_ChangeAllAudioVolumes(ReadOnlySpan<byte> levels) =>
        EnqueueEndingWith(GetEventWriter(Code.ChangeAudioVolume).WriteByte((int)VolumeKind.NumVolumeKinds), levels);

    public int Send_ChangePerfSetting(PerfSettingKind perfSettingKind, byte level) =>
        EnqueueEvent(GetEventWriter(Code.ChangePerfSettings).WriteByte((int)perfSettingKind).WriteByte(level));

    public int Send_ChangeBrightness(byte level) => Send(Code.ChangeLEDBrightnessLevel, level);

    public int Send_GameMenuActivity(GameMenuAction gameMenuAction) => Send(Code.GameMenuActivity, (int)gameMenuAction);

    public int Send_LanguageInfo(string? langInfo) => SendText(Code.LanguageInfo, writer => writer.WriteString(langInfo));

    protected int Send(Code code) => EnqueueEvent(GetEventWriter(code));

    protected int Send(Code code, int payloadByte) => EnqueueEvent(GetEventWriter(code).WriteByte(payloadByte));

    /// <summary>Sends an event whose texts may make it too long.</summary>
    protected int SendText(Code code, Action<XferCodec.Writer> writePayload)
    {
        try
        {
            writePayload(GetEventWriter(code));
        }
        catch (ArgumentOutOfRangeException)
        {
            return RefuseAsTooLong();
        }

        return writerStage.numBytesWritten > MaxEventBytes ? RefuseAsTooLong() : EnqueueEvent(writerStage);
    }

    /// <summary>
    /// The text cut, with a warning, to what the event being written has room for, when the fields after it take so many bytes.
    /// For an answer that is better cut than lost; the warning tells only the sizes, since the text may be the player's.
    /// </summary>
    protected string FitText(string? text, int bytesAfter)
    {
        text ??= "";
        int room = MaxEventBytes - writerStage.numBytesWritten - XferCodec.Writer.NumBytesStringHeader - bytesAfter;
        string fitted = text.CutToUtf8Bytes(room);
        if (fitted.Length < text.Length)
        {
            CondLog.Debug.LogWarning("A text of {0} bytes was cut to {1} to fit event {2} in a packet.",
                Encoding.UTF8.GetByteCount(text), Encoding.UTF8.GetByteCount(fitted), (Code)bufferStage[IndexCode]);
        }

        return fitted;
    }

    protected int EnqueueEndingWith(XferCodec.Writer writer, ReadOnlySpan<byte> tail) =>
        tail.Length > MaxEventBytes - writer.numBytesWritten ? RefuseAsTooLong() : EnqueueEvent(writer.WriteBytes(tail));

    private int RefuseAsTooLong()
    {
        CondLog.Debug.LogError("Event {0} does not fit a packet and was not sent.", (Code)bufferStage[IndexCode]);
        return -1;
    }
}
