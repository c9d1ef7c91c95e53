using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>The data folder as a disk of its own, which the test can make small or whose files it can make unreadable.</summary>
public sealed class HeadlessStorage(string dataFolder) : FileStorage
{
    /// <summary>The bytes that all files below the data folder may take together; no limit when null.</summary>
    public long? Capacity { get; set; }

    /// <summary>Files that are there but refuse to be read, as without permission.</summary>
    public HashSet<string> Unreadable { get; } = [];

    public long BytesUsed(string? except = null) =>
        !Directory.Exists(dataFolder) ? 0
            : new DirectoryInfo(dataFolder).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(file => file.FullName != except).Sum(file => file.Length);

    public override Stream Create(string path) => new Filling(this, Path.GetFullPath(path), (FileStream)base.Create(path));

    public override byte[] ReadAllBytes(string path) =>
        Unreadable.Contains(Path.GetFullPath(path)) && File.Exists(path)
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : base.ReadAllBytes(path);

    /// <summary>Writes what fits, as a full disk does, and then fails.</summary>
    private sealed class Filling(HeadlessStorage storage, string path, FileStream file) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => file.Length;

        public override long Position { get => file.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            long free = storage.Capacity is { } capacity ? capacity - storage.BytesUsed(except: path) - file.Length : long.MaxValue;
            if (buffer.Length > free)
            {
                file.Write(buffer[..(int)Math.Max(0, free)]);
                file.Flush();
                throw new IOException("No space left on device");
            }

            file.Write(buffer);
        }

        public override void Flush() => file.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                file.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
