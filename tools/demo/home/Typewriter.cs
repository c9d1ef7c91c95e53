/*
 * Opens the keyboard, then answers a final text with a dialog that quotes it. Closing that dialog
 * reaches the base class, which goes back to the menu.
 */
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>Asks for a text on the controller's keyboard, and reads it back.</summary>
internal sealed class Typewriter(Tour tour) : Activity(tour)
{
    public override void Show() => Player.SendKeyboardQuery("Tap a message", autoCaps: true, maxLength: 40, everyEdit: true);

    public override void OnEvent(ReceivedEvent received)
    {
        base.OnEvent(received);
        switch (received.Code == Code.KeyboardReturn ? received.ReadTyped() : default)
        {
            // Must stand before the next case, which takes an empty final text as well as a
            // cancel. Edits on the way match neither.
            case ({ Length: > 0 } text, KeyboardResultStatus.final):
                Player.SendSimpleDialog($"The console read:\n“{text}”", SimpleDialogType.OK);
                break;
            case (_, KeyboardResultStatus.final or KeyboardResultStatus.cancel):
                GoBack();
                break;
        }
    }
}
