/*
 * Extends Random with draws that come only from the instance passed in, so the same seed and order
 * of calls repeat them.
 */
namespace Kesp.Tests;

/// <summary>The random draws that the endurance run is written in.</summary>
internal static class Chance
{
    public static bool OneIn(this Random random, int count) => random.Next(count) == 0;

    /// <summary>
    /// An empty list throws, since Next(0) gives 0 and there is no element 0.
    /// </summary>
    public static T Pick<T>(this Random random, params IReadOnlyList<T> choices) => choices[random.Next(choices.Count)];

    public static T Pick<T>(this Random random) where T : struct, Enum => random.Pick(Enum.GetValues<T>());

    public static float Between(this Random random, float least, float most) => least + (most - least) * random.NextSingle();

    public static byte[] Bytes(this Random random, int count)
    {
        byte[] bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A copy that is cut short, or has a few bytes changed.</summary>
    public static byte[] Damage(this Random random, byte[] sound)
    {
        // Empty input must come here, as the loop below would index into nothing. Other input
        // loses at least one byte.
        if (sound.Length == 0 || random.OneIn(2))
        {
            return sound[..random.Next(sound.Length)];
        }

        byte[] damaged = [.. sound];
        // One to three changes, which may hit the same place or write the byte already there.
        for (int changes = random.Next(1, 4); changes > 0; changes--)
        {
            damaged[random.Next(damaged.Length)] = (byte)random.Pick(0, 0x7F, 0x80, 0xFF, '9', '-', random.Next(256));
        }

        return damaged;
    }
}
