using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

// The dialogs and the keyboard through which the console asks a ready player.
public sealed partial class HalvoControllerSys
{
    public const int dialogButtonMargin = 8, dialogButtonHeight = 30, dialogButtonHGutter = 4, touchscreenHGutter = 12;

    private SceneObject? prevGameKeyboardMode;

    // What each list covered: the game's, and its settings' list, which may come over the game's.
    private SceneObject? prevGameListMode, prevGameSettingsListMode;

    /// <summary>The console's last list came over the pause or the dice shaker.</summary>
    private bool isGameListOverACover;

    public required TSListScroll tsListScrollGame { get; init; }

    public required TSListScroll tsListScrollGameSettings { get; init; }

    public required TSKeyboard tsKeyboardGame { get; init; }

    public required TSKeyboard tsKeyboardGameSettings { get; init; }

    public TSListScroll tsListScrollGameCrnt => isGameSettingsOpen ? tsListScrollGameSettings : tsListScrollGame;

    public TSKeyboard tsKeyboardGameCrnt => isGameSettingsOpen ? tsKeyboardGameSettings : tsKeyboardGame;

    public string gameDialogMode => tsListScrollGameCrnt.modeName;

    public string gameDialogKeyboardMode => tsKeyboardGameCrnt.modeName;

    public void DialogHandler(string title, Color color, DialogIconType iconType, DialogDismissType dismissType)
    {
        // A second dialog replaces the first, and what the first covered is still under it; one answered already covers nothing.
        var list = tsListScrollGameCrnt;
        if (gameModeWanted != list.rootParent || list.isAnswered)
        {
            PrevListMode(list) = gameModeToShow;
        }

        isGameListOverACover = state == statePaused || isShowingDiceShaker;
        ChangeMode(gameDialogMode, cameraRigGame);
        list.QueryUserFromList(title, id => OnGameListResult(list, id), color, iconType, dismissType);
    }

    public void DialogSimpleHandler(string label, SimpleDialogType kind, Color color)
    {
        DialogHandler("", color, DialogIconType.none, DialogDismissType.none);
        var list = tsListScrollGameCrnt;
        list.AddMessage(label);
        switch (kind)
        {
            case SimpleDialogType.YesNo: list.AddAnswers(Localized.No, Localized.Yes); break;
            case SimpleDialogType.CancelOK: list.AddAnswers(Localized.Cancel, Localized.OK); break;
            case SimpleDialogType.OK: list.AddOnlyAnswer(Localized.OK, Kind.tight); break;
        }

        list.FlushAddedItems();
    }

    public void DialogItemHandler(
        string textLabel, int idValue, TextAnchor textAnchor, Kind kind, TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert, float chainOffsetHorz, float scaleVert, float scaleHorz, bool isReplacing)
    {
        var list = tsListScrollGameCrnt;
        _ = isReplacing
            ? list.UpdateItem(textLabel, idValue, textAnchor, kind, chainAnchor, chaining,
                chainOffsetVert, chainOffsetHorz, scaleVert, scaleHorz)
            : list.CreateAndAddItem(list.tsListItemPrefab, textLabel, idValue, textAnchor, kind, chainAnchor, chaining,
                chainOffsetVert, chainOffsetHorz, scaleVert, scaleHorz);
    }

    public void KeyboardHandler(
        string description, string prefill, bool autoCaps, int maxLen, KeyboardFilter keyboardFilter,
        string onlyTheseChars, string alsoTheseChars, bool sendEveryEdit)
    {
        // A second query replaces the first, and returns to what the first covered, even while the first is covered. Over the
        // pause's page, the keyboard covers what the pause covers.
        if (gameModeWanted != tsKeyboardGameCrnt.rootParent)
        {
            prevGameKeyboardMode = gameModeToShow;
        }

        ChangeMode(gameDialogKeyboardMode, cameraRigGame);
        tsKeyboardGameCrnt.QueryUserForString(description, prefill, OnKeyboardResult, autoCaps, maxLen, keyboardFilter,
            onlyTheseChars, alsoTheseChars, sendEveryEdit, maxStringBytes: NetworkEventXferClient.MaxKeyboardReturnTextBytes);
        Vibration.VibrateWithStyle(VibrateStyle.TouchScreenInfo);
    }

    private bool TryHandleDialogEvent(Code code, XferCodec.Reader reader)
    {
        switch (code)
        {
            case Code.Dialog: ReadDialog(reader); break;
            case Code.DialogItem when isPlayerReady: DialogItemReader(reader, isReplacing: false); break;
            case Code.DialogItemUpdate when isPlayerReady: DialogItemReader(reader, isReplacing: true); break;
            case Code.DialogItemsFlush: tsListScrollGameCrnt.FlushAddedItems(); break;
            case Code.DialogSimple when isPlayerReady:
                DialogSimpleHandler(reader.ReadString(), reader.ReadKnown<SimpleDialogType>(), reader.ReadColor());
                break;
            case Code.KeyboardInput when isPlayerReady: ReadKeyboardQuery(reader); break;
            case Code.ChangeKeyboardColor: ReadKeyboardColors(reader); break;

            // The game's keyboard ends if it is what the game rig was last asked for, shown or covered by the menu, the pause or
            // sleep: it does not come back when they go. The keyboards of the sign-in screens are not the game's.
            case Code.KeyboardReturn when gameModeWanted == tsKeyboardGameCrnt.rootParent:
                ReturnToGameMode(prevGameKeyboardMode);
                break;

            case Code.OrbClose:
                // A page that waits for its file stays closed. The screen is not taken from a player who is signing in, and a
                // question that has been answered is not put again.
                pageEvents.ForgetPageAwaitingFile();
                if (isPlayerReady)
                {
                    ReturnToGameMode(tsListScrollGameCrnt.isAnswered ? null : tsListScrollGameCrnt.rootParent);
                }

                break;
            default: return false;
        }

        return true;
    }

    private void ReadDialog(XferCodec.Reader reader)
    {
        var (title, color) = (reader.ReadString(), reader.ReadColor());
        var (icon, dismiss) = ((DialogIconType)reader.ReadByte(), (DialogDismissType)reader.ReadByte());
        if (isPlayerReady)
        {
            DialogHandler(title, color, icon, dismiss);
        }
        else
        {
            CondLog.Debug.Log("Dialog title='{0}', iconType={1}, dismissType={2}", title, icon, dismiss);
        }
    }

    private void DialogItemReader(XferCodec.Reader reader, bool isReplacing) => DialogItemHandler(
        textLabel: reader.ReadString(),
        idValue: reader.ReadInt16(),
        textAnchor: reader.ReadKnown<TextAnchor>(),
        kind: (Kind)reader.ReadByte(),
        chainAnchor: reader.ReadKnown<TextAnchor>(),
        chaining: reader.ReadKnown<Chaining>(),
        chainOffsetVert: reader.ReadFloatFromFixedPoint_20_12(),
        chainOffsetHorz: reader.ReadFloatFromFixedPoint_20_12(),
        scaleVert: reader.ReadFloatFromFixedPoint_20_12(),
        scaleHorz: reader.ReadFloatFromFixedPoint_20_12(),
        isReplacing);

    private void ReadKeyboardQuery(XferCodec.Reader reader) => KeyboardHandler(
        description: reader.ReadString(),
        prefill: reader.ReadString(),
        autoCaps: reader.ReadBoolByte(),
        maxLen: reader.ReadInt16(),
        keyboardFilter: (KeyboardFilter)reader.ReadByte(),
        onlyTheseChars: reader.ReadOptionalString(),
        alsoTheseChars: reader.ReadOptionalString(),
        sendEveryEdit: reader.HasMore() && reader.ReadBoolByte());

    private void ReadKeyboardColors(XferCodec.Reader reader)
    {
        Color Next() => reader.ReadColorRGB();
        var (back, special, controls, characters) = (Next(), Next(), Next(), Next());
        tsKeyboardGame.OnColorChangeEventRecieved(back, special, controls, characters);
        tsKeyboardGameSettings.OnColorChangeEventRecieved(back, special, controls, characters);
    }

    /// <summary>
    /// In play an answered list leaves the area to the console. One asked over the pause or the dice shaker gives back what it
    /// covered, also when it is answered after they have gone: they show, and what the console still has open shows after them.
    /// </summary>
    private void OnGameListResult(TSListScroll list, int id)
    {
        networkEventXfer?.Send_DialogReturn(id);
        if (list.isAnswered && gameModeWanted == list.rootParent
            && (isGameListOverACover || state == statePaused || isShowingDiceShaker))
        {
            ReturnToGameMode(PrevListMode(list));
        }
    }

    private ref SceneObject? PrevListMode(TSListScroll list) =>
        ref list == tsListScrollGameSettings ? ref prevGameSettingsListMode : ref prevGameListMode;

    private void OnKeyboardResult(string text, KeyboardResultStatus status)
    {
        networkEventXfer?.Send_KeyboardReturn(text, status);
        if (status != KeyboardResultStatus.update)
        {
            ReturnToGameMode(prevGameKeyboardMode);
        }
    }
}
