using System.Text;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>Texts from outside, as long as the console can send them, stay inside their rows and titles.</summary>
public sealed class LongTextTests
{
    /// <summary>Names as long as an account's entry holds beside the rest of the account, some 930 bytes.</summary>
    [Theory]
    [InlineData("letters", "Wolfgang ")]
    [InlineData("euro signs", "€")]
    [InlineData("emoji", "😀")]
    public void ALongAccountNameStaysInItsRowAndItsTitle(string what, string unit)
    {
        using var rig = new Rig();
        var account = rig.AddAccount("");
        int room = NetworkEventXferShared.MaxNetworkEventBytes - PacketEventXferProtocol.SizeNetworkEventXferHeader
            - 1 - 6 * XferCodec.Writer.NumBytesStringHeader
            - Encoding.UTF8.GetByteCount(account.Guid + account.PasswordHash + account.Language);
        var name = new StringBuilder();
        while (Encoding.UTF8.GetByteCount(name + unit) <= room)
        {
            name.Append(unit);
        }

        Assert.InRange(Encoding.UTF8.GetByteCount(name.ToString()), 925, 936);
        rig.System.Accounts.Accounts[0] = account with { NickName = name.ToString() };
        rig.WaitForPlayerList();
        rig.Settle();
        rig.AreaScreenshot("long-name-list-" + what.Replace(' ', '-'));
        AssertTextsStayInside(rig);

        rig.Choose(rig.List!.Items.Single(item => item.id >= 0).GetText());
        rig.WaitForState("StateWelcome");
        rig.Settle();
        rig.AreaScreenshot("long-name-welcome-" + what.Replace(' ', '-'));
        AssertTextsStayInside(rig);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>Every item's text lies within its item, no two items overlap, and the title keeps clear of the buttons beside it.</summary>
    private static void AssertTextsStayInside(Rig rig)
    {
        var list = rig.List!;
        var shown = list.Items.Where(item => item.IsRunning && item.uiText.Text.Length > 0).ToList();
        foreach (var item in shown)
        {
            var row = item.UiRect.WorldBounds;
            var text = TextBounds(item.uiText);
            Assert.True(Holds(row, text), $"'{Short(item.uiText.Text)}' runs out of its row: {text} in {row}.");
        }

        foreach (var (first, second) in shown.SelectMany((a, i) => shown.Skip(i + 1).Select(b => (a, b))))
        {
            Assert.False(Overlap(first.UiRect.WorldBounds, second.UiRect.WorldBounds),
                $"'{Short(first.uiText.Text)}' lies over '{Short(second.uiText.Text)}'.");
        }

        var title = TextBounds(list.textQuery);
        foreach (var button in list.rootParent.Subtree().Where(other => other.Name.EndsWith(" Button", StringComparison.Ordinal) && other.IsActive))
        {
            Assert.False(Overlap(title, button.UiRect.WorldBounds), $"The title '{Short(list.textQuery.Text)}' runs under the {button.Name}.");
        }
    }

    private static Rect TextBounds(Label label) => label.TextRect.Transformed(label.UiRect.LocalToWorld);

    private static bool Holds(Rect outer, Rect inner) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f
        && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 0.5f;

    private static string Short(string text) => text.Length > 20 ? text[..20] + "…" : text;
}
