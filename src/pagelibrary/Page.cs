namespace Kesp.Halvo;

/// <summary>
/// An open page: its elements, and the changes that the console can make to them. A change to no element is no change.
/// </summary>
internal sealed class Page : IDisposable
{
    private readonly Dictionary<uint, Element> elementsById;

    /// <summary>Those whose sound is to play once it has been decoded.</summary>
    private readonly HashSet<Element> awaitingSound = [];
    private int elementCount;

    public Page(Element root, PageTexts texts, PageFiles files)
    {
        (Root, Texts, Files) = (root, texts, files);
        elementCount = root.Subtree().Count();
        elementsById = root.Subtree().Where(element => element.Id is not null).ToDictionary(element => element.Id!.Value);
    }

    public Element Root { get; }

    public PageTexts Texts { get; }

    public PageFiles Files { get; }

    public PageSounds Sounds { get; } = new();

    public mediaValue OrientationLock =>
        Vocabulary<mediaValue>.Find($"media_{Root[FlareOrbAttr.orientation_lock]}") ?? mediaValue.media_none;

    public Element? Find(uint id) => elementsById.GetValueOrDefault(id);

    public void StartSounds()
    {
        foreach (var element in Root.Subtree())
        {
            RestartSound(element);
        }
    }

    public void SetAttribute(Element? element, FlareOrbAttr attribute, string text)
    {
        element?.SetAttribute(attribute, text);
        if (element is not null && attribute == FlareOrbAttr.autoplay)
        {
            Files.ForgetListings();
            RestartSound(element);
        }
    }

    /// <summary>Gives every element that shows the text of one key the text of another.</summary>
    public void ReplaceTextKey(uint oldKey, uint newKey, string defaultText)
    {
        foreach (var element in Root.Subtree().Where(element => element.TextKey == oldKey))
        {
            element.SetText(defaultText, newKey);
        }
    }

    /// <summary>Puts a copy right after the element.</summary>
    public void Duplicate(uint id, uint newId)
    {
        if (Find(id) is { Parent: { } parent } original)
        {
            InsertCopy(original, newId, parent, parent.Children.IndexOf(original) + 1);
        }
    }

    public void Populate(IEnumerable<orbPopulate> entries)
    {
        foreach (var entry in entries)
        {
            if ((Find(entry.objID) ?? Instantiate(entry.tmpID, entry.objID)) is { } element)
            {
                Apply(entry, element);
            }
        }
    }

    /// <summary>The files stay, for the pages opened after it; its sounds end.</summary>
    public void Dispose() => awaitingSound.Clear();

    /// <summary>Plays the sounds that were waiting to be decoded, if they are still to play.</summary>
    public void OnClipArrived()
    {
        foreach (var element in awaitingSound.ToList())
        {
            awaitingSound.Remove(element);
            RestartSound(element);
        }
    }

    /// <summary>The element inside another that has or had the id; for 0, its first child.</summary>
    private static Element? Part(Element whole, uint id) =>
        whole.Subtree().Skip(1).FirstOrDefault(part => id == 0 || part.PartId == id);

    private void Apply(orbPopulate entry, Element element)
    {
        switch (entry.popType)
        {
            case orbPop.POP_ATT:
                SetAttribute(element, (FlareOrbAttr)entry.property, entry.text);
                break;
            case orbPop.POP_PROP:
                element.Restyle(style => style.Set((FlareOrbProp)entry.property, entry.value));
                break;
            case orbPop.POP_STRING:
                element.Restyle(style => style.Set((FlareOrbProp)entry.property, entry.text));
                break;
            case orbPop.POP_TEXT:
                element.SetText(entry.text);
                break;
            case orbPop.POP_LOCALIZE:
                element.SetText(entry.text, (uint)entry.value);
                break;
            case orbPop.POP_HOVER:
                element.Pseudo = entry.value != 0 ? FlareOrbPseudoValue.hover : FlareOrbPseudoValue.none;
                break;
            case orbPop.POP_CHILD_ATT:
                SetAttribute(Part(element, (uint)entry.value), (FlareOrbAttr)entry.property, entry.text);
                break;
            case orbPop.POP_CHILD_INPUT:
                SetAttribute(Part(element, (uint)entry.value), FlareOrbAttr.value, entry.text);
                break;
            case orbPop.POP_CHILD_TEXT:
                Part(element, (uint)entry.value)?.SetText(entry.text);
                break;
        }
    }

    /// <summary>Puts a copy of a template after its last sibling, shown even though the template is hidden.</summary>
    private Element? Instantiate(uint templateId, uint newId)
    {
        if (templateId == 0 || Find(templateId) is not { Parent: { } parent } template)
        {
            return null;
        }

        var copy = InsertCopy(template, newId, parent, parent.Children.Count);
        copy?.Style.Set(FlareOrbProp.display, (int)FlareOrbValue.block);
        return copy;
    }

    private Element? InsertCopy(Element original, uint newId, Element parent, int index)
    {
        int size = original.Subtree().Count();
        if (elementsById.ContainsKey(newId) || elementCount + size > PageLimits.Elements)
        {
            return null;
        }

        var copy = elementsById[newId] = original.Copy(parent);
        copy.Id = copy.PartId = newId;
        parent.Children.Insert(index, copy);
        elementCount += size;
        return copy;
    }

    private void RestartSound(Element element)
    {
        if (element.Kind == ElementKind.audio)
        {
            bool isOn = element.IsOn(FlareOrbAttr.autoplay);
            var clip = isOn ? Files.Clip(element[FlareOrbAttr.src]) : null;
            Sounds.Play(element, clip, element.IsOn(FlareOrbAttr.loop));
            if (isOn && clip is null && Files.IsComing(element[FlareOrbAttr.src]))
            {
                awaitingSound.Add(element);
            }
            else
            {
                awaitingSound.Remove(element);
            }
        }
    }
}
