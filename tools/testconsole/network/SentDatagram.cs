using System.Net;
using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>A datagram as it was handed to a <see cref="MemoryNetwork"/>, whatever became of it.</summary>
/// <param name="Time">Seconds since the network was made.</param>
public sealed record SentDatagram(double Time, IPAddress Source, IPEndPoint Target, byte[] Bytes)
{
    public PlayerCommsShared.MESSAGE_CODE? Code =>
        Bytes is [var header, ..] ? PlayerCommsShared.MessageCodeOfHeaderByte(header) : null;

    /// <summary>The bytes as in "0A FF".</summary>
    public string Hex => BitConverter.ToString(Bytes).Replace('-', ' ');

    public override string ToString() => FormattableString.Invariant($"{Time:F3} {Source} > {Target}: {Hex}");
}
