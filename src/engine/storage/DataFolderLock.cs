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
    /// <exception cref="DataFolderException">It cannot be made or written, or another application has it.</exception>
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

        try
        {
            return new DataFolderLock(
                new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new DataFolderException($"cannot use the data folder '{folder}': {Reason(exception)}");
        }
        catch (IOException)
        {
            throw new DataFolderException($"the data folder '{folder}' is in use by another Halvo Controller");
        }
    }

    public void Dispose() => file.Dispose();

    // The system's words without the path that it names, which is the folder's or a file's of ours.
    private static string Reason(Exception exception) =>
        exception is UnauthorizedAccessException ? "permission denied"
        : exception.Message.LastIndexOf(" : '", StringComparison.Ordinal) is var end and > 0 && exception.Message.EndsWith('\'')
            ? exception.Message[..end] : exception.Message;
}

/// <summary>What keeps an application off its data folder, in a few words for the user.</summary>
public sealed class DataFolderException(string message) : IOException(message);
