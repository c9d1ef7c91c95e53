using System.Net;

namespace Kesp.Halvo;

/// <summary>Where the link looks for consoles, and where they find it.</summary>
public sealed record LinkOptions
{
    public const int DefaultServerPort = 2015;
    public const int DefaultClientPort = 2016;

    /// <summary>Where discovery datagrams go. It has no default, so that nothing broadcasts by accident.</summary>
    public required IPAddress DiscoveryAddress { get; init; }

    /// <summary>
    /// The address that consoles are told to answer. By default loopback when discovery is, else a real interface's.
    /// </summary>
    public IPAddress? OwnAddress { get; init; }

    /// <summary>The console's UDP port.</summary>
    public int ServerPort { get; init; } = DefaultServerPort;

    /// <summary>The application's UDP port; 0 for any free one.</summary>
    public int ClientPort { get; init; } = DefaultClientPort;
}
