using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

/// <summary>Dialogs of one message over a row of answers.</summary>
public static class QuestionDialogs
{
    public const int idNo = 0, idYes = 1;

    /// <summary>The background that the application's own dialogs ask for.</summary>
    public static readonly Color borderColor = Color.FromBytes(234, 202, 138);

    private const int AnswerMargin = HalvoControllerSys.dialogButtonMargin;

    /// <summary>Half the height of the row of answers, so that the message is centred in the rest.</summary>
    private const int MessageRise = (HalvoControllerSys.dialogButtonHeight + AnswerMargin) / 2;

    /// <summary>Opens a dialog whose callback is told whether it was the confirming button that closed it.</summary>
    public static void DialogConfirm(
        this TSListScroll list, string title, string query, Action<bool> ConfirmedCallBack, string? confirm, string? cancel,
        DialogIconType dialogType, DialogDismissType dismissType)
    {
        confirm = string.IsNullOrEmpty(confirm) ? Localized.Yes : confirm;
        list.QueryUserFromList(ListTexts.Title(title), id => ConfirmedCallBack(id == idYes), borderColor, dialogType, dismissType);
        list.AddMessage(query);
        if (string.IsNullOrEmpty(cancel))
        {
            list.AddOnlyAnswer(confirm, Kind.wide);
        }
        else
        {
            list.AddAnswers(cancel, confirm);
        }

        list.FlushAddedItems();
    }

    internal static void AddMessage(this TSListScroll list, string text) =>
        list.AddParagraph(text, Panel.MiddleCenter.Offset(MessageRise));

    internal static void AddOnlyAnswer(this TSListScroll list, string yes, Kind kind) =>
        list.AddButton(yes, idYes, Panel.LowerCenter.Offset(AnswerMargin), kind);

    internal static void AddAnswers(this TSListScroll list, string no, string yes)
    {
        list.AddButton(no, idNo, Panel.LowerLeft.Offset(AnswerMargin, AnswerMargin), Kind.tight);
        list.AddButton(yes, idYes, Panel.LowerRight.Offset(AnswerMargin, -AnswerMargin), Kind.tight);
    }
}
