/*
 * Takes the console's commands for the page that shows. SendOrbEvent drops touches and queues all
 * else while a page is opening; otherwise it passes touches to Touch, answers queries through the
 * report callback, and lets Change edit the page. A change only marks the layout stale, so several
 * in a row cost one layout when it is next needed.
 */
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

// The commands that change a page or ask about it.
public sealed partial class FlareOrbHost
{
    /// <summary>The result is 1 for a command that this library knows, and 0 for one that it accepts and ignores.</summary>
    public long SendOrbEvent(nint handle, orbEvent orbEvent, ref OrbEventInfo info)
    {
        if (orbEvent is orbEvent.MOUSEBUTTONDOWN or orbEvent.MOUSEBUTTONDRAG or orbEvent.MOUSEBUTTONUP && opening is not null)
        {
            // What shows is the screen before: it takes no touches.
            return 0;
        }

        // Queries are queued too, so their answer comes through the callback only after the
        // opening. The replay calls this method again, when nothing is opening any more.
        if (HoldCommand(orbEvent, info))
        {
            return 1;
        }

        switch (orbEvent)
        {
            case orbEvent.MOUSEBUTTONDOWN or orbEvent.MOUSEBUTTONDRAG or orbEvent.MOUSEBUTTONUP:
                Touch(orbEvent, new Vector2(info.xPos, info.yPos));
                return 1;
            case orbEvent.GETVALUE or orbEvent.GETTEXT or orbEvent.GETATTRIBUTE:
                Answer(info with { orbEvent = orbEvent });
                return 1;
            case orbEvent.LANGUAGESET:
                language = NativeBlock.ReadText(info.userData);
                break;
            default:
                // With no page showing, even a command that Change knows gives 0.
                if (page is not { } shown || !Change(shown, orbEvent, info))
                {
                    return 0;
                }

                break;
        }

        NoteChanged();
        return 1;
    }

    /// <summary>
    /// True means that the command is known, not that something changed: an id that finds no
    /// element still gives true.
    /// </summary>
    private static bool Change(Page page, orbEvent command, OrbEventInfo info)
    {
        var element = page.Find(info.objectID);
        // Read only where a case calls it, since for other commands userData may point to records
        // or to nothing.
        string Text() => NativeBlock.ReadText(info.userData);
        switch (command)
        {
            case orbEvent.SETVALUE:
                element?.Restyle(style => style.Set((FlareOrbProp)info.property, info.value));
                break;
            case orbEvent.SETSTRINGVALUE:
                element?.Restyle(style => style.Set((FlareOrbProp)info.property, Text()));
                break;
            case orbEvent.SETTEXT:
                // Drops the text's key and arguments too, so no translation takes the place of the
                // new text.
                element?.SetText(Text());
                break;
            case orbEvent.SETATTRIBUTE:
                page.SetAttribute(element, (FlareOrbAttr)info.attribute, Text());
                break;
            case orbEvent.SETPSEUDO:
                element?.Pseudo = (FlareOrbPseudoValue)info.value;
                break;
            case orbEvent.ORBPOPULATE:
                page.Populate(orbPopulate.FromBlock(info.userData, info.count));
                break;
            case orbEvent.DUPLICATEOBJECT:
                page.Duplicate(info.objectID, info.uValue);
                break;
            case orbEvent.LOCALIZEFORMAT:
                element?.TextArguments = PageTexts.SplitArguments(NativeBlock.ReadBytes(info.userData, info.length), info.count);
                break;
            // A nonzero property gives one element the key, with the text to fall back on. It
            // clears earlier arguments, so LOCALIZEFORMAT has to come after it.
            case orbEvent.LOCALIZEREPLACE when info.property != 0:
                element?.SetText(Text(), info.uValue);
                break;
            case orbEvent.LOCALIZEREPLACE:
                page.ReplaceTextKey(info.objectID, info.uValue, Text());
                break;
            default:
                return false;
        }

        return true;
    }

    /// <summary>A query about no element is answered too, with 0 or an empty text, so that the console is not left waiting.</summary>
    private void Answer(OrbEventInfo query)
    {
        var element = page?.Find(query.objectID);
        if (query.orbEvent == orbEvent.GETVALUE)
        {
            report?.Invoke(query with { value = element is null ? 0 : ValueOf(element, (FlareOrbProp)query.property) });
            return;
        }

        string? text = query.orbEvent == orbEvent.GETATTRIBUTE ? element?[(FlareOrbAttr)query.attribute]
            : element is null ? null
            : page?.Texts.Of(element, language);
        // The block is freed when this method returns, so the callback has to read the text before
        // it returns.
        using var answer = new NativeBlock(text ?? "");
        report?.Invoke(query with { userData = answer.Address });
    }

    /// <summary>
    /// Pseudo styles such as hover don't count. An opacity set to 50 gives 50; one never set gives
    /// 100.
    /// </summary>
    private int ValueOf(Element element, FlareOrbProp property) =>
        element.StyleFor(isPortrait: pageSize.Y > pageSize.X)[property]?.AsInt ?? property switch
        {
            opacity or scale or scale_x or scale_y => 100,
            display => (int)FlareOrbValue.block,
            _ => 0,
        };
}
