/*
 * Turns the bytes of a page file into a tree of elements and a table of texts in one forward pass.
 * Read makes a reader for a single use and starts ReadElement on the page tag; ReadElement,
 * ReadContent and ReadChild then call one another down the tree. They all share one XmlReader, so
 * each must leave it where its caller goes on: on the end tag of what was read, or on the tag
 * itself if that is empty. Limits are checked while reading, so a page that breaks one yields no
 * tree.
 */
using System.Xml;
using Kesp.Extensions;

namespace Kesp.Halvo;

/// <summary>Reads a page file, as docs/pages.md describes it. Whatever is wrong with one is an <see cref="XmlException"/>.</summary>
internal sealed class PageReader
{
    /// <summary>
    /// A DOCTYPE raises an XmlException, so a page cannot declare entities that expand beyond its
    /// own size.
    /// </summary>
    private static readonly XmlReaderSettings Settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    private readonly XmlReader xml;
    private readonly PageTexts texts = new();
    /// <summary>
    /// Hashes of the ids so far; two names with an equal hash count as the same id.
    /// </summary>
    private readonly HashSet<uint> ids = [];
    private int elementCount;

    private PageReader(XmlReader xml) => this.xml = xml;

    /// <summary>The page's elements as the file has them, and its texts.</summary>
    public static (Element Root, PageTexts Texts) Read(byte[] file)
    {
        using var xml = XmlReader.Create(new MemoryStream(file), Settings);
        var reader = new PageReader(xml);
        var root = xml.IsStartElement("page")
            ? reader.ReadElement(ElementKind.box, null)
            : throw reader.Fault("A page begins with <page>.");
        while (xml.Read())
        {
            // What follows the page must be well formed too.
        }

        return (root, reader.texts);
    }

    private Element ReadElement(ElementKind kind, Element? parent)
    {
        // The page tag has depth 0, so with a limit of 32 the deepest element has depth 31. This
        // also bounds the recursion.
        if (xml.Depth >= PageLimits.Depth || ++elementCount > PageLimits.Elements)
        {
            throw Fault($"A page has {PageLimits.Elements} elements at most, nested {PageLimits.Depth} deep at most.");
        }

        var element = new Element(kind, parent);
        ReadAttributes(element.Style, element);
        if (element[FlareOrbAttr.id] is { } name)
        {
            uint id = StringExtension.HashLC(name);
            element.Id = element.PartId = ids.Add(id) ? id : throw Fault($"The id '{name}' is taken.");
        }

        element.SetText(ReadContent(() => ReadChild(element)), element.TextKey);
        return element;
    }

    private void ReadChild(Element parent)
    {
        if (Vocabulary<ElementKind>.Find(xml.Name) is { } kind)
        {
            parent.Children.Add(ReadElement(kind, parent));
        }
        else if (Vocabulary<FlareOrbPseudoValue>.Find(xml.Name) is { } pseudo and not FlareOrbPseudoValue.none)
        {
            // A second tag for the same state replaces the first.
            parent.PseudoStyles[pseudo] = ReadVariant();
        }
        else if (xml.Name == "portrait")
        {
            parent.PortraitStyle = ReadVariant();
        }
        else if (xml.Name == "string")
        {
            string key = xml.GetAttribute("key") ?? throw Fault("A string needs a key.");
            // The language is read before ReadContent moves the reader off the tag. Strings from
            // anywhere in the page share one table.
            texts.Add(StringExtension.HashLC(key), xml.GetAttribute("lang") ?? "", ReadContent(RefuseTag));
        }
        else
        {
            RefuseTag();
        }
    }

    private Style ReadVariant()
    {
        var style = new Style();
        // Without an element, attributes such as an id are refused here.
        ReadAttributes(style, null);
        ReadContent(RefuseTag);
        return style;
    }

    private void ReadAttributes(Style style, Element? element)
    {
        while (xml.MoveToNextAttribute())
        {
            if (Vocabulary<FlareOrbProp>.Find(xml.Name) is { } property && Style.IsProperty(property))
            {
                // Attributes apply in file order: margin="10" margin-top="5" gives a top of 5, the
                // reverse order 10.
                style.Set(property, Bounded(xml.Value));
            }
            else if (element is not null && Vocabulary<FlareOrbAttr>.Find(xml.Name) is { } attribute && Element.IsAttribute(attribute))
            {
                element.SetAttribute(attribute, Bounded(xml.Value));
            }
            else
            {
                throw Fault($"'{xml.Name}' has no meaning here.");
            }
        }

        // On an attribute IsEmptyElement is false, so without this an empty tag would take its
        // siblings for content.
        xml.MoveToElement();
    }

    /// <summary>Reads to the end of the current tag, and gives its text without the indentation.</summary>
    private string ReadContent(Action readChild)
    {
        var pieces = new List<string>();
        bool hasContent = !xml.IsEmptyElement;
        // A child consumes its own end tag, so the one seen here is that of the current tag.
        while (hasContent && xml.Read() && xml.NodeType != XmlNodeType.EndElement)
        {
            if (xml.NodeType == XmlNodeType.Element)
            {
                readChild();
            }
            else if (xml.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
            {
                pieces.Add(xml.Value);
            }
        }

        // Indentation goes before the length is checked: "\n  One\n    two\n" counts as
        // "One\ntwo", 7 characters.
        return Bounded(string.Join('\n', string.Concat(pieces).Trim().Split('\n', StringSplitOptions.TrimEntries)));
    }

    private string Bounded(string text) =>
        text.Length <= PageLimits.TextLength ? text : throw Fault($"A text has {PageLimits.TextLength} characters at most.");

    private void RefuseTag() => throw Fault($"<{xml.Name}> has no meaning here.");

    private XmlException Fault(string message) => new(message, null, ((IXmlLineInfo)xml).LineNumber, ((IXmlLineInfo)xml).LinePosition);
}
