namespace Kesp.Halvo;

/// <summary>A rotation in 32 bits: which component is the largest, and the other three in 10 bits each.</summary>
public struct CompressedQuaternion
{
    public const int numBits = 10;

    // No component of a unit quaternion but the largest exceeds the root of one half.
    public const float maximum = 0.70710653f;
    public const float minimum = -maximum;
    public const float maxMinusMin = maximum - minimum;
    public const uint max_value = (1 << numBits) - 1;
    public const float scale = max_value;

    /// <summary>The index, in x, y, z, w order, of the component that is left out.</summary>
    public uint largest;
    public uint integer_a;
    public uint integer_b;
    public uint integer_c;

    public CompressedQuaternion(Quaternion rotation) => CompressQuat(rotation);

    public static implicit operator CompressedQuaternion(Quaternion rotation) => new(rotation);

    public static implicit operator Quaternion(CompressedQuaternion compressed)
    {
        compressed.Save(out float x, out float y, out float z, out float w);
        var rotation = new Quaternion(x, y, z, w);
        return rotation.Length() == 0 ? Quaternion.Identity : Quaternion.Normalize(rotation);
    }

    public void CompressQuat(Quaternion rotation) => Load(rotation.X, rotation.Y, rotation.Z, rotation.W);

    public void Load(float x, float y, float z, float w)
    {
        ReadOnlySpan<float> all = [x, y, z, w];
        int index = 0;
        for (int i = 1; i < all.Length; i++)
        {
            index = Math.Abs(all[i]) > Math.Abs(all[index]) ? i : index;
        }

        // q and -q are the same rotation, so the component left out can always be taken as positive.
        float sign = all[index] < 0 ? -1 : 1;
        largest = (uint)index;
        integer_a = Quantise(sign * (index < 1 ? y : x));
        integer_b = Quantise(sign * (index < 2 ? z : y));
        integer_c = Quantise(sign * (index < 3 ? w : z));
    }

    public readonly void Save(out float x, out float y, out float z, out float w)
    {
        float a = Expand(integer_a), b = Expand(integer_b), c = Expand(integer_c);
        float rest = MathF.Sqrt(Math.Max(0, 1 - a * a - b * b - c * c));
        (x, y, z, w) = largest switch
        {
            0 => (rest, a, b, c),
            1 => (a, rest, b, c),
            2 => (a, b, rest, c),
            3 => (a, b, c, rest),
            _ => (0f, 0f, 0f, 1f),
        };
    }

    internal static CompressedQuaternion FromBits(uint bits) => new()
    {
        largest = bits & 3,
        integer_a = bits >> 2 & max_value,
        integer_b = bits >> 12 & max_value,
        integer_c = bits >> 22,
    };

    internal readonly uint ToBits() => largest & 3 | (integer_a & max_value) << 2 | (integer_b & max_value) << 12 | integer_c << 22;

    private static uint Quantise(float component) => (uint)XferCodec.RoundHalfUp((component - minimum) / maxMinusMin * scale);

    private static float Expand(uint stored) => stored * (1 / scale) * maxMinusMin + minimum;
}
