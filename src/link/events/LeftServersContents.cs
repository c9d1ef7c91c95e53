namespace Kesp.Halvo;

/// <summary>
/// For each event id, what the latest servers left behind sent for it, and whether they sent it shortly before the channel
/// left them. A channel that is left adds to it on the main thread while the next one reads it on the receive thread.
/// </summary>
public sealed class LeftServersContents
{
    /// <summary>Servers of one kind, one left after the other: home, a game, home again, another game.</summary>
    private const int PerId = 4;

    private readonly (int Content, bool IsRecent)[] kept = new (int, bool)[256 * PerId];
    private readonly byte[] count = new byte[256];
    private readonly byte[] next = new byte[256];
    private readonly Lock mutualLock = new();

    public void Add(byte id, int content, bool isRecent)
    {
        using var scope = mutualLock.EnterScope();
        int first = id * PerId;
        for (int i = first; i < first + count[id]; i++)
        {
            if (kept[i].Content == content)
            {
                kept[i].IsRecent = isRecent;
                return;
            }
        }

        kept[first + next[id]] = (content, isRecent);
        next[id] = (byte)((next[id] + 1) % PerId);
        count[id] = (byte)Math.Min(count[id] + 1, PerId);
    }

    public bool Contains(byte id, int content, bool isRecentOnly = false)
    {
        using var scope = mutualLock.EnterScope();
        int first = id * PerId;
        for (int i = first; i < first + count[id]; i++)
        {
            if (kept[i].Content == content && (kept[i].IsRecent || !isRecentOnly))
            {
                return true;
            }
        }

        return false;
    }
}
