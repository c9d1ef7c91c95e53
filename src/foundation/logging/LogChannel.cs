namespace Kesp.Utils;

/// <summary>The names of the usual log channels. A channel whose name begins with '!' needs only the master switch.</summary>
public static class LogChannel
{
    public const string Default = "Default";
    public const string AI = "AI";
    public const string Pathing = "Pathing";
    public const string Input = "Input";
    public const string FileIO = "FileIO";
    public const string RemoteComm = "RemoteComm";
    public const string RemoteEvent = "RemoteEvent";
    public const string Localization = "Localization";
    public const string Event = "Event";
    public const string Editor = "Editor";
    public const string Analytics = "Analytics";
    public const string Audio = "Audio";
    public const string AssetDownload = "AssetDownload";
}
