namespace Kesp.Halvo;

public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// How long after a datagram arrived a copy of it is still taken for a late one. A network delivers its copies within about a
    /// second; later, the same bytes are those that a fresh channel of the same server sends again, from the same ids on.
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

        /// <summary>Whether a datagram with the fingerprint arrived no longer ago than a late copy of it may come.</summary>
        public bool ContainsLate(int fingerprint, long nowTicks)
        {
            for (int i = 0; i < count; i++)
            {
                if (kept[i].Fingerprint == fingerprint && nowTicks - kept[i].Ticks <= LateCopyTicks)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Whether a datagram with the fingerprint has arrived, however long ago, among those kept.</summary>
        public bool Contains(int fingerprint)
        {
            for (int i = 0; i < count; i++)
            {
                if (kept[i].Fingerprint == fingerprint)
                {
                    return true;
                }
            }

            return false;
        }

        public void Clear() => (count, next) = (0, 0);
    }
}
