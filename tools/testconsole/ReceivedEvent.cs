using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>An event from a controller.</summary>
/// <param name="Payload">The bytes after the code.</param>
public sealed record ReceivedEvent(RemoteEvent.Code Code, byte[] Payload)
{
    /// <summary>The payload as in "0A FF".</summary>
    public string Hex => BitConverter.ToString(Payload).Replace('-', ' ');

    /// <summary>A new reader at the start of the payload.</summary>
    public XferCodec.Reader Read() => new(Payload);

    public override string ToString() => $"{Code}({Hex})";
}
