using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>What a player does in the home menu, and what the console hears of it.</summary>
internal static class MenuSteps
{
    public const string Gear = "<gear>", ScreenLock = "<screen lock>", Globe = "<language>", FirstItem = "<first item>";

    extension(Rig rig)
    {
        /// <summary>The name of the page that shows.</summary>
        public string? Page => rig.App.Menu.stateName;

        public string[] ItemTexts => [.. rig.List!.Items.Select(item => item.GetText()).Where(text => text.Length > 0)];

        /// <summary>The events since they were last asked for, as in "HomeMenuActivity(05) EndPlay()".</summary>
        public string Heard(params Code[] only)
        {
            rig.Settle();
            var session = rig.Console.Controller;
            string heard = string.Join(' ', session.Events.Where(received => only.Length == 0 || only.Contains(received.Code)));
            session.ClearHistory();
            return heard;
        }

        /// <summary>Presses the home button and follows the path.</summary>
        public void OpenMenu(params string[] path)
        {
            rig.PressHome();
            Assert.Equal("StateHomeMenu", rig.Page);
            rig.Follow(path);
        }

        /// <summary>Taps icons, and items by the keys of their texts.</summary>
        public void Follow(params string[] path)
        {
            foreach (string step in path)
            {
                switch (step)
                {
                    case Gear: rig.Choose(4); break;
                    case ScreenLock: rig.Choose(10); break;
                    case Globe: rig.TapLanguageButton(); break;
                    case FirstItem: rig.Choose(rig.List!.Items[0].id); break;
                    default: rig.Choose(rig.Scene.Localization.Translate("Default~" + step, null) ?? step); break;
                }
            }
        }

        public void SwitchOnDebugMenu()
        {
            for (int taps = 0; taps < 3; taps++)
            {
                rig.Tap(rig.App.Surface.HiddenSwitch);
            }
        }

        /// <summary>The point of the screen on the disc, whose rim is at 1, in landscape.</summary>
        public Vector2 OnDisc(float x, float y)
        {
            var disc = rig.Root.dDisc.screenAnchorsPixelsRect;
            return disc.Center + new Vector2(x, y) * disc.Size / 2;
        }

        public TSListItemSlider Slider(int id) => (TSListItemSlider)rig.List!.FindItem(id)!;

        /// <summary>Drags a slider's knob to a value, or past an end for 0 and 1.</summary>
        public void Slide(int id, float value)
        {
            var slider = rig.Slider(id);
            var knob = rig.PointOf(slider.sliderImage);
            float travel = (value is 0 or 1 ? 1.04f * (value - 0.5f) + 0.5f : value) - slider.sliderValue;
            rig.Swipe(knob, knob + rig.AreaPoint(travel * slider.widthSlide, 0) - rig.AreaPoint(0, 0));
            rig.Step(3);
        }
    }

    /// <summary>A guest in a game that is being played.</summary>
    public static Rig InGame(ConsoleOptions? console = null, GameAssets? game = null)
    {
        var rig = Rig.PlayingAsGuest(console: console);
        rig.Play(game ?? new GameAssets("com.example.game"));
        return rig;
    }

    /// <summary>A controller that has never found a console.</summary>
    public static Rig Searching(string? dataFolder = null)
    {
        var rig = new Rig(dataFolder: dataFolder);
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSearching");
        return rig;
    }
}
