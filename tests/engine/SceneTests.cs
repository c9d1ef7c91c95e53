/*
 * Checks in which order a scene calls its components, and what activation, exceptions, delayed
 * calls and destruction do to that order. Probe components write each call they get into the list
 * that the test hands them, as the object's name and a word, and Expect compares the list with one
 * string and empties it. Each Expect therefore covers only what happened since the one before.
 */
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

public class SceneTests
{
    private readonly List<string> calls = [];

    [Fact]
    public void ComponentsLiveInTheDefinedOrder()
    {
        var stage = new Stage();
        var parent = stage.Scene.Root.CreateChild("parent");
        parent.Add(new Probe(calls));
        parent.CreateChild("child").Add(new Probe(calls));
        var first = stage.Scene.Root.CreateChild("first").Add(new Probe(calls));

        // The component given to Begin wakes and starts before the rest, although it was created
        // last; the updates below follow the tree again, with parent and child ahead of first.
        stage.Scene.Begin(first);
        Expect("first wake, first enable, parent wake, parent enable, child wake, child enable, first start, parent start, child start");
        stage.Step();
        Expect("parent update, child update, first update, parent late, child late, first late");
        first.SceneObject.Destroy();
        Expect("first disable, first destroy");
        stage.Dispose();
        Expect("parent quit, child quit, parent disable, child disable, child destroy, parent destroy");
    }

    [Fact]
    public void ActivationEnablesAtOnceAndWhatAParentHidesWhileWakingSleepsOn()
    {
        using var stage = new Stage();
        stage.Step();
        var copy = new Template("copy", made =>
        {
            var hidden = made.CreateChild("hidden");
            hidden.Add(new Probe(calls));
            // The action runs inside the copy's own wake, before the child's turn, so the hidden
            // probe never wakes and no call of it shows up below.
            made.Add(new Probe(calls) { On = { ["wake"] = () => hidden.SetActive(false) } });
        }).Instantiate(stage.Scene.Root);
        Expect("");

        copy.SetActive(true);
        Expect("copy wake, copy enable");
        copy.SetActive(false);
        // The copy was switched off before any frame ran, so it has no start yet; that comes with
        // the first step in which it is enabled, while wake is not repeated.
        stage.Step();
        Expect("copy disable");
        copy.SetActive(true);
        stage.Step();
        Expect("copy enable, copy start, copy update, copy late");
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        using var stage = new Stage { ExpectsExceptions = true };
        stage.Scene.Root.CreateChild("bad")
            .Add(new Probe(calls) { On = { ["update"] = () => throw new InvalidOperationException("boom") } });
        stage.Scene.Root.CreateChild("good").Add(new Probe(calls));
        stage.Scene.Begin();
        // Drops the calls made by Begin, so that only those of the failing frame are compared.
        calls.Clear();

        stage.Step();

        Expect("bad update, good update, bad late, good late");
        Assert.Contains("boom", Assert.Single(stage.Log.Errors));
    }

    [Fact]
    public void ADelayedCallComesOnceEvenWhenDisabledButNotWhenDestroyed()
    {
        using var stage = new Stage();
        // These probes get lists of their own, so that calls holds nothing but what the delayed
        // actions add.
        var kept = stage.Scene.Root.CreateChild("kept").Add(new Probe([]));
        var gone = stage.Scene.Root.CreateChild("gone").Add(new Probe([]));
        stage.Step();
        kept.Later(1, () => calls.Add("kept"));
        gone.Later(1, () => calls.Add("gone"));
        kept.Enabled = false;
        gone.SceneObject.Destroy();

        stage.Wait(0.9);
        Expect("");
        // Brings the time to 2.9 seconds, far enough past the delay of 1 for a repeated call to
        // show.
        stage.Wait(2);
        Expect("kept");
    }

    private void Expect(string expected)
    {
        Assert.Equal(expected, string.Join(", ", calls));
        calls.Clear();
    }

    private sealed class Probe(List<string> calls) : Component
    {
        public Dictionary<string, Action> On { get; } = [];

        public void Later(float seconds, Action action) => CallAfter(seconds, action);

        protected override void Wake() => Note("wake");
        protected override void OnEnable() => Note("enable");
        protected override void Start() => Note("start");
        protected override void Update() => Note("update");
        protected override void LateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
        protected override void OnQuit() => Note("quit");

        private void Note(string call)
        {
            // Noted before the action runs, so a call whose action throws is still in the list.
            calls.Add($"{Name} {call}");
            On.GetValueOrDefault(call)?.Invoke();
        }
    }
}
