using System.Text;
using Kesp.Extensions;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>How a game opens, changes and asks about its pages. Elements are given by the ids that they have in the file.</summary>
public static class PageSenders
{
    /// <summary>So many entries with the longest text that a page takes fit one event.</summary>
    private const int EntriesToAnEvent = 6;

    extension(ControllerSession controller)
    {
        /// <param name="file">One of the game's assets.</param>
        /// <param name="touchUpdates">Presses and drags are reported as well as releases.</param>
        public void SendPage(string file, bool touchUpdates = false) =>
            controller.Send(Code.OrbOpen, writer => writer.WriteString(file).WriteBoolByte(touchUpdates));

        /// <summary>Names a page that opens once the next populate array is complete.</summary>
        public void SendPageToPopulate(string file, bool touchUpdates = false) =>
            controller.Send(Code.OrbOpenPopulate, writer => writer.WriteString(file).WriteBoolByte(touchUpdates));

        /// <summary>A whole array, in as many events as it takes.</summary>
        public void SendPopulate(params orbPopulate[] entries)
        {
            foreach (var (index, part) in entries.Chunk(EntriesToAnEvent).Index())
            {
                controller.SendPopulatePart(index == 0 ? entries.Length : 0, part);
            }
        }

        /// <summary>One event of an array: the first has the array's length as its total, the others 0.</summary>
        public void SendPopulatePart(int total, params orbPopulate[] entries)
        {
            bool isLong = total > byte.MaxValue;
            controller.Send(isLong ? Code.OrbPopulate2 : Code.OrbPopulate, writer =>
            {
                _ = isLong ? writer.WriteInt16(total).WriteInt16(entries.Length) : writer.WriteByte(total).WriteByte(entries.Length);
                foreach (var (id, template, type, property, value, text) in entries)
                {
                    writer.WriteUint32(id).WriteUint32(template).WriteByte((int)type);
                    writer.WriteInt32(property).WriteInt32(value).WriteString(text);
                }
            });
        }

        public void SendPageClose() => controller.Send(Code.OrbClose);

        public void SendText(string id, string text) => controller.SendAbout(id, Code.OrbSetText, writer => writer.WriteString(text));

        public void SendProperty(string id, FlareOrbProp property, int value) =>
            controller.SendAbout(id, Code.OrbSetPropertyValue, writer => writer.WriteByte((int)property).WriteInt32(value));

        public void SendProperty(string id, FlareOrbProp property, string text) =>
            controller.SendAbout(id, Code.OrbSetPropertyString, writer => writer.WriteByte((int)property).WriteString(text));

        public void SendAttribute(string id, FlareOrbAttr attribute, string text) =>
            controller.SendAbout(id, Code.OrbSetAttributeString, writer => writer.WriteByte((int)attribute).WriteString(text));

        public void SendPseudoState(string id, FlareOrbPseudoValue state) =>
            controller.SendAbout(id, Code.OrbSetPseudo, writer => writer.WriteByte((int)state));

        public void SendDuplicate(string id, string newId) =>
            controller.SendAbout(id, Code.OrbDuplicateObject, writer => writer.WriteUint32(newId.HashLC()));

        /// <summary>Has the element show the page's text of another key.</summary>
        public void SendLocalizedText(string id, string key, string defaultText = "") =>
            controller.SendAbout(id, Code.OrbSwitchLocalizedText, writer => writer
                .WriteUint32(key.HashLC()).WriteBoolByte(true).WriteString(defaultText));

        /// <summary>Fills the {0}, {1} and so on of the element's localised text.</summary>
        public void SendTextArguments(string id, params string[] arguments)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(string.Concat(arguments.Select(argument => argument + '\0')));
            controller.SendAbout(id, Code.OrbLocalizedTextFormatted, writer => writer
                .WriteUint16(arguments.Length).WriteUint16(bytes.Length).WriteBytes(bytes));
        }

        public void SendTextQuery(string id, int trackingId = 0) =>
            controller.SendAbout(id, Code.OrbGetText, writer => writer.WriteUint16(trackingId));

        public void SendPropertyQuery(string id, FlareOrbProp property, int trackingId = 0) =>
            controller.SendAbout(id, Code.OrbGetPropertyValue, writer => writer.WriteByte((int)property).WriteUint16(trackingId));

        public void SendAttributeQuery(string id, FlareOrbAttr attribute, int trackingId = 0) =>
            controller.SendAbout(id, Code.OrbGetAttributeString, writer => writer.WriteByte((int)attribute).WriteUint16(trackingId));

        private void SendAbout(string id, Code code, Action<XferCodec.Writer> writeRest) =>
            controller.Send(code, writer => writeRest(writer.WriteUint32(id.HashLC())));
    }
}
