using System.Diagnostics.CodeAnalysis;

namespace Kesp.Halvo;

/// <summary>Simulated inputs, each made as it is taken: a console may ask for two thousand million of them.</summary>
/// <param name="length">How many there are.</param>
/// <param name="make">Gives the one at an index.</param>
public sealed class SimulationQueue<T>(long length, Func<long, T> make)
{
    private long taken;

    /// <summary>An empty queue.</summary>
    public SimulationQueue() : this([])
    {
    }

    public SimulationQueue(IReadOnlyList<T> inputs) : this(inputs.Count, index => inputs[(int)index])
    {
    }

    public long Count => length - taken;

    public bool IsEmpty => Count == 0;

    public bool TryDequeue([MaybeNullWhen(false)] out T input)
    {
        bool hasOne = !IsEmpty;
        input = hasOne ? make(taken++) : default;
        return hasOne;
    }
}
