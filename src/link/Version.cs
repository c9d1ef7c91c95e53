namespace Kesp.Halvo;

/// <summary>The application's version, as the console is told it.</summary>
public static class Version
{
    public static ReadOnlySpan<byte> versionParts => [10, 12, 12];

    public static string versionStr => $"{versionParts[0]}.{versionParts[1]}.{versionParts[2]}";

    public static int versionInt32 => versionParts[0] << 16 | versionParts[1] << 8 | versionParts[2];
}
