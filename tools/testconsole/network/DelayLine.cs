using System.Net;

namespace Kesp.TestConsole;

/// <summary>Datagrams on their way: loses, doubles and delays them from a seed. Any thread may post; one thread drains.</summary>
internal sealed class DelayLine(TimeProvider clock, int seed)
{
    private const int UsualBufferBytes = 1100;

    private readonly Lock gate = new();
    private readonly Random random = new(seed);
    private readonly PriorityQueue<Parcel, (long Due, long Order)> parcels = new();

    // Recycled, so that a test can show that sending allocates nothing.
    private readonly Stack<Parcel> spares = new();
    private long numPosted;

    public NetworkConditions Conditions { get; set; }

    /// <summary>Gives how many copies of it are on their way: none when it is lost.</summary>
    public int Post(ReadOnlySpan<byte> datagram, IPAddress source, IPEndPoint target)
    {
        lock (gate)
        {
            int copies = random.NextDouble() < Conditions.Loss ? 0 : random.NextDouble() < Conditions.Duplication ? 2 : 1;
            for (int i = 0; i < copies; i++)
            {
                double delay = Conditions.Delay + (Conditions.Jitter * ((2 * random.NextDouble()) - 1));
                var buffer = spares.TryPop(out var spare) && spare.Buffer.Length >= datagram.Length
                    ? spare.Buffer
                    : new byte[Math.Max(UsualBufferBytes, datagram.Length)];
                datagram.CopyTo(buffer);
                long due = clock.GetTimestamp() + (long)(delay * clock.TimestampFrequency);
                parcels.Enqueue(new Parcel(buffer, datagram.Length, source, target), (due, numPosted++));
            }

            return copies;
        }
    }

    /// <summary>Delivers what is due, and what becomes due by that. A parcel's bytes last for the call.</summary>
    public void Drain(Action<Parcel> deliver)
    {
        while (TakeDue() is { } parcel)
        {
            deliver(parcel);
            lock (gate)
            {
                spares.Push(parcel);
            }
        }
    }

    private Parcel? TakeDue()
    {
        lock (gate)
        {
            return parcels.TryPeek(out _, out var order) && order.Due <= clock.GetTimestamp() ? parcels.Dequeue() : null;
        }
    }

    public readonly record struct Parcel(byte[] Buffer, int Length, IPAddress Source, IPEndPoint Target)
    {
        public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);
    }
}
