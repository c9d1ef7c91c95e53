/*
 * Turns a console's discovery reply into an immutable record, field by field in wire order. Each
 * early return hands back what has been read so far, with defaults standing in for the rest, so a
 * shorter reply still gives a usable result.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class PlayerCommsClient
{
    /// <summary>A console as its discovery reply describes it.</summary>
    public sealed record ServerBrowserInfo(string consoleIP, string consoleName = "", NodeCaps serverCaps = 0)
    {
        /// <summary>1.7.10: the version of a server that does not name one.</summary>
        private const uint UnnamedApiVersion = 0x01_07_0A;

        /// <summary>What a console can do whose reply has no capabilities.</summary>
        private const NodeCaps UnnamedConsoleCaps = NodeCaps.PersistentConnection | NodeCaps.EarlyAppAssetDownload;

        public ServerType serverType { get; init; } = ServerType.HalvoConsole;

        /// <summary>
        /// Stays 0 when the reply ends before a name; a reply with a name but no version gets
        /// 1.7.10.
        /// </summary>
        public uint halvoApiVersion { get; init; }

        /// <summary>Reads [code][text, skipped][name][type][16-bit caps][32-bit version]; older servers end it early.</summary>
        internal static ServerBrowserInfo FromReply(ReadOnlySpan<byte> packet, string ipAddress)
        {
            var reader = new XferCodec.Reader(packet.ToArray(), SIZE_OF_MESSAGEHEADER, SeekOrigin.Begin);
            // Read only to move the reader on to the name.
            reader.ReadString();
            // A bare string header, or less, counts as no name; capabilities then stay 0, not the
            // unnamed-console set.
            if (reader.numBytesRemaining <= XferCodec.Writer.NumBytesStringHeader)
            {
                return new ServerBrowserInfo(ipAddress);
            }

            var info = new ServerBrowserInfo(ipAddress, reader.ReadString(), UnnamedConsoleCaps)
            {
                halvoApiVersion = UnnamedApiVersion,
            };
            CondLog.Debug.Log("   - Console name: " + info.consoleName);
            if (reader.numBytesRemaining == 0)
            {
                CondLog.Debug.LogWarning("Missing extra broadcast response info for servertype an servercaps");
                return info;
            }

            info = info with { serverType = (ServerType)reader.ReadByte() };
            CondLog.Debug.Log("   - SeverType: {0}", info.serverType);
            if (reader.numBytesRemaining == 0)
            {
                CondLog.Debug.LogWarning("Missing extra broadcast response info for servercaps");
                // The assumed capabilities hold only for a HalvoConsole; another type that lists
                // none gets 0. Both keep version 1.7.10.
                return info.serverType == ServerType.HalvoConsole ? info : info with { serverCaps = 0 };
            }

            info = info with { serverCaps = (NodeCaps)reader.ReadUint16() };
            CondLog.Debug.Log("   - SeverCaps: {0}", info.serverCaps);
            // Fewer than four bytes cannot hold a version, so the preset one stays.
            if (reader.numBytesRemaining < sizeof(uint))
            {
                return info;
            }

            uint version = reader.ReadUint32();
            // One byte per part: 0x01070A logs as 1.7.10.
            CondLog.Debug.Log("   - halvoApiVersion: {0}.{1}.{2}", (byte)(version >> 16), (byte)(version >> 8), (byte)version);
            return info with { halvoApiVersion = version };
        }
    }
}
