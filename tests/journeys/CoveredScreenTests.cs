using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The home menu, the pause and sleep cover the game's keyboard, and the console acts meanwhile: when the cover goes, the game
/// rig shows what the console asked for last.
/// </summary>
public sealed class CoveredScreenTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "menu", "nothing" }, { "menu", "closes the keyboard" }, { "menu", "opens a list" },
        { "pause", "nothing" }, { "pause", "closes the keyboard" }, { "pause", "opens a list" },
        { "sleep", "nothing" }, { "sleep", "closes the keyboard" }, { "sleep", "opens a list" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatTheConsoleDidMeanwhileShowsWhenTheCoverGoes(string cover, string meanwhile)
    {
        using var rig = Rig.PlayingAsGuest();
        var game = rig.Console.Controller;
        var under = rig.Texts;
        game.SendKeyboardQuery("Name your ship", everyEdit: true);
        rig.Settle();
        var keyH = rig.PointOf(rig.Keyboard!.FindKey("h")!);

        Cover(rig, cover);
        Assert.Null(rig.Keyboard);
        switch (meanwhile)
        {
            case "closes the keyboard": game.SendKeyboardClose(); break;
            case "opens a list": game.SendList("Pick", ["Sword", "Shield"]); break;
        }

        rig.Settle();
        Uncover(rig, cover);
        Assert.Equal("StateReady", rig.State);
        game.ClearHistory();

        switch (meanwhile)
        {
            case "nothing":
                rig.Tap(keyH);
                rig.Settle();
                Assert.Equal(("h", KeyboardResultStatus.update), game.WaitFor(Code.KeyboardReturn).ReadTyped());
                break;
            case "closes the keyboard":
                Assert.Null(rig.Keyboard);
                Assert.Equal(under, rig.Texts);
                rig.Tap(keyH);
                rig.Settle();
                Assert.Null(game.Take(Code.KeyboardReturn));
                break;
            case "opens a list":
                Assert.Null(rig.Keyboard);
                rig.Choose("Shield");
                Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
                break;
        }

        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    [InlineData("sleep")]
    public void AKeyboardClosedMeanwhileGivesTheGamesPageBack(string cover)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        rig.Settle();
        game.SendKeyboardQuery("Name your ship", everyEdit: true);
        rig.Settle();

        Cover(rig, cover);
        game.SendKeyboardClose();
        rig.Settle();
        Uncover(rig, cover);

        Assert.Equal(("StateReady", null), (rig.State, rig.Keyboard));
        Assert.Empty(rig.Texts);
        Assert.True(rig.Root.actorCrnt is { Name: ModeNames.Page, IsActive: true }, $"{rig.Root.actorCrnt?.Name} shows.");
        Assert.Equal("play.orb", Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
        Assert.Empty(rig.Log.Errors);
    }

    private static void Cover(Rig rig, string cover)
    {
        switch (cover)
        {
            case "menu": rig.PressHome(); break;
            case "pause": rig.System.SetState(ConsoleState.GamePaused); break;
            case "sleep": rig.System.Sleep(); break;
        }

        rig.Settle();
        Assert.Equal(cover switch { "menu" => "StateHomeMenu", "pause" => "StatePaused", _ => "StateSleeping" }, rig.State);
    }

    /// <summary>A list of the console's closes the menu by itself.</summary>
    private static void Uncover(Rig rig, string cover)
    {
        switch (cover)
        {
            case "menu" when rig.State == "StateHomeMenu": rig.PressHome(); break;
            case "pause": rig.System.SetState(ConsoleState.GameInPlay); break;
            case "sleep": rig.System.Awaken(); break;
        }

        rig.Settle();
    }
}
