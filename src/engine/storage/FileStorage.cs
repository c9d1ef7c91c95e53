namespace Kesp.Engine;

/// <summary>
/// How the application writes and reads back the files of its data folder. A device may put a disk of its own behind it, one
/// that fills or refuses, as a test's does.
/// </summary>
public class FileStorage
{
    public static FileStorage Disk { get; } = new();

    /// <summary>Makes a new, empty file and opens it for writing. Anything of that name, a link too, makes it fail unfollowed.</summary>
    public virtual Stream Create(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write);

    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="DirectoryNotFoundException">Its folder is missing.</exception>
    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
}
