using Kesp.Engine;
using Kesp.Halvo;

namespace Kesp.Harness;

// What the player sees in the touch-screen area, and what they do with a finger.
public partial class Rig
{
    private const int MostPages = 40;

    /// <summary>The list dialog that shows, if one does.</summary>
    public TSListScroll? List => Showing<TSListScroll>().SingleOrDefault();

    /// <summary>The keyboard that shows, if one does.</summary>
    public TSKeyboard? Keyboard => Showing<TSKeyboard>().SingleOrDefault();

    /// <summary>Every text of the rig that shows, those on a list's other pages included.</summary>
    public IReadOnlyList<string> Texts =>
        [.. Showing<Label>().Where(label => label.Text.Length > 0 && label.SceneObject.GetInParents<Camera>() is not null)
            .Select(label => label.Text)];

    public HalvoButton SoftButton(int index) => Root.actionButtons[index];

    /// <summary>Whether an icon of the console's shows on a button or the disc.</summary>
    public bool ShowsAHint => Root.dDisc.imageDiscIcon!.Enabled || Root.actionButtons.Any(button => button.imageButtonIcon!.Enabled);

    public bool Shows(string text) => Texts.Any(shown => shown.Contains(text, StringComparison.Ordinal));

    public void Press(Component control, int finger = 0) => Press(PointOf(control), finger);

    public void Tap(Component control) => Tap(PointOf(control));

    public void PressHome()
    {
        Tap(Root.homeButton);
        Step(2);
    }

    /// <summary>The point of the screen at a point of the touch-screen area as the player sees it: centred, y up.</summary>
    public Vector2 AreaPoint(float x, float y)
    {
        var view = App.Surface.TouchArea.Children[0].Get<CameraView>()!;
        return Vector2.Transform(new Vector2(x, y), view.CameraToLocal * view.UiRect.LocalToWorld);
    }

    /// <summary>The direction on the screen, of length 1, that the player sees as this one.</summary>
    public Vector2 PlayersDirection(float x, float y) => Vector2.Normalize(AreaPoint(x, y) - AreaPoint(0, 0));

    /// <summary>Taps the list item that shows this text, paging to it first.</summary>
    public void Choose(string text) => Choose(item => item.GetText() == text, $"'{text}'");

    /// <summary>Taps the list item with this id, paging to it first.</summary>
    public void Choose(int id) => Choose(item => item.id == id, $"with id {id}");

    /// <summary>Taps the item whose text is the translation of this key.</summary>
    public void ChooseKey(string key) => Choose(Text(key));

    /// <summary>Taps the list's close or back button.</summary>
    public void Back() => TapAndSettle(RequireList().closeButton);

    public void TapLanguageButton() => TapAndSettle(RequireList().rootParent.Subtree().Single(button => button.Name == "Language Button"));

    /// <summary>Swipes one page on, or back.</summary>
    public void TurnPage(bool forward = true)
    {
        var list = RequireList();

        // Over the items: a swipe over the panel's background turns no page.
        float x = 0, y = forward ? 40 : -40;
        Swipe(AreaPoint(x, -y), AreaPoint(x, y));
        Step();
        WaitUntil(() => !list.pageScroller.isScrolling);
    }

    /// <summary>Taps the keyboard's key with this label, such as <see cref="TSKeyboard._Return"/>.</summary>
    public void TapKey(string label) =>
        TapAndSettle((Keyboard?.FindKey(label) ?? throw new InvalidOperationException($"No key '{label}' shows in {State}.")).SceneObject);

    /// <summary>Types letters, digits and signs of the first two pages, changing case and page as needed.</summary>
    public void Type(string text)
    {
        // As a player waits for it, a frame or two when the password before it is being checked.
        WaitUntil(() => Keyboard is not null, seconds: 1, "a keyboard");
        foreach (char character in text)
        {
            string label = character == ' ' ? TSKeyboard._Space : character.ToString();
            if (Keyboard!.FindKey(label) is null && char.IsLetter(character) != (Keyboard.keyMode == TSKeyboard.KeyMode.alpha))
            {
                TapKey(char.IsLetter(character) ? TSKeyboard._Letters : TSKeyboard._Numbers);
            }

            if (Keyboard.FindKey(label) is null && char.IsLetter(character))
            {
                // A second tap of shift that comes too soon would lock it.
                Wait(0.3);
                TapKey(Keyboard.isShiftLocked ? TSKeyboard._ShiftLockRelease
                    : Keyboard.isShiftOn ? TSKeyboard._ShiftRelease : TSKeyboard._Shift);
            }

            TapKey(label);
        }
    }

    /// <summary>Types a text and accepts it.</summary>
    public void Enter(string text)
    {
        Type(text);
        TapKey(TSKeyboard._Return);
    }

    private IEnumerable<T> Showing<T>() where T : Component =>
        Scene.Root.Subtree().SelectMany(sceneObject => sceneObject.Components).OfType<T>().Where(component => component.IsRunning);

    private TSListScroll RequireList() =>
        List ?? throw new InvalidOperationException($"No list shows in {State}: {string.Join(" | ", Texts)}");

    private void Choose(Func<TSListItem, bool> isWanted, string description)
    {
        var list = RequireList();
        var item = list.Items.FirstOrDefault(isWanted)
            ?? throw new InvalidOperationException($"No item {description} in {State}: {string.Join(" | ", Texts)}");
        for (int turns = 0; !list.scrollView.ContainsWorldPoint(item.UiRect.WorldBounds.Center); turns++)
        {
            if (turns == MostPages)
            {
                throw new InvalidOperationException($"The item {description} is out of reach.");
            }

            TurnPage(forward: item.UiRect.WorldBounds.Center.Y < 0);
        }

        TapAndSettle(item.SceneObject);
    }

    private void TapAndSettle(SceneObject target)
    {
        if (!target.IsActive)
        {
            throw new InvalidOperationException($"'{target}' does not show in {State}.");
        }

        Tap(PointOf(target));
        Step(3);
    }
}
