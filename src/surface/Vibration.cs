using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The device's vibration, which feels the same in every style.</summary>
public static class Vibration
{
    public static void VibrateWithStyle(VibrateStyle vibrationStyle)
    {
        if (vibrationStyle is >= VibrateStyle.YourTurn and <= VibrateStyle.Collision)
        {
            Scene.Current?.Device.Vibrate();
        }
    }
}
