namespace Kesp.Halvo;

public sealed partial class PlayerCommsClient
{
    /// <summary>
    /// The fingerprints of the latest datagrams, as many as a console can have on the wire and some, the oldest forgotten first.
    /// The caller holds linkLock.
    /// </summary>
    private sealed class Fingerprints
    {
        private const int Capacity = 256;

        private readonly int[] kept = new int[Capacity];
        private int count;
        private int next;

        public void Add(int fingerprint)
        {
            kept[next] = fingerprint;
            next = (next + 1) % Capacity;
            count = Math.Min(count + 1, Capacity);
        }

        public void AddAll(Fingerprints other)
        {
            for (int i = other.count; i > 0; i--)
            {
                Add(other.kept[(other.next - i + Capacity) % Capacity]);
            }
        }

        public bool Contains(int fingerprint) => Array.IndexOf(kept, fingerprint, 0, count) >= 0;

        public void Clear() => (count, next) = (0, 0);
    }
}
