using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>A game's main menu, to which the controller's home menu can send the players.</summary>
internal sealed class GameMenu(Tour tour, Title next) : Activity(tour)
{
    public override void Show() => Player.SendList("Main menu", ["Play again", $"On to {next.Name}", "Leave"]);

    protected override void OnChoice(int id)
    {
        if (id == 0)
        {
            Tour.Open(Tour.FirstActivity());
        }
        else
        {
            Tour.TravelTo(id == 1 ? next : null);
        }
    }
}
