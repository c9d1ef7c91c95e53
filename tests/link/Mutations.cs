namespace Kesp.Tests;

/// <summary>Spoils messages a little, so that most still get past the first checks.</summary>
internal static class Mutations
{
    /// <summary>A copy that is sometimes cut short and sometimes has one byte changed, as often as not to a slash.</summary>
    public static byte[] Mutated(this Random random, params ReadOnlySpan<byte> bytes)
    {
        byte[] copy = [.. random.Next(20) == 0 ? bytes[..random.Next(1, bytes.Length)] : bytes];
        if (random.Next(5) == 0)
        {
            copy[random.Next(copy.Length)] = random.Next(2) == 0 ? (byte)'/' : (byte)random.Next(256);
        }

        return copy;
    }
}
