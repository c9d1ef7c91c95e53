using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent.BlobSource;

namespace Kesp.TestConsole;

/// <summary>A game's files for its controllers, and the directory that lists them in the order they were added.</summary>
public sealed class GameAssets(string identifier)
{
    private readonly List<Asset> assets = [];

    /// <summary>The game's package identifier.</summary>
    public string Identifier => identifier;

    /// <summary>What the console announces with the identifier.</summary>
    public uint DirectoryHash => BuildDirectory().Hash();

    /// <summary>Adds a file, or replaces the one of that name in its place.</summary>
    public GameAssets Add(string name, byte[] bytes, ControllerAssetKind kind = ControllerAssetKind.regular)
    {
        var asset = new Asset(new Blob(name, bytes), kind);
        int index = assets.FindIndex(other => other.Blob.Name == name);
        if (index < 0)
        {
            assets.Add(asset);
        }
        else
        {
            assets[index] = asset;
        }

        return this;
    }

    public GameAssets Remove(string name)
    {
        assets.RemoveAll(asset => asset.Blob.Name == name);
        return this;
    }

    /// <summary>The directory or one of the files, by the hash under which a controller asks for it.</summary>
    public Blob? Find(uint hashOfName) => hashOfName == directoryBlobFilenameHash
        ? new Blob(directoryBlobFilename, BuildDirectory())
        : assets.Find(asset => asset.Blob.Name.HashLC() == hashOfName)?.Blob;

    public ControllerAssetKind? KindOf(uint hashOfName) => assets.Find(asset => asset.Blob.Name.HashLC() == hashOfName)?.Kind;

    public byte[] BuildDirectory()
    {
        int size = HeaderSizeDirectoryBlob
            + assets.Sum(asset => ManifestFileRecordSize + XferCodec.GetXferSize(asset.Blob.Name) + 1);
        var writer = new XferCodec.Writer(new byte[size]);
        writer.WriteBytes(ManifestIDHeader).WriteByte(ManifestVersion >> 8).WriteByte(ManifestVersion).WriteInt16(assets.Count);
        foreach (var (blob, kind) in assets)
        {
            writer.WriteUint32(blob.Name.HashLC()).WriteUint32(blob.Hash).WriteInt32(blob.Bytes.Length).WriteByte((int)kind);
        }

        assets.ForEach(asset => writer.WriteString(asset.Blob.Name).WriteByte(0));
        return writer.buffer;
    }

    private sealed record Asset(Blob Blob, ControllerAssetKind Kind);
}
