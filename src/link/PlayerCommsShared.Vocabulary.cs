namespace Kesp.Halvo;

// The values that the link's own messages carry.
public abstract partial class PlayerCommsShared
{
    /// <summary>The low five bits of every datagram's first byte.</summary>
    public enum MESSAGE_CODE : byte
    {
        ClientBroadcast = 0,
        ServerBroadcastResponse = 1,
        ClientRequestConnect = 2,
        ServerConfirmConnect = 3,
        Disconnect = 4,
        Heartbeat = 5,
        BlobPacket = 6,
        FirstUserMessage = BlobPacket,
        ControllerInput = 7,
        ControllerInputAck = 8,
        Event = 9,
        EventAck = 10,
        MicData = 11,
        MicDataAck = 12,
        PosData = 13,
        PosDataAck = 14,
    }

    /// <summary>The high three bits of every datagram's first byte.</summary>
    [Flags]
    public enum PacketFlags : byte
    {
        isAckRequired = 0x20,

        /// <summary>The datagram ends in two bytes of checksum.</summary>
        isChecksummed = 0x40,

        /// <summary>Which of the two kinds of server sent it: the console's system, or a game.</summary>
        isSystem = 0x80,
    }

    /// <summary>Values above 1 are home applications. The names are part of stored preference keys.</summary>
    public enum ServerType
    {
        Unknown = -1,
        HalvoConsole = 0,
        HalvoHome_Android = 2,
        HalvoHome_iOS = 3,
        HalvoHome_Windows = 4,
        HalvoHome_OSX = 5,
        HalvoHome_LINUX = 6,
    }

    /// <summary>What a node announces of itself in discovery.</summary>
    [Flags]
    public enum NodeCaps
    {
        /// <summary>The server keeps the link when the console changes its application.</summary>
        PersistentConnection = 0x0001,

        /// <summary>A game's assets may be fetched before it starts.</summary>
        EarlyAppAssetDownload = 0x0002,
        ResidentAccounts = 0x0004,
        GuestNames = 0x0008,

        /// <summary>The node takes an event before the one ahead of it is acknowledged.</summary>
        FirehoseEvents = 0x0010,
        Touchscreen = 0x0020,
        Accelerometer = 0x0040,
        Gyroscope = 0x0080,
        Magnetometer = 0x0100,
        ChecksumHandling = 0x0200,
        Server = 0x8000,
    }

    public enum ControllerKind
    {
        unknown = -1,
        hardware = 0,
        software = 1,
    }
}
