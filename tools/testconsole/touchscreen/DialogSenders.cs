using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Halvo.TSLayout;

namespace Kesp.TestConsole;

/// <summary>How a game asks a ready player something: with a dialog, a list or the keyboard.</summary>
public static class DialogSenders
{
    extension(ControllerSession controller)
    {
        /// <summary>A message with the usual answers: 1 for Yes and OK, 0 for No and Cancel.</summary>
        public void SendSimpleDialog(string message, SimpleDialogType type) =>
            controller.Send(Code.DialogSimple, writer => writer.WriteString(message).WriteByte((int)type).WriteColor(Color.White));

        /// <summary>Opens an empty list, for the items that follow.</summary>
        public void SendDialog(string title, DialogDismissType dismiss = DialogDismissType.none) =>
            controller.Send(Code.Dialog, writer => writer
                .WriteString(title).WriteColor(Color.White).WriteByte((int)DialogIconType.none).WriteByte((int)dismiss));

        /// <summary>Adds an item to the open list: below the one before, unless it is given a place.</summary>
        public void SendItem(string label, int id, Kind kind = Kind.wide, Placement? at = null,
            TextAnchor align = TextAnchor.MiddleCenter) =>
            controller.Send(Code.DialogItem, Item(label, id, kind, at, align));

        /// <summary>Changes the item with this id, which stays in its place.</summary>
        public void SendItemUpdate(string label, int id, Kind kind = Kind.wide, Placement? at = null,
            TextAnchor align = TextAnchor.MiddleCenter) =>
            controller.Send(Code.DialogItemUpdate, Item(label, id, kind, at, align));

        public void SendItemsFlush() => controller.Send(Code.DialogItemsFlush);

        /// <summary>A whole list of buttons, whose ids are their indexes.</summary>
        public void SendList(string title, IEnumerable<string> labels, DialogDismissType dismiss = DialogDismissType.none)
        {
            controller.SendDialog(title, dismiss);
            foreach (var (id, label) in labels.Index())
            {
                controller.SendItem(label, id);
            }

            controller.SendItemsFlush();
        }

        public void SendKeyboardQuery(string prompt, string prefill = "", bool autoCaps = false, int maxLength = 0,
            KeyboardFilter filter = 0, string only = "", string also = "", bool everyEdit = false) =>
            controller.Send(Code.KeyboardInput, writer => writer
                .WriteString(prompt).WriteString(prefill).WriteBoolByte(autoCaps).WriteInt16(maxLength).WriteByte((int)filter)
                .WriteString(only).WriteString(also).WriteBoolByte(everyEdit));

        /// <summary>Takes the keyboard away without an answer.</summary>
        public void SendKeyboardClose() => controller.Send(Code.KeyboardReturn);

        public void SendKeyboardColors(Color background, Color controlKeys, Color acceptAndCancel, Color characterKeys) =>
            controller.Send(Code.ChangeKeyboardColor, writer => writer
                .WriteColorRGB(background).WriteColorRGB(controlKeys).WriteColorRGB(acceptAndCancel).WriteColorRGB(characterKeys));

        /// <summary>Offers the game's own settings in the pause menu, withdraws them, or closes them.</summary>
        public void SendGameMenu(GameMenuAction action) => controller.Send(Code.GameMenuActivity, (byte)action);
    }

    private static Action<XferCodec.Writer> Item(string label, int id, Kind kind, Placement? at, TextAnchor align)
    {
        var (anchor, chaining, vertical, horizontal) = at ?? Previous.Below;
        return writer => writer
            .WriteString(label).WriteInt16(id).WriteByte((int)align).WriteByte((int)kind)
            .WriteByte((int)anchor).WriteByte((int)chaining)
            .WriteFloatAsFixedPointBytes_20_12(vertical).WriteFloatAsFixedPointBytes_20_12(horizontal)
            .WriteFloatAsFixedPointBytes_20_12(1).WriteFloatAsFixedPointBytes_20_12(1);
    }
}
