/*
 * Starts a Rig against a prepared device setting, a reused data folder or a scripted console, lets
 * it step or settle, and then reads the outcome from its Root and Scene. Each test builds its own
 * rig, so one run passes something to another only where both are given the same folder.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>What a start takes from the device, from the last run and from the console's first words.</summary>
public class StartUpTests
{
    /// <summary>
    /// A bare "pl" is completed to pl-pl, while ja-JP shows the fallback to en-us.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de-de")]
    [InlineData("pl", "pl-pl")]
    [InlineData("ja-JP", "en-us")]
    public void TheDevicesLanguageIsUsedWhenThereIsATranslation(string systemLanguage, string used)
    {
        using var rig = new Rig(setUp: device => device.SystemLanguage = systemLanguage);
        rig.Step();
        Assert.Equal((used, used), (rig.Root.languageInfo.halvoCodeName, rig.Scene.Localization.CurrentLanguage));
    }

    [Fact]
    public void OrientationAndBrightnessOutlastARestart()
    {
        using var folder = new TempFolder();
        using (var first = new Rig(dataFolder: folder.Path))
        {
            first.Root.SetLEDBrightness(BrightnessKind.Buttons, 0.25f);
            first.Root.SetLEDBrightness(BrightnessKind.Disc, 0.5f);
            first.Turn(DeviceOrientation.PortraitUpsideDown);
        }

        // FaceUp differs from the expected orientation, so PortraitUpsideDown can only come from
        // what the first rig left in the folder before it was disposed.
        using var rig = new Rig(dataFolder: folder.Path, setUp: device => device.Motion.Orientation = DeviceOrientation.FaceUp);
        rig.Step();

        Assert.Equal((DeviceOrientation.PortraitUpsideDown, 90), (rig.Root.uiOrientCrnt, rig.Root.uiRotationDegrees));
        Assert.Equal((0.25f, 0.5f), (rig.Root.buttonBrightness, rig.Root.storedDiscBrightness));
    }

    [Fact]
    public void OnlyTheConsolesFirstStateSetsTheButtonsOfItsSystemApplication()
    {
        using var rig = new Rig();
        rig.Console.Blobs.Game = new GameAssets(PackageIds.Tools);
        rig.WaitForPlayerList();
        Assert.Equal(2, rig.Root.numActionButtonsUsed);

        // Seven ends as 4 and not as the 2 of the first state, so the later SystemApp state did
        // not set the count again.
        rig.Send(Code.SetNumButtons, 7);
        rig.System.SetState(ConsoleState.SystemApp);
        rig.Settle();
        Assert.Equal(4, rig.Root.numActionButtonsUsed);
    }
}
