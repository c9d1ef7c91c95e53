/*
 * Gathers populate entries from one or more events in orbXfer and applies them once the announced
 * total has arrived. If OpenWhenPopulated has stored a page name before that, the entries open
 * that page; otherwise they go to the current one. Completion clears the name and the array
 * together.
 */
namespace Kesp.Halvo;

// Populate arrays, which may take several events.
public sealed partial class PageEvents
{
    public OrbXfer orbXfer { get; } = new();

    /// <summary>An event with a total begins an array; those that follow, with a total of 0, carry the rest of it.</summary>
    public void HandleOrbPopulate(XferCodec.Reader reader, bool has16BitCounts)
    {
        int ReadCount() => has16BitCounts ? reader.ReadInt16() : reader.ReadByte();
        // The total comes before the count of this event. Five entries may arrive as total 5,
        // count 3 and then total 0, count 2; the second event completes the array.
        int total = ReadCount(), count = ReadCount();
        if (total > 0)
        {
            // Replaces an array that is still incomplete, whose entries are then lost.
            orbXfer.BeginPopulate(total);
            clogRemote.Log("BEGIN ARRAY OrbPopulate[{0}] --------------", total);
        }

        for (int i = 0; i < count; i++)
        {
            // The entry's bytes are read even when Add drops it, so the reader stays in step.
            orbXfer.Add(
                reader.ReadUint32(), reader.ReadUint32(), (orbPop)reader.ReadByte(), reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadString());
        }

        if (orbXfer is { isTransferComplete: true, orbPops: { } entries })
        {
            Apply(entries);
            // Must follow Apply, which still needs the file name that End clears.
            orbXfer.End();
        }
    }

    private void OpenWhenPopulated(string fileName, bool doSendTouchUpdates)
    {
        // Only notes the name; the page opens when its array is complete.
        if (host.isPlayerReady)
        {
            orbXfer.BeginOrbOpen(fileName, doSendTouchUpdates);
            clogRemote.Log("ORB OPEN POPULATE: {0}", fileName);
        }
    }

    private void Apply(orbPopulate[] entries)
    {
        string fileName = orbXfer.fileName;
        clogRemote.Log("END ARRAY {0} --------------", orbXfer.isOrbOpen ? $"OrbOpenPopulate('{fileName}')" : "OrbPopulate");
        if (!orbXfer.isOrbOpen)
        {
            LogEntries($"OrbPopulate for '{flareOrb.theCurrentOrb}'", "OrbPop", entries);
            flareOrb.orbPopulate(entries);
        }
        else if (host.isPlayerReady)
        {
            // Asked again, since a player who has left meanwhile would find the page over their sign-in screen for good.
            LogEntries($"OrbPopulateOpen('{fileName}')", "OrbOpenPop", entries);
            host.ShowFlareOrbTouchScreen();
            SetFlareOrb(fileName, entries, orbXfer.doSendTouchUpdates);
        }
    }

    private void LogEntries(string heading, string label, orbPopulate[] entries)
    {
        // The object ID is written as eight hex digits, so 255 shows as 000000FF.
        string Line(orbPopulate entry, int index) =>
            FormattableString.Invariant($"   {label}[{index}]: objID({entry.objID:X8}), tmpID({entry.tmpID}), ")
            + FormattableString.Invariant($"popType({entry.popType}), prop({entry.property}), val({entry.value}), ")
            + $"text({entry.text})\n";

        clogRemote.Log(heading, subject => $"{subject} COMPLETED:\n{string.Concat(entries.Select(Line))}");
    }
}
