namespace Kesp.Tests;

/// <summary>What a rig has delivered, each payload with the time of the frame in which it came.</summary>
internal sealed class TimedDeliveries(LinkRig rig)
{
    private readonly List<string> log = [];

    /// <summary>How many payloads have been noted so far.</summary>
    public int Count => log.Count;

    /// <summary>Notes what the rig has delivered since the last call, at the given frame.</summary>
    public void Note(int frame)
    {
        string[] payloads = rig.Payloads();
        for (int seen = log.Count; seen < payloads.Length; seen++)
        {
            log.Add($"{payloads[seen]}@{frame / 60.0:F2}");
        }
    }

    public override string ToString() => string.Join(' ', log);
}
