/*
 * Supplies LevelsPage with the console's audio volumes: their names, the mask of those to show,
 * and the call that sets one. The slider's id is the VolumeKind in both directions.
 */
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The console's master volume, and those of its other volumes that the game offers.</summary>
    private sealed class GameAudioVolume(HalvoHomePause my) : LevelsPage(my, HomeMenuAction.AudioVolume)
    {
        private const int MasterBit = 1 << (int)VolumeKind.Master;

        /// <summary>By <see cref="VolumeKind"/>.</summary>
        private static readonly string[] volumeNames = ["Master", "Music", "Effects", "Voice"];

        protected override string Title => Localized.Get("Television");

        protected override MyBaseState Back => my.stateAudioVolume;

        /// <summary>
        /// The master bit is added to the game's choice, so an empty choice still leaves the master
        /// slider.
        /// </summary>
        protected override void AddItems() =>
            AddSliders(root.audioVolumes, MasterBit | (int)root.optionalAudioSliders, kind => volumeNames[kind]);

        protected override void SetLevel(int id, float level) => root.SetAudioVolume((VolumeKind)id, level);
    }
}
