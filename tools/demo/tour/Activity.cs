using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>One scene of the tour, which has the controller's touch-screen area, lights and controls to itself.</summary>
internal abstract class Activity(Tour tour)
{
    public RemotePage Page { get; } = new(tour);

    public virtual OptionalControllerInputs ControlsUsed => OptionalControllerInputs.Disc;

    public virtual int NumButtons => 0;

    protected Tour Tour => tour;

    protected ControllerSession Player => tour.Player;

    protected ControllerState Controls => Player.LastState;

    public abstract void Show();

    /// <summary>Called up to sixty times a second while nothing covers the activity.</summary>
    public virtual void Update(float seconds)
    {
    }

    public virtual void Leave()
    {
    }

    /// <summary>Called for every packet, so it sees a touch or a push that is over before the next update.</summary>
    public virtual void OnControlsChanged()
    {
    }

    public virtual void OnButton(int index)
    {
    }

    /// <summary>The last finger has left the touch-screen area; only for an activity that uses the touch screen.</summary>
    public virtual void OnFingerLifted()
    {
    }

    public virtual void OnEvent(ReceivedEvent received)
    {
        if (received.Code == Code.DialogReturn)
        {
            OnChoice(received.ReadChoice());
        }
        else if (received.Code == Code.OrbReturn && received.ReadPageTouch() is { Update: OrbTouchUpdate.release } tap)
        {
            OnTap(tap);
        }
    }

    protected virtual void OnChoice(int id) => GoBack();

    protected virtual void OnTap(PageTouch tap)
    {
        if (tap.IsOn("back"))
        {
            GoBack();
        }
    }

    protected virtual void GoBack() => Tour.Open(new HomeMenu(Tour));
}
