namespace Kesp.Halvo;

/// <summary>
/// For each event id, what the latest servers left behind sent for it. A channel that is left adds to it on the main thread
/// while the next one reads it on the receive thread.
/// </summary>
public sealed class LeftServersContents
{
    /// <summary>Servers of one kind, one left after the other: home, a game, home again, another game.</summary>
    private const int PerId = 4;

    private readonly int[] kept = new int[256 * PerId];
    private readonly byte[] count = new byte[256];
    private readonly byte[] next = new byte[256];
    private readonly Lock mutualLock = new();

    public void Add(byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int first = id * PerId;
        for (int i = first; i < first + count[id]; i++)
        {
            if (kept[i] == content)
            {
                return;
            }
        }

        kept[first + next[id]] = content;
        next[id] = (byte)((next[id] + 1) % PerId);
        count[id] = (byte)Math.Min(count[id] + 1, PerId);
    }

    public bool Contains(byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int first = id * PerId;
        for (int i = first; i < first + count[id]; i++)
        {
            if (kept[i] == content)
            {
                return true;
            }
        }

        return false;
    }
}
