using System.Runtime.InteropServices;

namespace Kesp.Halvo;

/// <summary>The page library's list of the files in its pack: where their <see cref="orbpkSyncFInfo"/> entries lie.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct syncInfo
{
    public int fileCount;
    public nint fileInfo;
}

/// <summary>One file of the page library's pack, 72 bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct orbpkSyncFInfo
{
    [MarshalAs(UnmanagedType.ByValTStr, SizeConst = 64)]
    public string theName;
    public uint theVersion;
    public int theLength;
}
