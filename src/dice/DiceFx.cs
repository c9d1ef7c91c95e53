/*
 * Lists the die with its shaker and turns its collisions into sounds. Wake and OnDestroy bracket
 * its stay in listDiceObjects, OnEnable and OnDisable its stay in listDice. PlayHit drops soft and
 * too frequent hits and has the shaker play the rest, louder with speed.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Keeps a die in its shaker's lists, and makes it click on other dice and tock on the walls.</summary>
public sealed class DiceFx : DiePart
{
    private const float QuietSpeed = 0.3f;
    /// <summary>
    /// Full volume, 1, is reached at a speed of about 13.3 for a click and 1.33 for a tock.
    /// </summary>
    private const float ClickVolumePerSpeed = 0.075f, TockVolumePerSpeed = 0.75f;
    private const int FramesBetweenSounds = 20;

    /// <summary>
    /// Kept apart so that a tock on the wall does not silence a click that follows it.
    /// </summary>
    private int wallFrameHitLast, dieFrameHitLast;

    /// <summary>The die's index in its manifest.</summary>
    public byte id { get; set; }

    public RoundedCube rend => field ??= SceneObject.Get<RoundedCube>()!;

    protected override void Wake()
    {
        shaker.listDiceObjects.Add(this);
        CondLog.Debug.Log("Awaken and add die to object-list: id {0}.", id);
        rb.Collided += PlayHit;
    }

    protected override void OnEnable()
    {
        shaker.listDice.Add(this);
        CondLog.Debug.Log("Added die to fx-list: id {0}.", id);
    }

    protected override void OnDisable()
    {
        shaker.listDice.Remove(this);
        CondLog.Debug.Log("Removed die from fx-list: id {0}.", id);
    }

    protected override void OnDestroy()
    {
        shaker.listDiceObjects.Remove(this);
        CondLog.Debug.Log("Destoryed and removed die from object-list: id {0}.", id);
    }

    private void PlayHit(Collision collision)
    {
        float speed = collision.RelativeSpeed;
        bool isDie = collision.Other.SceneObject.Get<DiceFx>() is not null;
        ref int frameHitLast = ref isDie ? ref dieFrameHitLast : ref wallFrameHitLast;
        // After a sound in frame 100, the next of its kind can come in frame 121 at the earliest.
        if (speed <= QuietSpeed || Scene.Time.FrameCount - frameHitLast <= FramesBetweenSounds)
        {
            return;
        }

        frameHitLast = Scene.Time.FrameCount;
        if (isDie)
        {
            shaker.PlayDiceClickSfx(Math.Min(ClickVolumePerSpeed * speed, 1));
        }
        else
        {
            shaker.PlayWallTockSfx(Math.Min(TockVolumePerSpeed * speed, 1));
        }
    }
}
