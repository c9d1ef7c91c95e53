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
    /// Deletes the drafts that a kill or an earlier failure left at any depth below a folder. Only files with a draft's name
    /// go; links are neither deleted nor followed, so nothing outside the folder is touched.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepDrafts(string folder)
    {
        var belowWithoutLinks = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchType = MatchType.Simple,
        };
        int deleted = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return 0;
            }

            foreach (var draft in new DirectoryInfo(folder).EnumerateFiles("*" + DraftSuffix, belowWithoutLinks))
            {
                if (draft.LinkTarget is null && draft.Name.EndsWith(DraftSuffix, StringComparison.Ordinal) && Discard(draft.FullName))
                {
                    deleted++;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Leftover drafts in '{folder}' could not all be deleted: {exception.Message}");
        }

        return deleted;
    }

    private static bool Discard(string draft)
    {
        try
        {
            // A folder of that name is not ours to delete; File.Delete leaves it.
            if (File.Exists(draft))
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
