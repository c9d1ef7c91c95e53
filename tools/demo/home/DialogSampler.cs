/*
 * Keeps the conversation's place in one field, onAnswer, which holds the handler for the next
 * reply. Show asks the question, OnAppetite sends the list or a farewell, and Conclude sends the
 * last message; each stores what the following reply should do. The base class hands dialog
 * returns to OnChoice, which runs the stored handler.
 */
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>A short conversation in each kind of dialog: a question, a list of several pages, and a message.</summary>
internal sealed class DialogSampler(Tour tour) : Activity(tour)
{
    private const int Yes = 1;

    private static readonly string[] Flavours =
    [
        "Vanilla", "Chocolate", "Strawberry", "Pistachio", "Mango", "Hazelnut",
        "Lemon", "Coconut", "Salted caramel", "Blueberry", "Mint", "Coffee",
    ];

    private Action<int>? onAnswer;

    public override void Show()
    {
        Player.SendSimpleDialog("The console can ask you things. Would you like an ice cream?", SimpleDialogType.YesNo);
        onAnswer = OnAppetite;
    }

    protected override void OnChoice(int id) => onAnswer?.Invoke(id);

    private void OnAppetite(int answer)
    {
        if (answer == Yes)
        {
            Player.SendList("Swipe up for more", Flavours, DialogDismissType.back);
            // The reply's id serves as an index: 3 gives Pistachio. An id outside the array gives
            // null, on which Conclude goes back without a message.
            onAnswer = id => Conclude(Flavours.ElementAtOrDefault(id) is { } flavour ? $"{flavour}: a fine choice." : null);
        }
        else
        {
            Conclude("Another time, then.");
        }
    }

    private void Conclude(string? message)
    {
        if (message is null)
        {
            GoBack();
            return;
        }

        Player.SendSimpleDialog(message, SimpleDialogType.OK);
        onAnswer = _ => GoBack();
    }
}
