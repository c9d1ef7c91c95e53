/*
 * Builds the log lines for events in both directions. LogEventDetails does the shared work: it
 * reads the id byte and the code byte, then hands the reader, now at the payload, to the describer
 * for that direction. The wrappers test the log before that, so a log that is off costs no copy
 * and no parsing.
 */
using Kesp.Utils;
using static System.FormattableString;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// One log line for an event: its id, its name and the most telling part of its payload.
public sealed partial class PacketEventXferProtocol
{
    private static void LogPacketSending(ReadOnlySpan<byte> packet) =>
        ServerboundLogEventDetails(clogReliCommVerbose, "Relicomm SENDS", packet[ReliComm.NumReliComHeaderBytes..]);

    private static void ServerboundLogEventDetails(CondLog log, string prefix, ReadOnlySpan<byte> eventBytes)
    {
        if (CondLog.IsOn(log))
        {
            LogEventDetails(log, prefix, eventBytes, ServerboundDetail);
        }
    }

    /// <summary>
    /// Null keeps hidden heartbeats out of the log, while a code with no case here still gets a
    /// line, with "?" as its detail.
    /// </summary>
    private static string? ServerboundDetail(Code code, XferCodec.Reader payload) => code switch
    {
        Code.Account => ((PlayerAccountCode)payload.ReadByte()).ToString(),
        Code.Heartbeat => CondLog.isHideHeartbeats ? null : Invariant($"{payload.ReadByte()}"),
        _ => "?",
    };

    private static string ClientboundDetail(Code code, XferCodec.Reader payload) => code switch
    {
        Code.AppConnected => Invariant($"{payload.ReadString()}, hashDirectoryBlob={payload.ReadUint32():X}"),
        Code.StateOfConsole => ((ConsoleState)payload.ReadByte()).ToString(),
        Code.Account => ((PlayerAccountCode)payload.ReadByte()).ToString(),
        Code.OrbOpen => payload.ReadString(),
        Code.OrbSetPropertyValue => Invariant($"id={payload.ReadInt32()}, FlareOrbProp={(FlareOrbProp)payload.ReadByte()}, "),
        Code.OrbSetPropertyValueEx => "",
        _ => "?",
    };

    /// <param name="describe">Gives the detail, or null for no line at all.</param>
    private static void LogEventDetails(
        CondLog log, string prefix, ReadOnlySpan<byte> eventBytes, Func<Code, XferCodec.Reader, string?> describe)
    {
        var reader = new XferCodec.Reader(eventBytes.ToArray());
        // The try covers the describer too, so an event that ends early gives a hex dump and does
        // not stop the caller: SendEvent logs before it sends.
        try
        {
            byte id = reader.ReadByte();
            var code = (Code)reader.ReadByte();
            if (describe(code, reader) is { } detail)
            {
                log.Log("{0}: Xid={1}, Event='{2}'({3})", prefix, id, code, detail);
            }
        }
        catch (TruncatedMessageException)
        {
            log.Log("{0}: truncated event {1}", prefix, Convert.ToHexString(eventBytes));
        }
    }

    /// <summary>
    /// Takes the whole packet and cuts off the header itself, whereas ServerboundLogEventDetails
    /// expects bytes that begin at the event id.
    /// </summary>
    private void ClientboundLogEventDetails(CondLog log, string prefix, ReadOnlySpan<byte> packet)
    {
        if (CondLog.IsOn(log))
        {
            LogEventDetails(log, logTag + prefix, packet[ReliComm.NumReliComHeaderBytes..], ClientboundDetail);
        }
    }
}
