namespace Kesp.Halvo;

public sealed partial class ScreenInput
{
    /// <summary>The owner of each tracked finger, and the one-byte id under which the finger travels.</summary>
    public sealed class TrackedTouchData
    {
        // On the wire 0 is a simulated finger and 255 a page's position stream.
        private const byte FirstCompactID = 1, LastCompactID = 254;

        private readonly Dictionary<int, TouchEntry> dataDict = new(MAX_MULTI_TOUCHES);
        private byte compactID = FirstCompactID;

        public bool IsContained(int fingerID) => dataDict.ContainsKey(fingerID);

        public bool IsFull() => dataDict.Count >= MAX_MULTI_TOUCHES;

        public ITouchable? GetTouchOwner(int fingerID) => dataDict.GetValueOrDefault(fingerID).objectOwningTouch;

        /// <summary>0 for a finger that is not tracked.</summary>
        public byte GetTouchCompactID(int fingerID) => dataDict.GetValueOrDefault(fingerID).fingerIDCompact;

        /// <summary>False, and nothing changes, when the finger has an owner already.</summary>
        public bool SetTouchOwner(int fingerId, ITouchable owner)
        {
            if (!dataDict.TryAdd(fingerId, new TouchEntry(owner, compactID)))
            {
                return false;
            }

            PrepareNextCompactID();
            return true;
        }

        public void RemoveTouchOwner(int fingerID) => dataDict.Remove(fingerID);

        public void ClearAllTouchOwners() => dataDict.Clear();

        public void PrepareNextCompactID() => compactID = compactID == LastCompactID ? FirstCompactID : (byte)(compactID + 1);

        private readonly record struct TouchEntry(ITouchable? objectOwningTouch, byte fingerIDCompact);
    }
}
