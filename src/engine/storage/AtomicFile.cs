namespace Kesp.Engine;

/// <summary>Replaces a file so that a reader, or the next run after a kill, sees all of the old bytes or all of the new.</summary>
public static class AtomicFile
{
    /// <summary>The new bytes wait under this name beside the file until they are complete.</summary>
    public const string DraftSuffix = ".draft~";

    /// <param name="path">The file to write; its folder is made when it is missing.</param>
    /// <param name="bytes">The new content.</param>
    /// <param name="flushToDisk">Whether the content must outlast a power cut too, which costs a wait for the disk.</param>
    /// <param name="storage">The disk behind the file; the real one by default.</param>
    /// <exception cref="IOException">Nothing was replaced, and no draft is left to fill the disk.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false, FileStorage? storage = null)
    {
        string draft = path + DraftSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

            // A draft that is there already is dropped, and one that is a link is never written through: only the link goes.
            Discard(draft);
            using (var stream = (storage ?? FileStorage.Disk).Create(draft))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(draft, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Discard(draft);
            throw;
        }
    }

    /// <summary>
    /// Deletes the drafts that a kill or an earlier failure left at any depth below a folder. Only what has a draft's name goes;
    /// a link of that name is deleted itself, and no link is followed, so nothing outside the folder is touched.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepDrafts(string folder)
    {
        int deleted = 0;
        var folders = new Stack<DirectoryInfo>([new DirectoryInfo(folder)]);
        while (folders.TryPop(out var current))
        {
            try
            {
                foreach (var entry in current.Exists ? current.EnumerateFileSystemInfos() : [])
                {
                    if (entry is DirectoryInfo below && entry.LinkTarget is null)
                    {
                        folders.Push(below);
                    }
                    else if (entry.Name.EndsWith(DraftSuffix, StringComparison.Ordinal) && Discard(entry.FullName))
                    {
                        deleted++;
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"Leftover drafts in '{current.FullName}' could not all be deleted: {exception.Message}");
            }
        }

        return deleted;
    }

    private static bool Discard(string draft)
    {
        try
        {
            // A folder of that name is not ours to delete. A link is deleted itself, whatever it leads to or whether it leads anywhere.
            var entry = new FileInfo(draft);
            if (entry.LinkTarget is not null || entry.Exists)
            {
                File.Delete(draft);
                return true;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The draft '{draft}' could not be deleted: {exception.Message}");
        }

        return false;
    }
}
