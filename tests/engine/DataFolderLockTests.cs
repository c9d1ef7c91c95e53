/*
 * Checks that a data folder can be locked once at a time, and that a refusal names the real
 * obstacle. Each test works in its own temporary folder, puts an obstacle at the lock file or the
 * data path, and then reads the message of the DataFolderException that Take throws. Only a lock
 * that is really held may be reported as in use.
 */
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>What a data folder's lock says when it cannot be taken.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ALockFileThatMayOnlyBeReadIsHeldAsWellAndKeepsASecondOut()
    {
        string data = Path.Combine(folder.Path, "data");
        // Taking the lock creates the folder and the lock file; the file outlives the lock, so its
        // permissions can be changed below.
        DataFolderLock.Take(data).Dispose();
        string lockFile = Path.Combine(data, DataFolderLock.FileName);
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(lockFile, FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        }

        // Held to the end of the test, so the second Take meets a live lock, even within one
        // process.
        using var first = DataFolderLock.Take(data);

        var refusal = Assert.Throws<DataFolderException>(() => DataFolderLock.Take(data));
        Assert.Equal($"the data folder '{data}' is in use by another Halvo Controller", refusal.Message);
    }

    [Theory]
    [InlineData("folder at the lock", "cannot use the lock file '{lock}' of the data folder: it is a folder")]
    [InlineData("link loop at the lock", "cannot use the lock file '{lock}' of the data folder: ")]
    [InlineData("dangling link at the lock", "cannot use the lock file '{lock}' of the data folder: ")]
    [InlineData("below a file", "cannot use the data folder '{data}': a folder on its way is missing, or is a file")]
    [InlineData("a file", "cannot use the data folder '{data}': it is a file")]
    [InlineData("too long", "cannot use the data folder '{data}': ")]
    public void AFolderOrLockThatCannotBeUsedIsSaidNamingItOnceAndNeverAsOneInUse(string setUp, string expected)
    {
        string data = Path.Combine(folder.Path, "data"), lockFile = Path.Combine(data, DataFolderLock.FileName);
        Directory.CreateDirectory(data);
        switch (setUp)
        {
            case "folder at the lock": Directory.CreateDirectory(lockFile); break;
            // The link points to itself, so following it never ends.
            case "link loop at the lock": File.CreateSymbolicLink(lockFile, lockFile); break;
            // The folder "gone" is never made, so the link's target cannot be created either.
            case "dangling link at the lock": File.CreateSymbolicLink(lockFile, Path.Combine(folder.Path, "gone", "x")); break;
            case "below a file":
                File.WriteAllText(Path.Combine(folder.Path, "file"), "");
                data = Path.Combine(folder.Path, "file", "data");
                break;
            case "a file":
                data = Path.Combine(folder.Path, "file");
                File.WriteAllText(data, "");
                break;
            // Common file systems allow no more than 255 characters or bytes in one name.
            case "too long": data = Path.Combine(folder.Path, new string('d', 300)); break;
        }

        var refusal = Assert.Throws<DataFolderException>(() => DataFolderLock.Take(data));

        string message = expected.Replace("{lock}", lockFile).Replace("{data}", data);
        Assert.StartsWith(message, refusal.Message);
        Assert.DoesNotContain("in use", refusal.Message);
        // The lock file's path begins with the data folder's, so the longer one is counted where
        // the lock is at fault.
        string named = setUp.EndsWith("the lock", StringComparison.Ordinal) ? lockFile : data;
        // Splitting at a path that occurs once gives two pieces.
        Assert.Equal(1, refusal.Message.Split(named).Length - 1);
        // An expected text that ends in a colon and a space leaves the reason to the system, and
        // some reason must follow it.
        Assert.True(refusal.Message.Length > message.Length || !expected.EndsWith(": ", StringComparison.Ordinal), refusal.Message);
    }
}
