/*
 * Finds the longest frame while a guest signs in and while an account is made. One rig goes
 * through all rounds, signing out after each measurement so that the next starts from the player
 * list. Only update and late update count, not painting.
 */
using Kesp.Harness;

namespace Kesp.Bench;

/// <summary>The frames in which a password hash is wanted: a guest's sign-in and the making of an account, over loopback.</summary>
internal static class SignInBench
{
    private const int Rounds = 9;

    public static List<Figure> Run()
    {
        using var rig = new LoopbackRig();
        List<double> guests = [], accounts = [];

        // The first round runs code for the first time, and is left out.
        for (int round = 0; round <= Rounds; round++)
        {
            rig.WaitForPlayerList();
            rig.Choose(rig.Text("Guest") + "...");
            // Opening the guest entry is done beforehand; the span holds just the choice of name
            // and the wait for play.
            double guest = LongestFrame(rig, () =>
            {
                rig.Choose(rig.Root.GetAnonymousDisplayName());
                rig.WaitForState("StateReady");
            });
            SignOut(rig);

            // Each round has its own name, Bencha to Benchj, so that an account is really made
            // every time.
            rig.BeginAccount($"Bench{(char)('a' + round)}");
            double account = LongestFrame(rig, () =>
            {
                rig.ChooseIcon("check");
                rig.WaitForState("StateWelcome");
            });
            SignOut(rig);
            if (round > 0)
            {
                guests.Add(guest);
                accounts.Add(account);
            }
        }

        return
        [
            Longest("a guest's sign-in", "from choosing the name to playing", new Samples(guests)),
            Longest("an account's making", "from finishing the form to the welcome", new Samples(accounts)),
        ];
    }

    private static Figure Longest(string what, string span, Samples times) =>
        Figure.Under(8, "ms", $"longest frame in {what}", times.Median,
            $"median of {Rounds}, {span}; slowest {times.Percentile(100):G3} ms");

    /// <summary>
    /// The action must itself wait for the end of what it starts, since only frames run inside it
    /// are counted.
    /// </summary>
    private static double LongestFrame(LoopbackRig rig, Action play)
    {
        rig.LongestFrame = TimeSpan.Zero;
        play();
        return rig.LongestFrame.TotalMilliseconds;
    }

    private static void SignOut(LoopbackRig rig)
    {
        rig.Root.SignOut();
        rig.Settle();
    }
}
