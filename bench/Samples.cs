/*
 * Sorts measurements once, on construction, so that each percentile is a single lookup.
 */
namespace Kesp.Bench;

/// <summary>Repeated measurements of one thing.</summary>
internal sealed class Samples(IEnumerable<double> values)
{
    private readonly double[] sorted = [.. values.Order()];

    public int Count => sorted.Length;

    public double Median => Percentile(50);

    /// <summary>
    /// Nearest rank, without interpolation: the median of four values is the second.
    /// </summary>
    public double Percentile(int percent) => sorted[Math.Max(0, (int)Math.Ceiling(Count * percent / 100.0) - 1)];
}
