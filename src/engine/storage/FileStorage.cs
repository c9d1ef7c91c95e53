namespace Kesp.Engine;

/// <summary>
/// How the application writes and reads back the files of its data folder. A device may put a disk of its own behind it, one
/// that fills or refuses, as a test's does.
/// </summary>
public class FileStorage
{
    public static FileStorage Disk { get; } = new();

    /// <summary>Makes a new, empty file, or empties one of that name, and opens it for writing.</summary>
    public virtual Stream Create(string path) => File.Create(path);

    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="DirectoryNotFoundException">Its folder is missing.</exception>
    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
}
