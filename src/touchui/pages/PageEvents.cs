/*
 * Turns remote page events into calls on the page bridge. TryHandle picks the case by event code
 * and reads the payload in the order in which it was written, so the order of the reads is part of
 * the wire format. Events that open a page go through Open, which remembers the page in
 * pageAwaitingFile if its file is missing and a fetch has begun. OpenPageAwaitingFile later tries
 * that page once more, and ForgetPageAwaitingFile drops it. Touches on an opened page travel back
 * through OrbTouchUpdateRemote.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Reads the console's page events and makes each a command of the page bridge. It logs on the root's loggers.</summary>
public sealed partial class PageEvents(IPageHost host, FlareOrb flareOrb, CondLog clog, CondLog clogRemote)
{
    // A page whose file had gone from the device when the console opened it, until the file is fetched again.
    private (string Path, orbPopulate[]? Entries, bool SendsUpdates)? pageAwaitingFile;

    /// <summary>Opens a page of the game, whose touches then go to the console.</summary>
    public void SetFlareOrb(string fnamePath, orbPopulate[]? orbPops, bool doSendTouchUpdates) =>
        Open(fnamePath, orbPops, doSendTouchUpdates, mayFetch: true);

    /// <summary>
    /// Opens the page that waited for its file, unless the console has opened or closed a page meanwhile. When it still cannot
    /// be opened, its file is not fetched once more: the console's next try does that.
    /// </summary>
    public void OpenPageAwaitingFile()
    {
        // The pattern copies the record into a local, which stays usable after Open clears the
        // field. An open page, or another name in theCurrentOrb, means that the console has moved
        // on.
        if (pageAwaitingFile is { } page && host.isPlayerReady && !flareOrb.isActive && flareOrb.theCurrentOrb == page.Path)
        {
            Open(page.Path, page.Entries, page.SendsUpdates, mayFetch: false);
        }

        // Cleared even when the conditions above fail, so one wait gives at most one further try.
        pageAwaitingFile = null;
    }

    /// <summary>The console closed its page: the one that waited for its file, if any, is not opened.</summary>
    public void ForgetPageAwaitingFile() => pageAwaitingFile = null;

    /// <summary>
    /// Handed to the bridge with each page that is opened. Before the first connection there is no
    /// client, and the update is dropped.
    /// </summary>
    public void OrbTouchUpdateRemote(int itemID, uint hashLCFlareOrbCrnt, OrbTouchUpdate orbTouchUpdate) =>
        host.networkEventXfer?.Send_OrbReturn(itemID, hashLCFlareOrbCrnt, orbTouchUpdate);

    /// <summary>Acts on an event whose code has been read; false, with the reader untouched, when it is not a page event.</summary>
    public bool TryHandle(RemoteEvent.Code code, XferCodec.Reader reader)
    {
        // Arguments are evaluated from left to right, so each call reads as its event's payload.
        switch (code)
        {
            case RemoteEvent.Code.OrbOpen:
                Open(reader.ReadString(), ReadOptionalFlag(reader, whenAbsent: false));
                break;
            case RemoteEvent.Code.OrbOpenPopulate:
                OpenWhenPopulated(reader.ReadString(), ReadOptionalFlag(reader, whenAbsent: false));
                break;
            // Both codes have the same payload but for the width of the two counts: one byte each
            // in OrbPopulate, two in OrbPopulate2.
            case RemoteEvent.Code.OrbPopulate or RemoteEvent.Code.OrbPopulate2:
                HandleOrbPopulate(reader, has16BitCounts: code == RemoteEvent.Code.OrbPopulate2);
                break;
            case RemoteEvent.Code.OrbSetPropertyValue:
                flareOrb.orbSetValue(reader.ReadUint32(), ReadProperty(reader), reader.ReadInt32());
                break;
            case RemoteEvent.Code.OrbGetPropertyValue:
                flareOrb.orbGetValue(reader.ReadUint32(), ReadProperty(reader), ReadTrackingId(reader));
                break;
            case RemoteEvent.Code.OrbSetPropertyString:
                flareOrb.orbSetString(reader.ReadUint32(), ReadProperty(reader), reader.ReadString());
                break;
            case RemoteEvent.Code.OrbSetText:
                flareOrb.orbSetText(reader.ReadUint32(), reader.ReadString());
                break;
            case RemoteEvent.Code.OrbGetText:
                flareOrb.orbGetText(reader.ReadUint32(), ReadTrackingId(reader));
                break;
            case RemoteEvent.Code.OrbSetAttributeString:
                flareOrb.orbSetAttribute(reader.ReadUint32(), ReadAttribute(reader), reader.ReadString());
                break;
            case RemoteEvent.Code.OrbGetAttributeString:
                flareOrb.orbGetAttribute(reader.ReadUint32(), ReadAttribute(reader), ReadTrackingId(reader));
                break;
            case RemoteEvent.Code.OrbSetPseudo:
                flareOrb.orbSetPseudoState(reader.ReadUint32(), reader.ReadKnown<FlareOrbPseudoValue>());
                break;
            case RemoteEvent.Code.OrbDuplicateObject:
                flareOrb.orbDuplicate(reader.ReadUint32(), reader.ReadUint32());
                break;
            case RemoteEvent.Code.LorbStart:
                flareOrb.lorbStart(reader.ReadString(), reader.ReadUint32());
                break;
            case RemoteEvent.Code.LorbStop:
                flareOrb.lorbStop();
                break;
            case RemoteEvent.Code.LorbTrigger:
                flareOrb.lorbTrigger(reader.ReadByte(), reader.ReadBoolByte());
                break;
            case RemoteEvent.Code.OrbSwitchLocalizedText:
                SwitchLocalizedText(reader.ReadUint32(), reader.ReadUint32(), reader.ReadBoolByte(), reader.ReadString());
                break;
            case RemoteEvent.Code.OrbLocalizedTextFormatted:
                // The inner read runs first and gives the length of the bytes that follow it: a
                // length of 3 takes the next three.
                flareOrb.orbLocalizedTextFormatted(reader.ReadUint32(), reader.ReadUint16(), reader.ReadBytes(reader.ReadUint16()));
                break;
            case RemoteEvent.Code.SketchCommand:
                ReadSketchCommand(reader);
                break;
            case RemoteEvent.Code.SketchPoint:
                flareOrb.sketchPoint(reader.ReadBoolByte(), reader.ReadUint16(), reader.ReadUint16());
                break;
            case RemoteEvent.Code.OrbGameCommand:
                // The bridge gets the reader itself, since the rest of the payload is read there.
                flareOrb.OrbGameCommand(reader);
                break;
            case RemoteEvent.Code.OrbTether:
                ReadTether(reader);
                break;
            default:
                // No case has run, so nothing has been read and the caller can offer the same
                // reader to another handler.
                return false;
        }

        return true;
    }

    private void Open(string fnamePath, orbPopulate[]? orbPops, bool doSendTouchUpdates, bool mayFetch)
    {
        // A new request replaces an older wait, whether or not this page opens.
        pageAwaitingFile = null;
        if (!flareOrb.orbSetRemote(fnamePath, orbPops, OrbTouchUpdateRemote, doSendTouchUpdates))
        {
            clog.LogError("Unable to load Orb file {0}", fnamePath);
            // The order of the tests matters, because FetchMissingAssets starts work. It is called
            // only when a fetch is allowed and the file is absent; a page that fails with its file
            // present is not fetched. Only when the fetch has begun is there something to wait
            // for.
            if (mayFetch && !flareOrb.existsAssetRemote(fnamePath) && host.FetchMissingAssets(fnamePath))
            {
                pageAwaitingFile = (fnamePath, orbPops, doSendTouchUpdates);
            }
        }
    }

    /// <summary>
    /// The OrbOpen event ends here: a page without populate entries. Nothing happens until the
    /// player is ready, and the rig enters its page mode before the page is loaded.
    /// </summary>
    private void Open(string path, bool doSendTouchUpdates)
    {
        if (host.isPlayerReady)
        {
            host.ShowFlareOrbTouchScreen();
            SetFlareOrb(path, null, doSendTouchUpdates);
            clogRemote.Log("ORB OPEN: {0}", path);
        }
    }

    private void SwitchLocalizedText(uint target, uint key, bool isNodeMode, string defaultText)
    {
        PlatformLog.Info(
            $"OrbSwitchLocalizedText(targetHash={target}, locKeyHash={key}, isNodeMode={isNodeMode}, defaultText='{defaultText}')");
        flareOrb.orbSwitchLocalizedText(target, key, isNodeMode, defaultText);
    }

    private void ReadSketchCommand(XferCodec.Reader reader)
    {
        // The command decides how the rest is read, so it has to come first.
        var command = reader.ReadKnown<RemoteEvent.SketchCommands>(count: RemoteEvent.SketchCommands.Max);
        if (command == RemoteEvent.SketchCommands.Data)
        {
            // Data has no length of its own and takes all that remains, so nothing can follow it
            // in the payload.
            flareOrb.sketchData(reader.ReadBytes(reader.numBytesRemaining));
        }
        else
        {
            flareOrb.sketchCommand(command, reader.ReadByte(), reader.ReadUint16(), reader.ReadInt32());
        }
    }

    private void ReadTether(XferCodec.Reader reader)
    {
        // This flag selects between two layouts that share only the source after it. A constraint
        // goes on with a second source and three integers.
        bool isConstraint = reader.ReadBoolByte();
        var tether = ReadTetherSource(reader);
        if (isConstraint)
        {
            flareOrb.orbTetherConstrain(tether, ReadTetherSource(reader), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            return;
        }

        // Named arguments are evaluated in the order written here, not in that of the parameters.
        // This list is therefore the wire order, and moving a line would misread the payload.
        flareOrb.orbTetherSetup(
            tether,
            minRange: reader.ReadInt32(),
            maxRange: reader.ReadInt32(),
            objectID: reader.ReadUint32(),
            property: ReadProperty(reader),
            minProperty: reader.ReadInt32(),
            maxProperty: reader.ReadInt32(),
            transform: reader.ReadKnown<TetherTransform>(),
            transParameter: reader.ReadInt32(),
            setting: reader.ReadInt32(),
            doReportData: ReadOptionalFlag(reader, whenAbsent: true));
    }

    /// <summary>
    /// Lets a payload end before its last flag. The default depends on the event: touch updates
    /// stay off when the flag is missing, while tether reports stay on.
    /// </summary>
    private static bool ReadOptionalFlag(XferCodec.Reader reader, bool whenAbsent) =>
        reader.HasMore() ? reader.ReadBoolByte() : whenAbsent;

    /// <summary>
    /// An ID needs two bytes; with none or one left, the result is 0 and nothing is read.
    /// </summary>
    private static ushort ReadTrackingId(XferCodec.Reader reader) => reader.numBytesRemaining >= 2 ? reader.ReadUint16() : (ushort)0;

    private static FlareOrbProp ReadProperty(XferCodec.Reader reader) => reader.ReadKnown<FlareOrbProp>(count: FlareOrbProp.maxx);

    /// <summary>
    /// The count passed is att_max, 27, one above the last attribute, led_color at 26. A new
    /// attribute belongs before att_max, which has to move up with it.
    /// </summary>
    private static FlareOrbAttr ReadAttribute(XferCodec.Reader reader) => reader.ReadKnown<FlareOrbAttr>(count: FlareOrbAttr.att_max);

    private static TetherSource ReadTetherSource(XferCodec.Reader reader) =>
        reader.ReadKnown<TetherSource>(count: TetherSource.NUM_TETHERSOURCE);
}
