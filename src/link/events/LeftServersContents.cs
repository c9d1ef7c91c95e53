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

    /// <summary>For each content kept, whether a channel took it from its server: that server has been left since.</summary>
    private readonly bool[] isTaken = new bool[2 * 256 * PerId];
    private readonly byte[] count = new byte[2 * 256];
    private readonly Lock mutualLock = new();

    /// <summary>The runs of packet ids followed, the latest last: one for each server left behind that is still heard.</summary>
    private readonly List<Run> runs = [];

    private const int MaxRuns = 8;

    /// <summary>A run that has not gone on for this long is forgotten: a packet id that follows it is as likely anybody's.</summary>
    private static readonly long RunForgottenTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>What tells that a datagram went on a run of a server left behind.</summary>
    public enum RunEvidence
    {
        /// <summary>Its server is being left, and this was the last packet id that it was heard under: the run starts here.</summary>
        Left,

        /// <summary>It follows the run more closely than the channel's server's: the run goes on, if it is there.</summary>
        Followed,

        /// <summary>It follows the run and not the channel's server's at all: the run goes on, if it is there, heard.</summary>
        Heard,

        /// <summary>What it carries, or when it came, shows it to be a left server's: the run goes on, or starts here.</summary>
        Sure,
    }

    /// <summary>
    /// A run of a server left behind, as the channel finds it for a datagram: how few packet ids the datagram lies after its head,
    /// when it last went on, whether its server has been heard since it was left, and whether the datagram that last took it on
    /// was surely that server's.
    /// </summary>
    public readonly record struct RunFound(int Steps, long Ticks, bool IsHeard, bool IsSure);

    /// <summary>
    /// For each kind and event id, what the channel that left the latest server of the kind took for it, and by which leave
    /// of the kind, counted: an id that that channel never took holds an older one's.
    /// </summary>
    private readonly int[] latestTaken = new int[2 * 256];

    private readonly int[] latestTakenLeave = new int[2 * 256];

    /// <summary>For each kind, system's second, how many channels of the kind have left their server.</summary>
    private readonly int[] leaves = new int[2];

    private record struct Run(PlayerCommsShared.PacketFlags Kind, byte Head, long Ticks, bool IsHeard, bool IsSure);

    /// <summary>A channel of the kind leaves its server: what it took follows, in <see cref="Add"/>.</summary>
    public void BeginLeave(PlayerCommsShared.PacketFlags kind)
    {
        using var scope = mutualLock.EnterScope();
        leaves[SlotOf(kind, 0) / 256]++;
    }

    /// <summary>Whether the channel that left the latest server of the kind took the content for its id.</summary>
    public bool WasTakenByTheLatestLeft(PlayerCommsShared.PacketFlags kind, byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id);
        return latestTakenLeave[slot] == leaves[slot / 256] && leaves[slot / 256] > 0 && latestTaken[slot] == content;
    }

    /// <summary>Keeps the content as the latest for its id, forgetting the oldest of the id's beyond a few.</summary>
    /// <param name="isTakenByAChannel">A channel took it from its server, which is being left; otherwise it was only heard from a
    /// server of the kind while the channel had another, which may as well be the next server's own, sent early.</param>
    public void Add(PlayerCommsShared.PacketFlags kind, byte id, int content, bool isTakenByAChannel = false)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id), first = slot * PerId;
        int found = Array.IndexOf(kept, content, first, count[slot]);
        bool wasTaken = found >= 0 && isTaken[found];
        int end = found >= 0 ? found : first + Math.Min((int)count[slot], PerId - 1);
        Array.Copy(kept, first, kept, first + 1, end - first);
        Array.Copy(isTaken, first, isTaken, first + 1, end - first);
        (kept[first], isTaken[first]) = (content, wasTaken || isTakenByAChannel);
        count[slot] = (byte)Math.Min(count[slot] + (found >= 0 ? 0 : 1), PerId);
        if (isTakenByAChannel)
        {
            (latestTaken[slot], latestTakenLeave[slot]) = (content, leaves[slot / 256]);
        }
    }

    public bool Contains(PlayerCommsShared.PacketFlags kind, byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id);
        return Array.IndexOf(kept, content, slot * PerId, count[slot]) >= 0;
    }

    /// <summary>Whether a channel took the content for its id from a server that has been left since.</summary>
    public bool WasTaken(PlayerCommsShared.PacketFlags kind, byte id, int content)
    {
        using var scope = mutualLock.EnterScope();
        int slot = SlotOf(kind, id);
        int found = Array.IndexOf(kept, content, slot * PerId, count[slot]);
        return found >= 0 && isTaken[found];
    }

    private static int SlotOf(PlayerCommsShared.PacketFlags kind, byte id) =>
        ((kind & PlayerCommsShared.PacketFlags.isSystem) != 0 ? 256 : 0) + id;

    /// <summary>The closest run of a server left behind of the kind that a packet id follows within the given steps; null where none.</summary>
    public RunFound? FindRun(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks)
    {
        using var scope = mutualLock.EnterScope();
        return Closest(kind, packetId, maxSteps, nowTicks) is { } index
            ? new RunFound((byte)(packetId - runs[index].Head), runs[index].Ticks, runs[index].IsHeard, runs[index].IsSure)
            : null;
    }

    /// <summary>A datagram of a server left behind goes on the run that it follows within the given steps, or starts one.</summary>
    public void FollowRun(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks, RunEvidence evidence)
    {
        using var scope = mutualLock.EnterScope();
        bool isHeard = evidence is RunEvidence.Sure or RunEvidence.Heard;
        if (evidence != RunEvidence.Left && Closest(kind, packetId, maxSteps, nowTicks) is { } index)
        {
            isHeard |= runs[index].IsHeard;
            runs.RemoveAt(index);
        }
        else if (evidence is RunEvidence.Followed or RunEvidence.Heard)
        {
            return;
        }

        runs.Add(new Run(kind, packetId, nowTicks, isHeard, IsSure: evidence == RunEvidence.Sure));
        if (runs.Count > MaxRuns)
        {
            runs.RemoveAt(0);
        }
    }

    /// <summary>
    /// Whether a packet id lies at or behind the head of a run of a server left behind of the kind, by fewer than the given
    /// packet ids: not that server's next, but that of one whose packet ids start again where that one's did.
    /// </summary>
    public bool IsAtOrBehindARun(PlayerCommsShared.PacketFlags kind, byte packetId, int window, long nowTicks)
    {
        using var scope = mutualLock.EnterScope();
        runs.RemoveAll(run => nowTicks - run.Ticks > RunForgottenTicks);
        return runs.Exists(run => run.Kind == kind && (byte)(run.Head - packetId) < window);
    }

    private int? Closest(PlayerCommsShared.PacketFlags kind, byte packetId, int maxSteps, long nowTicks)
    {
        runs.RemoveAll(run => nowTicks - run.Ticks > RunForgottenTicks);
        int? closest = null;
        for (int index = 0; index < runs.Count; index++)
        {
            // Of two as close, the one heard since its server was left.
            int steps = (byte)(packetId - runs[index].Head);
            if (runs[index].Kind == kind && steps >= 1 && steps <= maxSteps
                && (closest is not { } best || steps < (byte)(packetId - runs[best].Head)
                    || (steps == (byte)(packetId - runs[best].Head) && runs[index].IsHeard)))
            {
                closest = index;
            }
        }

        return closest;
    }
}
