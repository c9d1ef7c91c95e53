/*
 * Redraws the log switches in each GUI pass and writes what the controls return straight into
 * CondLog and CondLogControl. OnGui fixes the order: settings, channels, then classes with their
 * loggers, each placed by the shared y, which moves down as rows are drawn. The helpers also draw
 * through the gui field, so they work only within a pass. Row texts come from a cached Listing,
 * while switch states are read live. The final y becomes the scroll height of the next pass.
 */
using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>The panel on which a tester works the log switches. Every change is saved at once.</summary>
public sealed class CondLogOnGUI() : GuiPanel(Frame.Max + Frame.Min)
{
    // In GUI points.
    private const float Row = 68, RowWidth = 900, Margin = 16, Indent = 32, TextSize = 48, ScrollBarWidth = 80;
    private const float SectionLeft = Margin + Indent, RoomBelow = 32;
    private const float DropDownWidth = 700, DropDownLabelWidth = 300, OpenDropDownHeight = 6 * Row, ClosedDropDownHeight = 2 * Row;

    /// <summary>
    /// The width holds a 900 point row, 4 to spare and the 80 point bar, so the content fits
    /// without sideways scrolling.
    /// </summary>
    private static readonly Rect Frame = new(Margin, Margin, 904 + ScrollBarWidth, 1000);
    /// <summary>
    /// An item's position is the number of its enum value, since DrawSettings casts the level to
    /// int and the answer back; the order must follow CondLog.Frequency.
    /// </summary>
    private static readonly string[] FrequencyNames = ["rare", "sporadic", "regular", "spam"];
    private static readonly string[] DetailNames = ["low", "informative", "eyefull", "grisly"];

    private Gui gui = null!;
    private Texture texture = null!;
    private bool showCondLogFreqDropDown, showCondLogDetailDropDown;
    private Listing? listing;

    /// <summary>The top of the next row.</summary>
    private float y;

    public Vector2 scrollPositionCondLogGui { get; private set; }

    /// <summary>The height of the content, as the last pass found it.</summary>
    public float scrollHeightCondLogGui { get; private set; } = 1000;

    public static string CondLogLabel(string label) => CondLogControl.showLabels ? label : "";

    protected override void Start() => texture = Texture.Solid(Color.Black);

    protected override void OnGui(Gui gui)
    {
        this.gui = gui;
        gui.FontSize = TextSize;
        gui.ScrollBarWidth = ScrollBarWidth;
        gui.DrawTexture(Frame, texture);
        scrollPositionCondLogGui =
            gui.BeginScrollView(Frame, scrollPositionCondLogGui, new Vector2(RowWidth, scrollHeightCondLogGui));
        y = Margin;
        DrawSettings();
        // Set after DrawSettings, so turning the master switch counts in the same pass and the
        // switch itself stays usable.
        gui.Enabled = CondLog.isOnMaster;
        DrawChannels();
        DrawClasses();
        gui.Enabled = true;
        gui.EndScrollView();
        // Comes to y + 16, so rows that end at 1000 give 1016. BeginScrollView has already run, so
        // a list opened now lengthens the range only from the next pass.
        scrollHeightCondLogGui = y - Margin + RoomBelow;
        // Has to follow the drawing, because the save reads the values that the controls have just
        // written back. It writes the whole set, not only the changed switch.
        if (gui.Changed)
        {
            CondLogControl.SaveTogglesFromCondLog(Scene.Preferences);
        }
    }

    private void DrawSettings()
    {
        // Enabled belongs to the panel itself and is not among the switches that are saved.
        Enabled = Toggle(Margin, Enabled, "Conditional Log Control");
        CondLog.isOnFlipped = Toggle(Margin, CondLog.isOnFlipped, "Invert Toggle Meaning");
        CondLog.isOnMaster = Toggle(Margin, CondLog.isOnMaster, "Master Toggle");
        CondLog.isHideHeartbeats = Toggle(Margin, CondLog.isHideHeartbeats, "Hide Heartbeats");
        CondLog.isHideAcks = Toggle(Margin, CondLog.isHideAcks, "Hide Acks");
        CondLog.frequencyMax =
            (CondLog.Frequency)DropDown("Frequency Max", FrequencyNames, (int)CondLog.frequencyMax, ref showCondLogFreqDropDown);
        CondLog.detailLevel =
            (CondLog.Detail)DropDown("Detail Level", DetailNames, (int)CondLog.detailLevel, ref showCondLogDetailDropDown);
    }

    private void DrawChannels()
    {
        Heading("Channel Toggles:");
        foreach (var channel in CurrentListing().Channels)
        {
            channel.isOn = Toggle(SectionLeft, channel.isOn, channel.name);
        }
    }

    private void DrawClasses()
    {
        Heading("Class and Instance Toggles:");
        CondLogControl.showLabels = Toggle(SectionLeft, CondLogControl.showLabels, "Show Category Labels");
        CondLogControl.showNameSpaces = Toggle(SectionLeft, CondLogControl.showNameSpaces, "Show Name Spaces");
        y += Row;
        // Asked for after the two toggles above, so a change to either shows in this pass. The
        // loop then runs over arrays that a new registration does not alter.
        foreach (var (type, text, loggers) in CurrentListing().Classes)
        {
            type.isOn = Toggle(SectionLeft, type.isOn, text);
            if (type.isOn)
            {
                DrawLoggers(loggers);
            }
        }
    }

    /// <summary>The loggers of a component stand under a row for the component, and only while that is on.</summary>
    private void DrawLoggers(LoggerRow[] loggers)
    {
        float x = SectionLeft + Indent;
        Component lastOwner = this;
        bool hasDrawnRow = false;
        // Only the last owner is remembered, so the loggers of one component must be adjacent, or
        // its row would be drawn again.
        foreach (var (log, text, ownerText) in loggers)
        {
            if (log is { owner: { } owner, instInfo: { } instance })
            {
                if (owner != lastOwner)
                {
                    // Takes back the indent of a component that was on; one that was off added
                    // none. For example, x goes from 80 to 112 for the loggers and returns to 80.
                    x -= hasDrawnRow ? Indent : 0;
                    lastOwner = owner;
                    hasDrawnRow = instance.isOn = Toggle(x, instance.isOn, ownerText);
                    x += hasDrawnRow ? Indent : 0;
                }

                // The component is off: its loggers are passed over but keep their own settings.
                if (!hasDrawnRow)
                {
                    continue;
                }
            }

            // A logger can be worked only while its channel is on too. The state is put back
            // afterwards, since the next row may be a component's, which depends on the master
            // switch alone.
            gui.Enabled = CondLog.isOnMaster && log.channelInfo.isOn;
            log.isOn = Toggle(x, log.isOn, text);
            gui.Enabled = CondLog.isOnMaster;
            hasDrawnRow = true;
        }
    }

    private Rect NextRow(float x)
    {
        y += Row;
        return new Rect(x, y - Row, RowWidth, Row);
    }

    private void Heading(string text)
    {
        y += Row;
        gui.Label(NextRow(SectionLeft), text);
    }

    private bool Toggle(float x, bool isOn, string text) => gui.Toggle(NextRow(x), isOn, text);

    private int DropDown(string text, string[] items, int index, ref bool show)
    {
        var rect = new Rect(Margin, y, DropDownWidth, OpenDropDownHeight);
        index = OnGuiDropDown(DropDownLabelWidth, text, rect, Row, items, index, ref show);
        // Tests show after the call, so choosing an item closes the gap at once: 136 points
        // instead of 408.
        y += show ? OpenDropDownHeight : ClosedDropDownHeight;
        return index;
    }

    /// <summary>A label and a button that opens the list; gives the index of the chosen item.</summary>
    private int OnGuiDropDown(
        float labelWidth, string labelText, Rect dropDownRect, float buttonHeight, string[] list, int indexNumber, ref bool show)
    {
        var button = new Rect(dropDownRect.X + labelWidth, dropDownRect.Y, dropDownRect.Width - labelWidth, buttonHeight);
        gui.Label(dropDownRect with { Width = labelWidth, Height = buttonHeight }, labelText);
        // A click on the button flips the list open or shut; shutting it this way keeps the index.
        show ^= gui.Button(button, list[indexNumber]);
        if (!show)
        {
            return indexNumber;
        }

        var items = new Rect(0, 0, button.Width, list.Length * buttonHeight);
        // Four items need 272 points, less than the 408 of the view, so the content is made as
        // high as the view.
        var content = new Vector2(items.Width, Math.Max(dropDownRect.Height, items.Height));
        gui.BeginScrollView(button with { Y = button.YMax, Height = dropDownRect.Height }, Vector2.Zero, content);
        gui.Box(items);
        for (int i = 0; i < list.Length; i++)
        {
            if (gui.Button(items with { Y = i * buttonHeight, Height = buttonHeight }, list[i]))
            {
                show = false;
                indexNumber = i;
            }
        }

        gui.EndScrollView();
        return indexNumber;
    }

    /// <summary>Kept from pass to pass, so that a panel at rest makes no new texts.</summary>
    private Listing CurrentListing()
    {
        // Holds what the cached texts and row order are rebuilt for. A text that comes to depend
        // on another setting needs that setting here, or it goes stale.
        var key = (CondLog.RegistryVersion, CondLogControl.showLabels, CondLogControl.showNameSpaces);
        if (listing is null || listing.Key != key)
        {
            listing = new Listing(key, [.. CondLog.channelInfos], [.. CondLog.typeInfosAsShown.Select(Describe)]);
        }

        return listing;
    }

    private static ClassRow Describe(CondLog.TypeInfo type) =>
        new(type, CondLogLabel("Class: ") + type.shownName, [.. type.condLogs.Select(Describe)]);

    /// <summary>
    /// With labels on, channel "Audio" and subgroup "Mix" give "Channel: Audio: Mix"; with labels
    /// off, "Audio: Mix".
    /// </summary>
    private static LoggerRow Describe(CondLog log) => new(
        log,
        CondLogLabel("Channel: ") + log.channelInfo.name + (log.subGroup == "" ? "" : ": " + log.subGroup),
        CondLogLabel("Instance: ") + log.nameObject);

    private sealed record Listing((int, bool, bool) Key, CondLog.ChannelInfo[] Channels, ClassRow[] Classes);

    private sealed record ClassRow(CondLog.TypeInfo Type, string Text, LoggerRow[] Loggers);

    private sealed record LoggerRow(CondLog Log, string Text, string OwnerText);
}
