namespace Kesp.Halvo;

/// <summary>
/// For each kind of server and each event id, what the latest servers left behind sent for it: those that the channel took, and
/// those that the link heard from a server it had left. A server of one kind never reaches a channel of the other. A channel that
/// is left adds to it on the main thread while the receive thread reads it and adds to it.
/// </summary>
public sealed class LeftServersContents
{
    /// <summary>Servers of one kind, one left after the other: home, home again, and so on.</summary>
    private const int PerId = 4;

    private readonly int[] kept = new int[2 * 256 * PerId];
    private readonly byte[] count = new byte[2 * 256];
    private readonly Lock mutualLock = new();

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
}
