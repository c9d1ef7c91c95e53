using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// The console's use of the dice shaker.
public sealed partial class HalvoControllerSys
{
    public required DiceShaker diceShaker { get; init; }

    public bool isDiceShakerEnabled { get; private set; }

    /// <summary>The dice shaker is the state, and has the screen unless the console's keyboard or list is over it.</summary>
    private bool isShowingDiceShaker => state is StateDiceSharker && isDiceShakerEnabled;

    /// <summary>The console lets the player drag dice.</summary>
    public bool isDiceTouchEnabled { get; private set; }

    public void ShowDiceShaker(bool on)
    {
        ResetDiceShaker(on);
        if (on || state is StateDiceSharker)
        {
            TransitionToState(on ? stateDiceSharker : GetStateOfSignedInPlayer());
        }
    }

    /// <summary>The console's keyboard or list shows, which a cover gave back over the dice shaker.</summary>
    private bool isGameQuestionShowing =>
        rigCrnt == cameraRigGame && ShowingGameMode() is { } mode
        && (mode == tsKeyboardGameCrnt.rootParent || mode == tsListScrollGameCrnt.rootParent);

    private void ResetDiceShaker(bool on) => diceShaker.Reset(isDiceShakerEnabled = on);

    /// <summary>Closes the shaker for a game that has gone. The next one did not ask for the dice that are still queued.</summary>
    private void AbandonDice()
    {
        diceShaker.DiscardQueuedDice();
        if (isDiceShakerEnabled)
        {
            ResetDiceShaker(on: false);
        }
    }

    private bool TryHandleDiceEvent(Code code, XferCodec.Reader reader)
    {
        switch (code)
        {
            case Code.DiceShakerOpen:
                isDiceTouchEnabled = reader.ReadBoolByte();
                ShowDiceShaker(true);
                break;
            case Code.DiceShakerClose: ShowDiceShaker(false); break;
            case Code.DiceAdd: diceShaker.QueueDice(reader.ReadSpan(reader.numBytesRemaining)); break;
            case Code.DiceRemove: diceShaker.RemoveDice(reader.ReadByte()); break;
            case Code.DiceThrow: diceShaker.EjectDice(); break;
            case Code.DiceBoxLidOpen: diceShaker.BoxLidOpen(); break;
            case Code.DiceBoxLidClose: diceShaker.BoxLidClose(); break;
            case Code.DiceBoxLidToggle: diceShaker.BoxLidToggle(); break;
            default: return false;
        }

        return true;
    }
}
