using Kesp.Extensions;

namespace Kesp.TestConsole;

/// <summary>Bytes that a controller can ask for.</summary>
public sealed record Blob(string Name, byte[] Bytes)
{
    /// <summary>The hash that the console announces; that of the bytes unless a test wants it wrong.</summary>
    public uint Hash { get; init; } = Bytes.Hash();
}
