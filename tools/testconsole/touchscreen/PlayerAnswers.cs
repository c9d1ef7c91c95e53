using Kesp.Extensions;
using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>Reads what comes back from a dialog, the keyboard or a page.</summary>
public static class PlayerAnswers
{
    extension(ReceivedEvent received)
    {
        /// <summary>Of a DialogReturn: the id of the item chosen.</summary>
        public int ReadChoice() => received.Read().ReadInt16();

        /// <summary>Of a KeyboardReturn.</summary>
        public (string Text, KeyboardResultStatus Status) ReadTyped()
        {
            var reader = received.Read();
            return (reader.ReadString(), (KeyboardResultStatus)reader.ReadByte());
        }

        /// <summary>Of an OrbReturn.</summary>
        public PageTouch ReadPageTouch()
        {
            var reader = received.Read();
            return new PageTouch(reader.ReadInt16(), reader.ReadUint32(), (OrbTouchUpdate)reader.ReadByte());
        }
    }
}

/// <summary>A finger on a page: the low 16 bits of the element's id, or -1, and the hash of the page's name.</summary>
public readonly record struct PageTouch(int Element, uint Page, OrbTouchUpdate Update)
{
    public PageTouch(string? element, string page, OrbTouchUpdate update)
        : this(element is null ? Orb.invalidItemID : (short)element.HashLC(), page.HashLC(), update)
    {
    }

    public bool IsOn(string element) => Element == (short)element.HashLC();
}
