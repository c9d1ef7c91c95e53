namespace Kesp.Engine;

/// <summary>
/// Keeps a data folder to one application at a time: two that wrote the same files would lose each other's writes. The system
/// lets go of the lock when the process ends, however it ends, so a controller that was killed never keeps the next one out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "controller.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Makes the folder when it is missing, and takes it.</summary>
    /// <exception cref="DataFolderException">It cannot be made or written, its lock file cannot be used, or another application
    /// has it.</exception>
    public static DataFolderLock Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);

            // A folder that takes no new file is refused as one that cannot be made, and not mistaken for one in use.
            using (new FileStream(Path.Combine(folder, $".{Random.Shared.NextInt64():x16}.probe~"), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot use the data folder '{folder}': {Reason(exception)}");
        }

        string path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(Open(path));
        }
        catch (IOException exception) when (IsHeldElsewhere(exception))
        {
            throw new DataFolderException($"the data folder '{folder}' is in use by another Halvo Controller");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot use the lock file '{path}' of the data folder: {Reason(exception, path)}");
        }
    }

    public void Dispose() => file.Dispose();

    /// <summary>
    /// The system holds the lock whatever the file's permissions say, so a file that may only be read, as one that the user made
    /// read-only or one that an earlier run as another user left, serves as well.
    /// </summary>
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // The lock is taken: a sharing violation where the system says so, and elsewhere the errno of a lock that would block.
    private static bool IsHeldElsewhere(IOException exception) =>
        exception.HResult == (OperatingSystem.IsWindows() ? unchecked((int)0x80070020)
            : OperatingSystem.IsLinux() ? EWouldBlockLinux : EWouldBlockBsd);

    private const int EWouldBlockLinux = 11, EWouldBlockBsd = 35;

    /// <summary>In the controller's own words, without the path, which the line that says it names once.</summary>
    private static string Reason(Exception exception, string? path = null) => exception switch
    {
        _ when path is not null && Directory.Exists(path) => "it is a folder",
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path is too long",
        DirectoryNotFoundException or FileNotFoundException => "a folder on its way is missing, or is a file",
        IOException when path is null && exception.Message.Contains("already exists", StringComparison.Ordinal) => "it is a file",
        _ when exception.Message.LastIndexOf(" : '", StringComparison.Ordinal) is var end and > 0 && exception.Message.EndsWith('\'') =>
            exception.Message[..end],
        _ => exception.Message,
    };
}

/// <summary>What keeps an application off its data folder, in a few words for the user.</summary>
public sealed class DataFolderException(string message) : IOException(message);
