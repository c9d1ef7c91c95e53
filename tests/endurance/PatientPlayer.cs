using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>A player who wants to play, wherever they find themselves, and has nothing but a finger and some patience.</summary>
internal sealed class PatientPlayer(Rig rig)
{
    /// <summary>Longer than the application waits for a game that never starts.</summary>
    private const double PatienceSeconds = 120;

    private const int IdLeaveForm = 3;

    /// <summary>The keys of the items that lead toward play or out of a form, best first.</summary>
    private static readonly string[] WaysOn =
        ["Continue", "Using Lanyard", "Accept", "Play Anyway", "Guest", "Change Player", "Cancel", "OK"];

    private bool IsPlaying =>
        rig is { State: "StateReady", Root: { isPlayerReady: true, link.IsConnected: true }, System.IsTravelling: false };

    /// <summary>Gets into the game, and makes sure that the console feels the disc.</summary>
    public void GetToPlaying()
    {
        double deadline = rig.Console.Now + PatienceSeconds;
        while (!IsPlaying || !DiscArrives())
        {
            if (rig.Console.Now > deadline)
            {
                Assert.Fail($"Dead end in {rig.State}, {rig.Root.link.clientState}, {rig.Root.consoleState}, with the console in "
                    + $"{rig.System.State} ({rig.Console.Options.Caps}). It shows: {string.Join(" | ", rig.Texts)}");
            }

            TakeAStep();
            rig.Wait(0.25);
        }
    }

    private bool DiscArrives()
    {
        rig.Console.Send(RemoteEvent.Code.ControlsUsed, (byte)OptionalControllerInputs.Disc);
        rig.Press(rig.PointOf(rig.Root.dDisc) + new Vector2(60, 0));
        rig.Step(10);
        bool isPressed = rig.Console.Controllers is [{ LastState.hasDiscInput: true }];
        rig.Lift();
        rig.Step(2);
        return IsPlaying && isPressed && rig.Console.Controllers is [{ LastState.hasDiscInput: false, IsIdle: true }];
    }

    private void TakeAStep()
    {
        if (rig.Root.isShowingHomePauseMenu || rig.Root.isGameSettingsOpen)
        {
            rig.PressHome();
        }
        else if (rig.State == "StateHalvoRestarting")
        {
            rig.Console.Restart();
        }
        else if (rig.State == "StateSleeping")
        {
            rig.ChooseKey("Awaken Halvo");
        }
        else if (rig.Root.tsKeyboardSystem.IsRunning)
        {
            rig.TapKey(TSKeyboard._Cancel);
        }
        else if (rig.State == "StateVerifyInfo")
        {
            rig.Choose(IdLeaveForm);
        }
        else if (rig.List is { } list && list == rig.Root.tsListScrollSystem)
        {
            string[] wanted = rig.State == "StateGuestSignIn" ? [rig.Root.GetAnonymousDisplayName()] : [.. WaysOn.Select(rig.Text)];
            string[] offered = [.. list.Items.Select(item => item.GetText())];
            if (wanted.SelectMany(way => offered.Where(text => text.TrimEnd('.') == way)).FirstOrDefault() is { } way)
            {
                rig.Choose(way);
            }
            else if (list.closeButton.IsActive)
            {
                rig.Back();
            }
        }
    }
}
