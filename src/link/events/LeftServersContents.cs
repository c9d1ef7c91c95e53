namespace Kesp.Halvo;

/// <summary>
/// For each kind of server and each event id, what the latest servers left behind sent for it: those that the channel took, and
/// those that the link heard from a server it had left. A server of one kind never reaches a channel of the other. A channel that
/// is left adds to it on the main thread while the receive thread reads it and adds to it. It also follows the packet ids that the
/// latest servers left behind have reached: a server's datagrams come under packet ids one after the other, so its resends
/// run on from its last ones.
/// </summary>
public sealed class LeftServersContents
{
    /// <summary>Servers of one kind, one left after the other: home, home again, and so on.</summary>
    private const int PerId = 4;

    private readonly int[] kept = new int[2 * 256 * PerId];
    private readonly byte[] count = new byte[2 * 256];
    private readonly Lock mutualLock = new();

    /// <summary>The runs of packet ids followed, the latest last: one for each server left behind that is still heard.</summary>
    private readonly List<(PlayerCommsShared.PacketFlags Kind, byte Head, long Ticks, bool IsHeard)> runs = [];

    private const int MaxRuns = 8;

    /// <summary>A run that has not gone on for this long is forgotten: a packet id that follows it is as likely anybody's.</summary>
    private static readonly long RunForgottenTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>Keeps the content as the latest for its id, forgetting the oldest of the id's beyond a few.</summary>
    public void Add(PlayerCommsShared.PacketFlags kind, byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id), first = slot * PerId;
        int found = Array.IndexOf(kept, content, first, count[slot]);
        int end = found >= 0 ? found : first + Math.Min((int)count[slot], PerId - 1);
        Array.Copy(kept, first, kept, first + 1, end - first);
        kept[first] = content;
        count[slot] = (byte)Math.Min(count[slot] + (found >= 0 ? 0 : 1), PerId);
    }

    public bool Contains(PlayerCommsShared.PacketFlags kind, byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id);
        return Array.IndexOf(kept, content, slot * PerId, count[slot]) >= 0;
    }

    private static int SlotOf(PlayerCommsShared.PacketFlags kind, byte id) =>
        ((kind & PlayerCommsShared.PacketFlags.isSystem) != 0 ? 256 : 0) + id;

    /// <summary>
    /// How few packet ids, up to the given most, a packet id lies after the head of a run of a server left behind of the kind;
    /// when that run last went on, and whether the server has been heard since it was left. 0 steps where it follows none.
    /// </summary>
    public (int Steps, long Ticks, bool IsHeard) FindRun(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks)
    {
        using var scope = mutualLock.EnterScope();
        return Closest(kind, packetId, maxSteps, nowTicks) is { } index
            ? ((byte)(packetId - runs[index].Head), runs[index].Ticks, runs[index].IsHeard)
            : (0, 0, false);
    }

    /// <summary>
    /// A server left behind has sent a datagram: the run that it follows goes on from it. Where it follows none, it may start
    /// one: as a server is left, from the last packet id that it was heard under, or as it is heard.
    /// </summary>
    public void FollowRun(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks, bool mayStart, bool isHeard = true)
    {
        using var scope = mutualLock.EnterScope();
        if (Closest(kind, packetId, maxSteps, nowTicks) is { } index)
        {
            runs.RemoveAt(index);
        }
        else if (!mayStart)
        {
            return;
        }

        runs.Add((kind, packetId, nowTicks, isHeard));
        if (runs.Count > MaxRuns)
        {
            runs.RemoveAt(0);
        }
    }

    private int? Closest(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks)
    {
        runs.RemoveAll(run => nowTicks - run.Ticks > RunForgottenTicks);
        int? closest = null;
        for (int index = 0; index < runs.Count; index++)
        {
            int steps = (byte)(packetId - runs[index].Head);
            if (runs[index].Kind == kind && steps >= 1 && steps <= maxSteps
                && (closest is not { } best || steps < (byte)(packetId - runs[best].Head)))
            {
                closest = index;
            }
        }

        return closest;
    }
}
