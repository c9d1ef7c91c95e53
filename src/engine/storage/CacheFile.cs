namespace Kesp.Engine;

/// <summary>
/// Reads a file of the data folder, which anything may have put there: no more than the size that the file system tells for it,
/// and only within a limit. A link to a device or to an endless file (whose size is told as nothing) reads as empty, however
/// much it would give.
/// </summary>
public static class CacheFile
{
    public static byte[] Read(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw new IOException($"The file has more than {maxBytes} bytes.");
        }

        var bytes = new byte[length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }
}
