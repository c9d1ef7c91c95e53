using Kesp.Engine;
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

/// <summary>
/// Lays a page out in one pass: widths are handed down the tree and heights come back up. The element under the finger,
/// <paramref name="touched"/>, takes its hover look.
/// </summary>
/// <param name="lines">The texts broken into lines by earlier layouts, which this one adds to and takes from.</param>
/// <param name="pictureOf">The picture of a file's name; by default the page's own file.</param>
internal sealed class PageLayout(
    Page page, Vector2 pageSize, string language, Element? touched, PackagedFiles fonts, Dictionary<(string, bool, float), TextLayout> lines,
    Func<string?, Texture?>? pictureOf = null)
{
    private readonly Func<string?, Texture?> pictures = pictureOf ?? page.Files.Picture;
    private readonly bool isOfOwnFiles = pictureOf is null;

    /// <summary>Enough for the largest page twice over.</summary>
    private const int KeptLines = 2 * PageLimits.Elements;

    /// <summary>Null when the page itself is hidden.</summary>
    public Box? Run()
    {
        if (isOfOwnFiles)
        {
            page.Files.ForgetListings();
        }

        var root = MakeBox(page.Root, Lettering.Default, pageSize.X);
        if (root is not null)
        {
            PlaceAbsolute(root, pageSize, Vector2.Zero, pageSize.Y);
        }

        return root;
    }

    private static bool IsAbsolute(Box box) => box.Style.Keyword(position) is FlareOrbValue.absolute or FlareOrbValue.absolute_val;

    /// <summary>The share of the free height that goes above the content.</summary>
    private static float VerticalAlignment(Box box) => box.Style.Keyword(vertical_align) switch
    {
        FlareOrbValue.middle or FlareOrbValue.center => 0.5f,
        FlareOrbValue.text_bottom => 1,
        _ => 0,
    };

    private static float Limit(float length, float? least, float? most) =>
        Math.Max(Math.Min(length, most ?? length), Math.Max(least ?? 0, 0));

    private Box? MakeBox(Element element, Lettering inherited, float parentWidth)
    {
        var pseudo = element == touched && element.HasHoverLook ? FlareOrbPseudoValue.hover : element.Pseudo;
        var style = element.StyleFor(isPortrait: pageSize.Y > pageSize.X, pseudo);
        return element.Kind == ElementKind.audio || style.Keyword(display) == FlareOrbValue.none
            ? null
            : new Box(element, style, inherited.With(style))
            {
                Margin = style.Sides(margin, parentWidth),
                Picture = element.Kind == ElementKind.image ? pictures(element[FlareOrbAttr.src]) : null,
                Background = pictures(style.Name(background_image)),
            };
    }

    /// <summary>
    /// Sizes a box and lays out its content. Percentages are of the room; what is offered serves where no size is set.
    /// </summary>
    private void Measure(Box box, float roomWidth, float? roomHeight, float offeredWidth, float? offeredHeight = null)
    {
        var style = box.Style;
        var inset = style.Sides(padding, roomWidth).Widened(box.BorderWidth);
        float? setWidth = style.Length(width, roomWidth), setHeight = style.Length(height, roomHeight);
        float LimitHeight(float length) => Limit(length, style.Length(min_height, roomHeight), style.Length(max_height, roomHeight));

        // A picture keeps its proportions along whichever side is not set.
        var picture = box.Picture;
        setWidth ??= ((setHeight - inset.Total.Y) * picture?.Width / picture?.Height ?? picture?.Width) + inset.Total.X;
        float boxWidth = Limit(setWidth ?? offeredWidth, style.Length(min_width, roomWidth), style.Length(max_width, roomWidth));
        float innerWidth = Math.Max(boxWidth - inset.Total.X, 0);
        setHeight ??= innerWidth * picture?.Height / picture?.Width + inset.Total.Y ?? offeredHeight;
        float? innerHeight = setHeight is { } known ? Math.Max(LimitHeight(known) - inset.Total.Y, 0) : null;

        box.Children.AddRange(box.Element.Children.Select(child => MakeBox(child, box.Lettering, innerWidth)).OfType<Box>());
        var stacked = box.Children.FindAll(child => !IsAbsolute(child));
        float textHeight = BreakText(box, innerWidth);
        float contentHeight = textHeight + (style.Keyword(direction) is FlareOrbValue.ltr or FlareOrbValue.rtl
            ? PlaceRow(box, stacked, innerWidth, innerHeight)
            : PlaceColumn(box, stacked, innerWidth, innerHeight));

        box.Size = new Vector2(boxWidth, LimitHeight(setHeight ?? contentHeight + inset.Total.Y));
        box.Content = new Rect(inset.TopLeft, new Vector2(innerWidth, Math.Max(box.Size.Y - inset.Total.Y, 0)));
        box.TextTop = box.Content.Y + (box.Content.Height - contentHeight) * VerticalAlignment(box);
        foreach (var child in box.Children)
        {
            if (IsAbsolute(child))
            {
                PlaceAbsolute(child, box.Size, new Vector2(box.Lettering.Alignment, VerticalAlignment(box)));
            }
            else
            {
                child.Position += new Vector2(box.Content.X, box.TextTop + textHeight) + child.Margin.TopLeft;
            }
        }

        Box[] backToFront = [.. box.Children.OrderBy(child => child.Style.Length(z_index) ?? 0)];
        box.Children.Clear();
        box.Children.AddRange(backToFront);
    }

    /// <summary>Gives the text's height.</summary>
    private float BreakText(Box box, float innerWidth)
    {
        string text = box.Words = page.Texts.Of(box.Element, language);
        var font = box.Lettering.IsBold ? Font.Bold(fonts) : Font.Regular(fonts);
        float maxWidth = innerWidth / box.Lettering.Size;
        if (text.Length == 0)
        {
            box.Text = null;
        }
        else if (lines.TryGetValue((text, box.Lettering.IsBold, maxWidth), out var known))
        {
            box.Text = known;
        }
        else
        {
            if (lines.Count >= KeptLines)
            {
                lines.Clear();
            }

            box.Text = lines[(text, box.Lettering.IsBold, maxWidth)] = new TextLayout(text, font, isRichText: false, maxWidth);
        }

        return box.Text?.Height * box.Lettering.Size ?? 0;
    }

    /// <summary>Gives the column's height.</summary>
    private float PlaceColumn(Box parent, List<Box> column, float innerWidth, float? innerHeight)
    {
        float y = 0;
        foreach (var box in column)
        {
            Measure(box, innerWidth, innerHeight, innerWidth - box.Margin.Total.X);
            box.Position = new Vector2((innerWidth - box.OuterSize.X) * parent.Lettering.Alignment, y);
            y += box.OuterSize.Y;
        }

        return y;
    }

    /// <summary>Gives the row's height. The boxes without a width of their own share what the others leave.</summary>
    private float PlaceRow(Box parent, List<Box> row, float innerWidth, float? innerHeight)
    {
        var byFlexibility = row.ToLookup(box => box.Picture is null && box.Style.Length(width, innerWidth) is null);
        foreach (var box in byFlexibility[false])
        {
            Measure(box, innerWidth, innerHeight, 0);
        }

        float share = (innerWidth - row.Sum(box => box.OuterSize.X)) / Math.Max(byFlexibility[true].Count(), 1);
        foreach (var box in byFlexibility[true])
        {
            Measure(box, innerWidth, innerHeight, share);
        }

        if (parent.Style.Keyword(direction) == FlareOrbValue.rtl)
        {
            row.Reverse();
        }

        float rowHeight = row.Select(box => box.OuterSize.Y).DefaultIfEmpty().Max();
        float x = (innerWidth - row.Sum(box => box.OuterSize.X)) * parent.Lettering.Alignment;
        foreach (var box in row)
        {
            box.Position = new Vector2(x, (rowHeight - box.OuterSize.Y) * VerticalAlignment(parent));
            x += box.OuterSize.X;
        }

        return rowHeight;
    }

    /// <summary>Places a box by its distances from its parent's edges; along an axis without any, by the parent's alignment.</summary>
    private void PlaceAbsolute(Box box, Vector2 room, Vector2 alignment, float? offeredHeight = null)
    {
        float? fromLeft = box.Style.Length(left, room.X), fromRight = box.Style.Length(right, room.X);
        float? fromTop = box.Style.Length(top, room.Y), fromBottom = box.Style.Length(bottom, room.Y);
        var within = room - box.Margin.Total;
        Measure(box, room.X, room.Y, within.X - (fromLeft ?? 0) - (fromRight ?? 0), within.Y - fromTop - fromBottom ?? offeredHeight);
        var free = room - box.OuterSize;
        box.Position = box.Margin.TopLeft + new Vector2(
            fromLeft ?? free.X - fromRight ?? free.X * alignment.X,
            fromTop ?? free.Y - fromBottom ?? free.Y * alignment.Y);
    }
}
