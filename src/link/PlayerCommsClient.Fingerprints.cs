namespace Kesp.Halvo;

public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// How long after a datagram, or its latest copy, arrived a copy of it is still taken for a late one. A network delivers its
    /// copies within about a second; later, the same bytes are those that a fresh channel of the same server sends again, from
    /// the same ids on, unless a server left behind has been sending them again all along.
    /// </summary>
    private static readonly long LateCopyTicks = TimeSpan.FromSeconds(1.5).Ticks;

    /// <summary>
    /// The fingerprints of the latest datagrams, each with when it arrived, as many as a console can have on the wire and some,
    /// the oldest forgotten first. The caller holds linkLock.
    /// </summary>
    private sealed class Fingerprints
    {
        private const int Capacity = 256;

        private readonly (int Fingerprint, long Ticks)[] kept = new (int, long)[Capacity];
        private int count;
        private int next;

        public void Add(int fingerprint, long ticks)
        {
            kept[next] = (fingerprint, ticks);
            next = (next + 1) % Capacity;
            count = Math.Min(count + 1, Capacity);
        }

        public void AddAll(Fingerprints other)
        {
            for (int i = other.count; i > 0; i--)
            {
                var (fingerprint, ticks) = other.kept[(other.next - i + Capacity) % Capacity];
                Add(fingerprint, ticks);
            }
        }

        /// <summary>
        /// Whether a datagram with the fingerprint came no longer ago than a late copy of it may come, and it came again now: a
        /// server left behind that replays its datagrams as they were sends each again well within that, for as long as it
        /// goes on.
        /// </summary>
        public bool TakeLate(int fingerprint, long nowTicks)
        {
            bool isLate = false;
            for (int i = 0; i < count; i++)
            {
                if (kept[i].Fingerprint == fingerprint)
                {
                    isLate |= nowTicks - kept[i].Ticks <= LateCopyTicks;
                    kept[i].Ticks = nowTicks;
                }
            }

            return isLate;
        }

        public void Clear() => (count, next) = (0, 0);
    }
}
