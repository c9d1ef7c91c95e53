namespace Kesp.TestConsole;

/// <summary>How a network treats each datagram. The default is a perfect network.</summary>
/// <param name="Loss">The share that is lost, 0 to 1.</param>
/// <param name="Duplication">The share of the rest that arrives twice.</param>
/// <param name="Delay">Seconds on the way, on average.</param>
/// <param name="Jitter">Seconds by which a delay may be shorter or longer, which reorders datagrams.</param>
public readonly record struct NetworkConditions(double Loss = 0, double Duplication = 0, double Delay = 0, double Jitter = 0)
{
    /// <summary>The worst that the link is meant to get through.</summary>
    public static readonly NetworkConditions Dreadful = new(Loss: 0.25, Duplication: 0.1, Delay: 0.1, Jitter: 0.05);
}
