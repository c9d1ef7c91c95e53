using static Kesp.Halvo.ControllerAssetsClient;
using static Kesp.Halvo.RemoteEvent.BlobSource;

namespace Kesp.Halvo;

/// <summary>
/// The list of a game's assets: "MANIFEST", the version (high byte, low byte), a 16-bit count, that many records of
/// (name hash, data hash, size, kind), then as many names, each followed by one spare byte.
/// </summary>
public static class DirectoryBlob
{
    /// <returns>The assets in order, or null when the directory is truncated or of version 0.0, which has no sizes.</returns>
    public static List<ControllerAsset>? Parse(byte[] blob)
    {
        try
        {
            var records = new XferCodec.Reader(blob, ManifestIDHeader.Length);
            int version = records.ReadByte() << 8 | records.ReadByte();
            int count = records.ReadInt16();
            if (version < ManifestVersion)
            {
                return null;
            }

            var names = new XferCodec.Reader(blob, HeaderSizeDirectoryBlob + count * ManifestFileRecordSize);
            List<ControllerAsset> assets = [];
            while (assets.Count < count)
            {
                string url = names.ReadString().ToLowerInvariant();
                names.SeekByteOffset(1, SeekOrigin.Current);
                uint hashOfFilename = records.ReadUint32(), hashOfData = records.ReadUint32();
                int size = records.ReadInt32();
                var kind = (ControllerAssetKind)records.ReadByte();
                kind = kind > ControllerAssetKind.skin ? ControllerAssetKind.regular : kind;
                assets.Add(new(url, hashOfData, hashOfFilename, size, kind));
            }

            return assets;
        }
        catch (TruncatedMessageException)
        {
            return null;
        }
    }
}
