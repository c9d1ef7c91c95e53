/*
 * Types secrets at each place where the scenario meets a password, then searches the log, the
 * stored files, the network record and the screen for them. The secrets share the beginning "zqj",
 * so one search finds them all, the mistyped ones included. The account name "Secretive" is the
 * counterpart: it must turn up in the files and on the wire, which proves that those searches can
 * find text at all. EnterSecret also looks for indirect traces of single keys.
 */
using System.Text;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public class PasswordSecrecyTests : LogSwitchTest
{
    /// <summary>Three letters that no other text has side by side; every secret typed here begins with them.</summary>
    private const string Mark = "zqj";

    // Flipped, the switches let through exactly the lines that they otherwise hold back: the two runs together see every line.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoPasswordReachesTheLogTheFilesTheScreenOrTheWire(bool areSwitchesFlipped)
    {
        using var folder = new TempFolder();
        // The rig is disposed before the files are read, so what it writes on closing is searched
        // too; the folder outlives it for that reason.
        using (var rig = new Rig(dataFolder: folder.Path))
        {
            (CondLog.isOnFlipped, CondLog.frequencyMax, CondLog.detailLevel) =
                (areSwitchesFlipped, CondLog.Frequency.spam, CondLog.Detail.grisly);
            (CondLog.isHideAcks, CondLog.isHideHeartbeats, rig.Network.IsRecording) = (false, false, true);

            UsePasswordsInEveryWay(rig);

            // This line must appear in the flipped run and be missing from the other, which proves
            // that flipping the switches changes what is logged.
            Assert.Equal(areSwitchesFlipped, rig.Log.Has("Player edited Password"));
            Assert.DoesNotContain(rig.Log.Lines, line => line.Contains(Mark + "-"));
            Assert.Contains(rig.Network.Record, datagram => Holds(datagram.Bytes, "Secretive"));
            Assert.DoesNotContain(rig.Network.Record, datagram => Holds(datagram.Bytes, Mark + "-"));
        }

        var files = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();
        Assert.Contains(files, file => Holds(file, "Secretive"));
        Assert.DoesNotContain(files, file => Holds(file, Mark + "-"));
    }

    /// <summary>
    /// Covers a new account with a typo in the confirmation, a wrong and then a right password at
    /// sign-in, and a change of password. Return on the first password entry leads on to the
    /// second, so two secrets can follow one ChooseField.
    /// </summary>
    private static void UsePasswordsInEveryWay(Rig rig)
    {
        rig.WaitForPlayerList();
        rig.Send(Code.ControlsUsed, (byte)(OptionalControllerInputs.Disc | OptionalControllerInputs.Touchscreen));
        rig.BeginAccount("Secretive");
        rig.ChooseField("Password");
        EnterSecret(rig, "-one");
        EnterSecret(rig, "-typo");
        rig.ChooseField("Confirm");
        EnterSecret(rig, "-one");
        rig.Choose("OK");
        AssertScreenKeepsTheSecret(rig);
        rig.ChooseIcon("check");
        rig.WaitForState("StateWelcome");

        rig.Choose("Change Player");
        rig.WaitForPlayerList();
        rig.Choose("Secretive");
        EnterSecret(rig, "-wrong");
        // The wrong attempt stays visible only as stars, one for each character: "zqj-wrong" has
        // nine.
        rig.Choose("*********");
        EnterSecret(rig, "-one");

        rig.Choose("Edit Account");
        AssertScreenKeepsTheSecret(rig);
        rig.ChooseField("Password");
        EnterSecret(rig, "-two");
        EnterSecret(rig, "-two");
        rig.Choose("OK");
        rig.ChooseIcon("check");
        rig.WaitForState("StateWelcome");
        rig.Choose("Continue");
        rig.WaitForState("StateReady");
    }

    /// <summary>Also watches for what would spell the password key by key: the key under the finger, or the finger's place.</summary>
    private static void EnterSecret(Rig rig, string ending)
    {
        // Remembering the count limits the later search to lines logged during this entry; taps on
        // other controls before it may well be logged.
        int numLines = rig.Log.Lines.Count;
        foreach (char letter in Mark)
        {
            var key = rig.Keyboard!.FindKey(letter.ToString())!;
            rig.Press(key);
            rig.Step();
            // While the finger is down, the key's own label must be hidden and the state sent to
            // the console must hold no touches, since either would give the letter away.
            Assert.False(key.uiText.Enabled);
            Assert.Equal(0, rig.Console.LastState.numTouches);
            rig.Lift();
        }

        // The words are cut short so that "Touch" and "touch", or "Press" and "press", both match.
        // This runs before the ending is typed, so it covers the three marked letters.
        Assert.DoesNotContain(rig.Log.Lines.Skip(numLines),
            line => line.Contains("ouch") || line.Contains("ress") || line.Contains("'z'"));
        rig.Type(ending);
        AssertScreenKeepsTheSecret(rig);
        rig.TapKey(TSKeyboard._Return);
        AssertScreenKeepsTheSecret(rig);
    }

    /// <summary>
    /// Looks for the three letters alone, so it also catches a secret that shows only in part.
    /// </summary>
    private static void AssertScreenKeepsTheSecret(Rig rig) => Assert.False(rig.Shows(Mark));

    /// <summary>
    /// Compares raw bytes with the UTF-8 form of the text, so binary datagrams and files need no
    /// decoding.
    /// </summary>
    private static bool Holds(byte[] bytes, string text) => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
}
