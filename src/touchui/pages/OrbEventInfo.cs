/*
 * Lays out the 72-byte record by hand, so that both sides find a value at a fixed offset. Fields
 * with the same offset are the same memory: writing one changes what the others read, and the
 * command or report decides which name applies. The places below offset 32 are four bytes wide,
 * while those from 32 on are eight bytes apart, which leaves room for 64-bit pointers.
 */
using System.Runtime.InteropServices;

namespace Kesp.Halvo;

/// <summary>
/// The record that goes with every command to the page library and every report from it. Several names share each place, and
/// a call uses only some of them; the rest stays zero, so a flag reads as a 32-bit 0 or 1.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 72)]
public struct OrbEventInfo
{
    [FieldOffset(0)] public int xPos;
    [FieldOffset(0)] public int length;
    [FieldOffset(0)] public int minRange;
    [FieldOffset(0)] public int pseudo;
    [FieldOffset(0)] public int pointerLow;
    [FieldOffset(0)] public int orientationLock;
    /// <summary>
    /// Covers only the first byte of its place: 5 stored here in a zeroed record reads as 5 through
    /// xPos on a little-endian processor, but over a larger number the upper bytes would remain.
    /// </summary>
    [FieldOffset(0)] public byte iconType;
    [FieldOffset(0)] public short positioning;

    [FieldOffset(4)] public int yPos;
    [FieldOffset(4)] public int maxRange;
    [FieldOffset(4)] public bool doAutoCaps;
    [FieldOffset(4)] public int pointerHigh;
    [FieldOffset(4)] public bool popPrevious;
    [FieldOffset(4)] public bool edgeChange;
    [FieldOffset(4)] public byte dismissType;
    [FieldOffset(4)] public short kind;
    [FieldOffset(4)] public int property2;

    [FieldOffset(8)] public uint objectID;
    [FieldOffset(8)] public uint bitFlags;

    [FieldOffset(12)] public int value;
    [FieldOffset(12)] public int count;
    [FieldOffset(12)] public uint uValue;
    [FieldOffset(12)] public int filter;
    [FieldOffset(12)] public int dropID;
    [FieldOffset(12)] public int orbOpenStatus;
    [FieldOffset(12)] public int color;
    [FieldOffset(12)] public int itemId;
    [FieldOffset(12)] public int xVel;

    [FieldOffset(16)] public int property;
    [FieldOffset(16)] public int attribute;
    [FieldOffset(16)] public int sketchCommand;
    [FieldOffset(16)] public int pattern;
    [FieldOffset(16)] public bool reportUpdates;
    [FieldOffset(16)] public bool success;
    [FieldOffset(16)] public int yVel;

    [FieldOffset(20)] public orbEvent orbEvent;

    [FieldOffset(24)] public int trackingID;

    [FieldOffset(28)] public int tether;
    [FieldOffset(28)] public bool isFinal;
    [FieldOffset(28)] public int dummy;

    [FieldOffset(32)] public nint userData;
    [FieldOffset(32)] public nint passwordHash;
    [FieldOffset(32)] public nint label;
    /// <summary>
    /// Overlaps the first four bytes of userData, so one call can carry the pointer or this number,
    /// not both.
    /// </summary>
    [FieldOffset(32)] public int minProperty;

    [FieldOffset(40)] public nint auxData;
    [FieldOffset(40)] public nint language;
    [FieldOffset(40)] public int maxProperty;

    [FieldOffset(48)] public nint nickname;
    [FieldOffset(48)] public int tetherTrans;

    [FieldOffset(56)] public nint lastname;
    [FieldOffset(56)] public int para1;

    [FieldOffset(64)] public nint guid;
    [FieldOffset(64)] public int para2;
    [FieldOffset(64)] public int setting;

    /// <summary>
    /// Zeroes every place, so that nothing left from one use is read under another name in the
    /// next.
    /// </summary>
    public void Clear() => this = default;
}
