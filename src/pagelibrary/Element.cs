using Kesp.Extensions;

namespace Kesp.Halvo;

internal enum ElementKind
{
    box,
    text,
    image,
    audio,
}

/// <summary>A node of a page, with everything that its file and the console have said about it.</summary>
internal sealed class Element(ElementKind kind, Element? parent)
{
    private Dictionary<FlareOrbAttr, string> attributes = [];

    public ElementKind Kind => kind;

    public Element? Parent => parent;

    public List<Element> Children { get; } = [];

    /// <summary>What commands and touch reports know it by.</summary>
    public uint? Id { get; set; }

    /// <summary>The id that it had in the file. Inside a copy, where it has no id, it can still be found by this.</summary>
    public uint? PartId { get; set; }

    public Style Style { get; private set; } = new();

    /// <summary>What differs on the tall page.</summary>
    public Style? PortraitStyle { get; set; }

    public Dictionary<FlareOrbPseudoValue, Style> PseudoStyles { get; private init; } = [];

    public FlareOrbPseudoValue Pseudo { get; set; }

    public bool HasHoverLook => PseudoStyles.ContainsKey(FlareOrbPseudoValue.hover);

    /// <summary>Shown when there is no <see cref="TextKey"/>, or no translation for it.</summary>
    public string Text { get; private set; } = "";

    public uint? TextKey { get; private set; }

    /// <summary>What stands in for {0}, {1} and so on.</summary>
    public string[] TextArguments { get; set; } = [];

    public string? this[FlareOrbAttr attribute] => attributes.GetValueOrDefault(attribute);

    public static bool IsAttribute(FlareOrbAttr attribute) => attribute is > 0 and < FlareOrbAttr.att_max;

    /// <summary>Whether a switch such as <see cref="FlareOrbAttr.loop"/> is present and not turned off.</summary>
    public bool IsOn(FlareOrbAttr attribute) => this[attribute] is not (null or "false");

    public void SetAttribute(FlareOrbAttr attribute, string text)
    {
        if (!IsAttribute(attribute))
        {
            return;
        }

        attributes[attribute] = text;
        if (attribute == FlareOrbAttr.data_lang)
        {
            TextKey = StringExtension.HashLC(text);
        }
        else if (attribute == FlareOrbAttr.data_pseudo)
        {
            Pseudo = Vocabulary<FlareOrbPseudoValue>.Find(text) ?? FlareOrbPseudoValue.none;
        }
    }

    public void SetText(string text, uint? key = null) => (Text, TextKey, TextArguments) = (text, key, []);

    /// <summary>The new values hold on both page sizes.</summary>
    public void Restyle(Action<Style> set)
    {
        var changes = new Style();
        set(changes);
        Style = new Style(Style, changes);
        PortraitStyle?.RemoveAllOf(changes);
    }

    public Style StyleFor(bool isPortrait, FlareOrbPseudoValue pseudo = FlareOrbPseudoValue.none) =>
        new(Style, isPortrait ? PortraitStyle : null, PseudoStyles.GetValueOrDefault(pseudo));

    /// <summary>This element and everything in it, parents first.</summary>
    public IEnumerable<Element> Subtree() => Children.SelectMany(child => child.Subtree()).Prepend(this);

    /// <summary>A deep copy without any ids.</summary>
    public Element Copy(Element newParent) => Copy(newParent, keepsIds: false);

    /// <summary>
    /// A deep copy with everything, the ids too: the page as it was read, for another opening. Its styles are shared, since a
    /// change replaces them, and nothing but a template's copy, which has styles of its own, changes one in place.
    /// </summary>
    public Element Clone() => Copy(null, keepsIds: true);

    /// <summary>Of an element in a <see cref="Snapshot"/>: the element it is a copy of.</summary>
    public Element? Original { get; private init; }

    /// <summary>
    /// The element and everything in it as they are now, for a layout away from the frame while the page goes on changing. Its
    /// styles are shared, since a change replaces them.
    /// </summary>
    public Element Snapshot(Element? newParent = null)
    {
        var copy = new Element(kind, newParent)
        {
            Original = this,
            Id = Id,
            attributes = new(attributes),
            PartId = PartId,
            Style = Style,
            PortraitStyle = PortraitStyle is null ? null : new Style(PortraitStyle),
            PseudoStyles = PseudoStyles,
            Pseudo = Pseudo,
            Text = Text,
            TextKey = TextKey,
            TextArguments = TextArguments,
        };
        copy.Children.AddRange(Children.Select(child => child.Snapshot(copy)));
        return copy;
    }

    private Element Copy(Element? newParent, bool keepsIds)
    {
        var copy = new Element(kind, newParent)
        {
            Id = keepsIds ? Id : null,
            attributes = new(attributes),
            PartId = PartId,
            Style = keepsIds ? Style : new Style(Style),
            PortraitStyle = keepsIds && PortraitStyle is null ? null : new Style(PortraitStyle),
            PseudoStyles = PseudoStyles,
            Pseudo = Pseudo,
            Text = Text,
            TextKey = TextKey,
            TextArguments = TextArguments,
        };
        copy.Children.AddRange(Children.Select(child => child.Copy(copy, keepsIds)));
        return copy;
    }
}
