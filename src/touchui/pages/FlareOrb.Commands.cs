/*
 * Turns commands into an event code and an OrbEventInfo record, and hands both to the library
 * through Library.SendOrbEvent. Page commands go through SendToPage, which answers 0 without
 * calling the library while isActive is false; the language command uses Send and needs no page.
 * Texts and arrays travel as a NativeBlock, whose address becomes userData and which is freed once
 * the call returns. The get commands carry a trackingID, and OnOrbCallback later passes the answer
 * to the console under that number.
 */
using System.Runtime.InteropServices;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The commands to the library, one event each.
public sealed partial class FlareOrb
{
    /// <summary>
    /// Scales raw sketch coordinates for the log, so 16384 reads as 0.5; the library gets the raw
    /// numbers.
    /// </summary>
    private const float SketchUnit = 1f / (1 << 15);

    public int orbSetValue(uint id, FlareOrbProp property, int value) =>
        SendToPage(orbEvent.SETVALUE, new() { objectID = id, value = value, property = (int)property });

    public int orbSetString(uint id, FlareOrbProp property, string text) =>
        SendToPage(orbEvent.SETSTRINGVALUE, new() { objectID = id, property = (int)property }, new NativeBlock(text));

    /// <summary>
    /// The result is not the property's value: that arrives as a GETVALUE report, matched to this
    /// request by trackingID.
    /// </summary>
    public int orbGetValue(uint id, FlareOrbProp property, ushort trackingID) =>
        SendToPage(orbEvent.GETVALUE, new() { objectID = id, property = (int)property, trackingID = trackingID });

    public int orbSetText(uint id, string text) => SendToPage(orbEvent.SETTEXT, new() { objectID = id }, new NativeBlock(text));

    public void orbGetText(uint id, ushort trackingID) =>
        SendToPage(orbEvent.GETTEXT, new() { objectID = id, trackingID = trackingID });

    public int orbSetAttribute(uint id, FlareOrbAttr attribute, string text) =>
        SendToPage(orbEvent.SETATTRIBUTE, new() { objectID = id, attribute = (int)attribute }, new NativeBlock(text));

    public void orbGetAttribute(uint id, FlareOrbAttr attribute, ushort trackingID) =>
        SendToPage(orbEvent.GETATTRIBUTE, new() { objectID = id, attribute = (int)attribute, trackingID = trackingID });

    public int orbSetPseudoState(uint id, FlareOrbPseudoValue value) =>
        SendToPage(orbEvent.SETPSEUDO, new() { objectID = id, value = (int)value });

    /// <summary>
    /// The block carries no count of its own, so the number of entries goes in value. Both are
    /// worked out before the page check, so pData must not be null even when no page is open.
    /// </summary>
    public int orbPopulate(orbPopulate[] pData) =>
        SendToPage(orbEvent.ORBPOPULATE, new() { value = pData.Length }, new NativeBlock(Halvo.orbPopulate.ToBlock(pData)));

    public void orbDuplicate(uint id, uint idNew) => SendToPage(orbEvent.DUPLICATEOBJECT, new() { objectID = id, uValue = idNew });

    public void orbLocalizedTextFormatted(uint objID, int numStrings, byte[] utf8AnsiStrings) =>
        SendToPage(
            orbEvent.LOCALIZEFORMAT,
            new() { objectID = objID, value = numStrings, length = utf8AnsiStrings.Length },
            new NativeBlock(utf8AnsiStrings));

    public void orbSwitchLocalizedText(uint oldID, uint newID, bool nodeMode, string defaultText) =>
        SendToPage(
            orbEvent.LOCALIZEREPLACE,
            new() { objectID = oldID, uValue = newID, property = nodeMode ? 1 : 0 },
            new NativeBlock(defaultText));

    /// <summary>
    /// Upper case is made by invariant rules, so the device's own language cannot change the code:
    /// "en-us" is sent as "EN-US".
    /// </summary>
    public int orbSetLanguage(string langCode)
    {
        string upperCase = langCode.ToUpperInvariant();
        PlatformLog.Info($"FlareOrb: LanguageSet: '{langCode}' => '{upperCase}'");
        return Send(orbEvent.LANGUAGESET, new(), new NativeBlock(upperCase));
    }

    public void sketchCommand(RemoteEvent.SketchCommands property, byte isFinal, int length, int value) =>
        SendToPage(
            orbEvent.SKETCHCOMMAND,
            new() { property = (ushort)property, isFinal = isFinal != 0, length = length, value = value });

    public void sketchData(byte[] data)
    {
        // The page is checked before anything else, so bytes that arrive without one are neither
        // formatted for the log nor copied to a block.
        if (isActive)
        {
            CondLog.Debug.Log("Incoming SketchCommand Data: " + string.Concat(data.Select(part => $" 0x{part:X2}")));
            var info = new OrbEventInfo { property = (int)RemoteEvent.SketchCommands.Data, isFinal = true, length = data.Length };
            Send(orbEvent.SKETCHCOMMAND, info, new NativeBlock(data));
        }
    }

    public void sketchPoint(bool isFinal, ushort xPos, ushort yPos)
    {
        if (isActive)
        {
            CondLog.Debug.Log(
                "Incoming Remote Sketch Point: isFinal = {0}; xPos = {1}; yPos = {2}", isFinal, xPos * SketchUnit, yPos * SketchUnit);
            Send(orbEvent.SKETCHPOINT, new() { xPos = xPos, yPos = yPos, isFinal = isFinal });
        }
    }

    /// <summary>
    /// The cast keeps the low 16 bits and their sign, so 0xFFFF is sent as -1.
    /// </summary>
    public void orbClearScreen(int color) => SendToPage(orbEvent.CLRSCREEN, new() { value = (short)color });

    /// <summary>
    /// The record's fields are borrowed here: objectID holds the pattern and value the count.
    /// </summary>
    public void orbVibrate(int pattern, int count) =>
        SendToPage(orbEvent.ORBVIBRATE, new() { objectID = (uint)pattern, value = count });

    /// <summary>
    /// Without an open page SendToPage answers 0, which reads as false here.
    /// </summary>
    public bool orbLoadOrbPack(string fName) => SendToPage(orbEvent.ORBPACKLOAD, new(), new NativeBlock(fName)) == 1;

    public void orbFlushOrbPack() => SendToPage(orbEvent.ORBPACKFLUSH, new());

    public void orbPurgeFile(string fName) => SendToPage(orbEvent.ORBPACKPURGEFILE, new(), new NativeBlock(fName));

    public orbpkSyncFInfo[] orbPackManifest()
    {
        var info = new OrbEventInfo();
        // The library is called directly because the answer is read from info.userData afterwards,
        // while Send returns only the result number.
        Library.SendOrbEvent(globals, orbEvent.ORBPACKSYNC, ref info);
        var manifest = info.userData == 0 ? default : Marshal.PtrToStructure<syncInfo>(info.userData);
        // No manifest leaves fileCount at 0, and a negative count is raised to 0, so both give an
        // empty array instead of a failed allocation.
        var files = new orbpkSyncFInfo[Math.Max(manifest.fileCount, 0)];
        for (int i = 0; i < files.Length; i++)
        {
            // Entries lie back to back, so entry 2 starts two marshalled sizes after fileInfo. The
            // step must be the marshalled size, as that is the library's layout.
            files[i] = Marshal.PtrToStructure<orbpkSyncFInfo>(manifest.fileInfo + i * Marshal.SizeOf<orbpkSyncFInfo>());
        }

        return files;
    }

    private int Send(orbEvent orbEvent, OrbEventInfo info) => (int)Library.SendOrbEvent(globals, orbEvent, ref info);

    /// <summary>Sends the block as the record's user data, and frees it.</summary>
    private int Send(orbEvent orbEvent, OrbEventInfo info, NativeBlock userData, bool needsPage = false)
    {
        // The caller has already made the block, so it must be released on every way out, also
        // when no page is open and nothing is sent.
        using (userData)
        {
            return needsPage && !isActive ? 0 : Send(orbEvent, info with { userData = userData.Address });
        }
    }

    private int SendToPage(orbEvent orbEvent, OrbEventInfo info) => isActive ? Send(orbEvent, info) : 0;

    /// <summary>
    /// The page check is left to Send, which owns the block by then; returning 0 from here would
    /// leave it undisposed.
    /// </summary>
    private int SendToPage(orbEvent orbEvent, OrbEventInfo info, NativeBlock userData) =>
        Send(orbEvent, info, userData, needsPage: true);
}
