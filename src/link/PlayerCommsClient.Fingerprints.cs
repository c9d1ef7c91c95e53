namespace Kesp.Halvo;

public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// How long after a datagram arrived a copy of it is still taken for a late one. A network delivers its copies within about a
    /// second; later, the same bytes are those that a fresh channel of the same server sends again, from the same ids on.
    /// </summary>
    private static readonly long LateCopyTicks = TimeSpan.FromSeconds(1.5).Ticks;

    /// <summary>What a datagram is of one kept whose very bytes it carries.</summary>
    private enum CopyOf
    {
        /// <summary>None has come lately, or none at all.</summary>
        None,

        /// <summary>The first came no longer ago than a late copy may come.</summary>
        Late,

        /// <summary>
        /// Copies have come, each no longer after the one before than a late copy may: a server left behind that replays its
        /// datagrams as they were, for as long as it goes on.
        /// </summary>
        Replayed,
    }

    /// <summary>
    /// The fingerprints of the latest datagrams, each with when it first arrived and when its latest copy did, as many as a
    /// console can have on the wire and some, the oldest forgotten first. The caller holds linkLock.
    /// </summary>
    private sealed class Fingerprints
    {
        private const int Capacity = 256;

        private readonly (int Fingerprint, long Ticks, long LatestTicks)[] kept = new (int, long, long)[Capacity];
        private int count;
        private int next;

        public void Add(int fingerprint, long ticks) => Add(fingerprint, ticks, ticks);

        public void AddAll(Fingerprints other)
        {
            for (int i = other.count; i > 0; i--)
            {
                var (fingerprint, ticks, latestTicks) = other.kept[(other.next - i + Capacity) % Capacity];
                Add(fingerprint, ticks, latestTicks);
            }
        }

        /// <summary>What a datagram with the fingerprint that arrives now is of those kept; it is their latest copy.</summary>
        public CopyOf Judge(int fingerprint, long nowTicks)
        {
            var copy = CopyOf.None;
            for (int i = 0; i < count; i++)
            {
                ref var entry = ref kept[i];
                if (entry.Fingerprint != fingerprint)
                {
                    continue;
                }

                copy = nowTicks - entry.Ticks <= LateCopyTicks ? CopyOf.Late
                    : copy == CopyOf.Late || nowTicks - entry.LatestTicks > LateCopyTicks ? copy
                    : CopyOf.Replayed;
                entry.LatestTicks = nowTicks;
            }

            return copy;
        }

        public void Clear() => (count, next) = (0, 0);

        private void Add(int fingerprint, long ticks, long latestTicks)
        {
            kept[next] = (fingerprint, ticks, latestTicks);
            next = (next + 1) % Capacity;
            count = Math.Min(count + 1, Capacity);
        }
    }
}
