namespace Kesp.Halvo;

/// <summary>A UDP port cannot be bound. The message is one line, fit to show to the user.</summary>
public sealed class PortUnavailableException(int port, string reason, Exception? cause = null)
    : Exception($"Cannot listen on UDP port {port}: {reason.TrimEnd('.')}.", cause)
{
    public int Port => port;
}
