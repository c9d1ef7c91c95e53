namespace Kesp.Engine;

/// <summary>Replaces a file so that a reader, or the next run after a kill, sees all of the old bytes or all of the new.</summary>
public static class AtomicFile
{
    /// <param name="path">The file to write; its folder exists.</param>
    /// <param name="bytes">The new content.</param>
    /// <param name="flushToDisk">Whether the content must outlast a power cut too, which costs a wait for the disk.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        string draft = path + ".draft~";
        using (var stream = File.Create(draft))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk);
        }

        File.Move(draft, path, overwrite: true);
    }
}
