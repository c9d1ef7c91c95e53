using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>A die that has left a controller's shaker.</summary>
/// <param name="Id">Its index in the manifest.</param>
/// <param name="Offset">Where it passed the lid: across the box, and down from the glass.</param>
public sealed record ThrownDie(int Id, Vector2 Offset, Vector3 Velocity, Vector3 Spin, Quaternion Rotation)
{
    /// <summary>Reads the payload of a DiceThrowDie.</summary>
    public static ThrownDie Read(XferCodec.Reader reader) => new(
        reader.ReadByte(),
        new(reader.ReadFloatFromFixedPoint_4_12(), reader.ReadFloatFromFixedPoint_4_12()),
        reader.ReadVector3FromV3_12_12(),
        reader.ReadVector3FromV3_4_12(),
        reader.ReadQuatFromCompQuat());
}
