namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>
    /// What the home menu, the pause or sleep covers, to be shown again when it goes. The console may open, close or replace a
    /// dialog, the keyboard or a page meanwhile: then the game rig shows what the game asked for last, and otherwise the rig and
    /// its mode come back as they were.
    /// </summary>
    internal sealed class CoveredScreen(HalvoControllerSys my)
    {
        private CameraRig? cachedCameraRig;
        private string? cachedUiModeName;
        private int numGameModeChanges;

        /// <summary>Remembers what shows now.</summary>
        public void Take()
        {
            (cachedCameraRig, cachedUiModeName) = my.ShowingScreen();
            numGameModeChanges = my.numGameModeChanges;
        }

        /// <summary>Nothing is to come back: the state that follows shows a screen of its own.</summary>
        public void Forget() => (cachedCameraRig, cachedUiModeName) = (null, null);

        public void Restore()
        {
            if (cachedCameraRig is not { } rig)
            {
                return;
            }

            if (my.numGameModeChanges != numGameModeChanges)
            {
                my.ShowRig(my.cameraRigGame);
                my.ShowInGameRig(my.gameModeToShow);
                return;
            }

            my.ShowRig(rig);
            if (cachedUiModeName is not null)
            {
                rig.radioGameObjects?.SwitchTo(cachedUiModeName);
            }
            else
            {
                // A dialog that showed before has closed since, and must not be put up again; the pause's page goes too.
                rig.radioGameObjects?.channelCrnt?.SetActive(false);
            }
        }
    }
}
