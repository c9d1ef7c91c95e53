namespace Kesp.Harness;

/// <summary>A clock that stands still until it is advanced.</summary>
public sealed class ManualClock : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private long ticks;

    /// <summary>Nanoseconds, like the system's clock on Linux, so that a timestamp taken for a time span's ticks shows.</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond * TimeSpan.NanosecondsPerTick;

    public override long GetTimestamp() => Interlocked.Read(ref ticks) * TimeSpan.NanosecondsPerTick;

    public override DateTimeOffset GetUtcNow() => Origin.AddTicks(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan time) => Interlocked.Add(ref ticks, time.Ticks);

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
