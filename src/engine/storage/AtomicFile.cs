using System.Runtime.InteropServices;

namespace Kesp.Engine;

/// <summary>Replaces a file so that a reader, or the next run after a kill, sees all of the old bytes or all of the new.</summary>
public static partial class AtomicFile
{
    /// <summary>The new bytes wait beside the file, under a name of this ending that no other writer shares, until they are complete.</summary>
    public const string DraftSuffix = ".draft~";

    /// <param name="path">The file to write; its folder is made when it is missing.</param>
    /// <param name="bytes">The new content.</param>
    /// <param name="flushToDisk">Whether the content must outlast a power cut too, which costs a wait for the disk.</param>
    /// <param name="storage">The disk behind the file; the real one by default.</param>
    /// <exception cref="IOException">Nothing was replaced, and no draft is left to fill the disk.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false, FileStorage? storage = null)
    {
        string draft = DraftPathOf(path);
        bool isMade = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

            // Made anew: a name that is taken, by a link too, fails unfollowed.
            using (var stream = (storage ?? FileStorage.Disk).Create(draft))
            {
                isMade = true;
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
            if (isMade)
            {
                Discard(draft);
            }

            throw;
        }
    }

    /// <summary>
    /// Another writer of the same file, even in another process, drafts under a name of its own, so neither can take the other's:
    /// the file's name, a random part and the ending. A name too long for that takes a draft name of a random part alone, which
    /// fits wherever the file's own name does.
    /// </summary>
    private static string DraftPathOf(string path)
    {
        string name = Path.GetFileName(path);
        string random = Random.Shared.NextInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        string draft = System.Text.Encoding.UTF8.GetByteCount(name) + 1 + RandomLength + DraftSuffix.Length <= MaxNameBytes
            ? $"{name}.{random[..RandomLength]}{DraftSuffix}"
            : $".{random}{DraftSuffix}";
        return Path.Combine(Path.GetDirectoryName(path) ?? "", draft);
    }

    // The longest file name that the usual file systems take, in bytes; and the random part of a draft beside its file's name.
    private const int MaxNameBytes = 255, RandomLength = 8;

    /// <summary>
    /// Whether a file's name is that of a draft of <paramref name="fileName"/>, in a form that the writer gives them or gave them
    /// before; or, when that is null, of any file, by its ending alone.
    /// </summary>
    public static bool IsDraftOf(string name, string? fileName = null)
    {
        if (!name.EndsWith(DraftSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        if (fileName is null)
        {
            return true;
        }

        // The file's name alone, or with one random part of 8 or 16 hexadecimal digits.
        var rest = name.AsSpan(0, name.Length - DraftSuffix.Length);
        if (!rest.StartsWith(fileName, StringComparison.Ordinal))
        {
            return false;
        }

        rest = rest[fileName.Length..];
        return rest.IsEmpty
            || (rest[0] == '.' && rest.Length - 1 is RandomLength or 16 && !rest[1..].ContainsAnyExcept("0123456789abcdef"));
    }

    /// <summary>
    /// Deletes the drafts that a kill or an earlier failure left in a folder of the application's own, at any depth. Only what
    /// has a draft's name goes; a link of that name is deleted itself. The folder is followed when it is a link, but no link
    /// below it is, nor a file system mounted below it, so nothing that others keep there is touched.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepDrafts(string folder)
    {
        int deleted = 0;
        string top = RealPath(folder);
        var mounts = MountPoints();
        var folders = new Stack<DirectoryInfo>([new DirectoryInfo(top)]);
        while (folders.TryPop(out var current))
        {
            try
            {
                foreach (var entry in current.Exists ? current.EnumerateFileSystemInfos() : [])
                {
                    if (entry is DirectoryInfo below)
                    {
                        if (below.LinkTarget is null && !mounts.Contains(below.FullName))
                        {
                            folders.Push(below);
                        }
                    }
                    else if (IsDraftOf(entry.Name) && Discard(entry.FullName))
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

    /// <summary>Deletes the drafts of one file that lie beside it.</summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepDraftsOf(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!, name = Path.GetFileName(path);
        int deleted = 0;
        try
        {
            foreach (var entry in Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles(name + "*" + DraftSuffix) : [])
            {
                if (IsDraftOf(entry.Name, name) && Discard(entry.FullName))
                {
                    deleted++;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Leftover drafts of '{path}' could not all be deleted: {exception.Message}");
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

    /// <summary>The folders on which another file system is mounted, as the system names them; none where it does not say.</summary>
    private static HashSet<string> MountPoints()
    {
        HashSet<string> points = new(StringComparer.Ordinal);
        try
        {
            // Each line: mount id, parent id, device, root, mount point, ... with blanks and the like written as \ and three octal digits.
            foreach (string line in File.Exists("/proc/self/mountinfo") ? File.ReadLines("/proc/self/mountinfo") : [])
            {
                if (line.Split(' ') is { Length: > 4 } fields)
                {
                    points.Add(Unescaped(fields[4]));
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The mounted file systems are unknown: {exception.Message}");
        }

        return points;
    }

    private static string Unescaped(string field)
    {
        var text = new System.Text.StringBuilder(field.Length);
        for (int i = 0; i < field.Length; i++)
        {
            bool isEscape = field[i] == '\\' && i + 3 < field.Length && !field.AsSpan(i + 1, 3).ContainsAnyExceptInRange('0', '7');
            text.Append(isEscape ? (char)Convert.ToInt32(field.Substring(i + 1, 3), 8) : field[i]);
            i += isEscape ? 3 : 0;
        }

        return text.ToString();
    }

    /// <summary>The path with every link in it resolved, as the mount points are named; the path itself where that fails.</summary>
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return full;
        }

        nint resolved = realpath(full, 0);
        if (resolved == 0)
        {
            return full;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved) ?? full;
        }
        finally
        {
            Marshal.FreeHGlobal(resolved);
        }
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);
}
