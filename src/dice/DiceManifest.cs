/*
 * Parses the manifest from front to back by matching patterns against the bytes that are left. A
 * setting entry changes the running settings, which each dice entry copies along with its own
 * count and sides. At the first entry that fits no pattern, DescribeFault words the log message
 * and reading ends.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

/// <summary>
/// Reads the console's list of dice. An entry is [count][sides], or [0][<see cref="DiceCode"/>][parameters] to change a setting
/// for the dice that follow.
/// </summary>
internal static class DiceManifest
{
    private static readonly Entry Defaults = new(
        0, diceSidesDefault, Color.FromBytes(diceR, diceG, diceB), Color.FromBytes(dicePipR, dicePipG, dicePipB), 1, DiceVariants.standard);

    /// <summary>The entries up to the first fault, which is logged.</summary>
    public static List<Entry> Read(ReadOnlySpan<byte> manifest)
    {
        List<Entry> entries = [];
        var settings = Defaults;
        // With c for the faceColor code, the bytes 2 6 0 c 255 0 0 1 6 give two dice in the
        // default colours and one with a red face. Without the last 6, the lone 1 is a fault, and
        // the entry for the first two is still returned.
        for (var rest = manifest; !rest.IsEmpty;)
        {
            switch (rest)
            {
                case [> 0 and var count, var sides, .. var next]:
                    entries.Add(settings with { Count = count, Sides = sides });
                    rest = next;
                    break;
                case [0, (byte)DiceCode.faceColor, var r, var g, var b, .. var next]:
                    settings = settings with { Face = Color.FromBytes(r, g, b) };
                    rest = next;
                    break;
                // Zero does not match and so falls to the default case; a byte equal to
                // diceScaleOne gives scale 1.
                case [0, (byte)DiceCode.scale, > 0 and var scale, .. var next]:
                    settings = settings with { Scale = (float)scale / diceScaleOne };
                    rest = next;
                    break;
                case [0, (byte)DiceCode.pipColor, var r, var g, var b, .. var next]:
                    settings = settings with { Pip = Color.FromBytes(r, g, b) };
                    rest = next;
                    break;
                case [0, (byte)DiceCode.variants, <= (byte)DiceVariants.translucentNumerals and var variants, .. var next]:
                    settings = settings with { Variants = (DiceVariants)variants };
                    rest = next;
                    break;
                // An unknown command has no known length, so the start of the next entry cannot be
                // found.
                default:
                    CondLog.generic.LogError(DescribeFault(rest, manifest.Length));
                    return entries;
            }
        }

        return entries;
    }

    /// <summary>
    /// Gets only what Read has refused, so a scale code with a byte after it means a scale of 0
    /// here.
    /// </summary>
    private static string DescribeFault(ReadOnlySpan<byte> entry, int length) => entry switch
    {
        [0, (byte)DiceCode.faceColor, ..] => "Missing some dice RGB params for Face color",
        [0, (byte)DiceCode.scale] => "Missing scale param",
        [0, (byte)DiceCode.scale, ..] => "Unsupported dice scale: 0",
        [0, (byte)DiceCode.pipColor, ..] => "Missing some dice RGB params for Pip color",
        [0, (byte)DiceCode.variants] => "Missing variant byte code for Variant command",
        [0, (byte)DiceCode.variants, var variants, ..] => $"Unsupported dice variant: {variants}",
        [0, var command, ..] => $"Unkown dice command: {command}",
        _ => $"Not enough bytes in diceManifest: length = {length}",
    };

    /// <summary>A number of dice that are alike.</summary>
    public readonly record struct Entry(int Count, int Sides, Color Face, Color Pip, float Scale, DiceVariants Variants);
}
