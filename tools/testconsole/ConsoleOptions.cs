using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.TestConsole;

/// <summary>What a <see cref="SimulatedConsole"/> is and says of itself.</summary>
public sealed record ConsoleOptions
{
    public const NodeCaps AllCaps = NodeCaps.Server | NodeCaps.PersistentConnection | NodeCaps.EarlyAppAssetDownload
        | NodeCaps.ResidentAccounts | NodeCaps.GuestNames | NodeCaps.FirehoseEvents;

    public string Name { get; init; } = "Test Console";

    /// <summary>The address that it names in its discovery reply.</summary>
    public string Address { get; init; } = "127.0.0.1";

    /// <summary>0 for any free one.</summary>
    public int Port { get; init; } = LinkOptions.DefaultServerPort;

    public ServerType Type { get; init; } = ServerType.HalvoConsole;

    /// <summary>
    /// Without FirehoseEvents its events stop and wait; without PersistentConnection a travel restarts the channels.
    /// </summary>
    public NodeCaps Caps { get; init; } = AllCaps;

    /// <summary>Major, minor and patch, a byte each.</summary>
    public uint ApiVersion { get; init; } = 0x04_02_00;

    /// <summary>Whether datagrams carry a checksum, to controllers that can handle one.</summary>
    public bool SendsChecksums { get; init; } = true;

    /// <summary>
    /// The kind that a blob's data packets say they come from: by default the kind of the server that sends them; false for the
    /// bare code 6 from either, true for the system's kind from either.
    /// </summary>
    public bool? BlobPacketsFromSystem { get; init; }

    /// <summary>Whether a controller that asks for its player slot gets one without the test's doing.</summary>
    public bool AnswersPlayerOrder { get; init; } = true;

    /// <summary>Whether received events and pitch reports are listed. A console that runs for hours should not.</summary>
    public bool KeepsHistory { get; init; } = true;

    /// <summary>Seeds <see cref="SimulatedConsole.Conditions"/>.</summary>
    public int Seed { get; init; } = 1;

    public ConsoleOptions Without(NodeCaps caps) => this with { Caps = Caps & ~caps };
}
