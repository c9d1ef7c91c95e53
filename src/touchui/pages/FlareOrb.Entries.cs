/*
 * Builds the entries that orbPopulate and orbSet send to a page as one block; nothing is sent from
 * here. Each entry names its element, an orbPop kind and the number, integer or text that this
 * kind uses, with 0 or "" in the slots it leaves idle. The display helpers end in the integer
 * form: NewOrbHide becomes display with the number of FlareOrbValue.none.
 */
using Kesp.Extensions;

namespace Kesp.Halvo;

// Populate entries by what they do.
public sealed partial class FlareOrb
{
    public static orbPopulate NewOrbSetAttribute(ElementId id, FlareOrbAttr attr, string text, uint cloneSrcID = 0) =>
        new(id.Number, cloneSrcID, orbPop.POP_ATT, (int)attr, 0, text);

    public static orbPopulate NewOrbSetText(ElementId id, string text, uint cloneSrcID = 0) =>
        new(id.Number, cloneSrcID, orbPop.POP_TEXT, (int)FlareOrbValue.text, 0, text);

    public static orbPopulate NewOrbSetProperty(ElementId id, FlareOrbProp prop, int value, uint cloneSrcID = 0) =>
        new(id.Number, cloneSrcID, orbPop.POP_PROP, (int)prop, value, "");

    public static orbPopulate NewOrbSetProperty(ElementId id, FlareOrbProp prop, FlareOrbValue keyword, uint cloneSrcID = 0) =>
        NewOrbSetProperty(id, prop, (int)keyword, cloneSrcID);

    public static orbPopulate NewOrbSetProperty(ElementId id, FlareOrbProp prop, string text, uint cloneSrcID = 0) =>
        new(id.Number, cloneSrcID, orbPop.POP_STRING, (int)prop, 0, text);

    /// <summary>
    /// Showing sets block, whatever display the element had before it was hidden.
    /// </summary>
    public static orbPopulate NewOrbSetDisplay(ElementId id, bool show, uint cloneSrcID = 0) =>
        NewOrbSetProperty(id, FlareOrbProp.display, show ? FlareOrbValue.block : FlareOrbValue.none, cloneSrcID);

    public static orbPopulate NewOrbShow(ElementId id, uint cloneSrcID = 0) =>
        NewOrbSetDisplay(id, true, cloneSrcID);

    public static orbPopulate NewOrbHide(ElementId id, uint cloneSrcID = 0) =>
        NewOrbSetDisplay(id, false, cloneSrcID);

    public static orbPopulate NewOrbPlayAudio(string idString) => NewOrbSetAttribute(idString, FlareOrbAttr.autoplay, "");

    /// <summary>A page element, given by its number or by its name.</summary>
    public readonly record struct ElementId(uint Number)
    {
        public static implicit operator ElementId(uint number) => new(number);

        /// <summary>
        /// The name becomes a number at the moment of conversion, so an entry holds only the
        /// number.
        /// </summary>
        public static implicit operator ElementId(string name) => new(StringExtension.OrbElementIdNum(name));
    }
}
