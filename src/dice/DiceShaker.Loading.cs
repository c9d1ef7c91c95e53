using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// Making the console's dice, dropping them into the box and taking them out again.
public sealed partial class DiceShaker
{
    /// <summary>A die's id is one byte.</summary>
    public const int MaxDice = 256;

    private const float SecondsBeforeFirstDie = 0.3f, SecondsBetweenDice = 0.2f, SecondsAfterLastDie = 0.5f;
    private const float EntrySpeed = 10;
    private const float TranslucentAlpha = 0.5f;

    private readonly Queue<DiceFx> manifest = [];
    private float timeNextInject;

    public required Template d6DicePrefab { get; init; }

    /// <summary>By <see cref="DiceVariants"/>.</summary>
    public required IReadOnlyList<Material> matD6Variants { get; init; }

    public required SceneObject diceParent { get; init; }

    /// <summary>Larger dice are made this large, so that they fit between the floor and the glass.</summary>
    public float dieScaleMax { get; init; } = float.PositiveInfinity;

    public Random random { get; init; } = Random.Shared;

    /// <summary>The dice that are active, in the order in which they became so.</summary>
    public List<DiceFx> listDice { get; } = [];

    /// <summary>The dice that were loaded, in that order. They stay listed while the rig is inactive.</summary>
    public List<DiceFx> listDiceObjects { get; } = [];

    /// <summary>A finger holds one of the dice.</summary>
    public bool dieGrabbed { get; internal set; }

    /// <summary>Adds the dice of a manifest to those that drop in once the device is upright.</summary>
    public void QueueDice(ReadOnlySpan<byte> diceManifest)
    {
        state = State.uprighting;
        int id = 0;
        foreach (var entry in DiceManifest.Read(diceManifest))
        {
            for (int i = 0; i < entry.Count; i++, id++)
            {
                if (id >= MaxDice || manifest.Count + listDiceObjects.Count >= MaxDice)
                {
                    CondLog.generic.LogError("AddDice: the shaker holds {0} dice at most; refused from die {1} on", MaxDice, id);
                    return;
                }

                CreateDie((byte)id, entry.Sides, entry.Face, entry.Pip, entry.Scale, entry.Variants);
            }
        }
    }

    /// <summary>Removes the dice that came in last; all of them for a number below 1.</summary>
    public void RemoveDice(int numRemove)
    {
        CondLog.Debug.Log("Removing {0} Dice!", numRemove == 0 ? "ALL" : numRemove);
        int numKept = numRemove > 0 ? Math.Max(0, listDiceObjects.Count - numRemove) : 0;
        for (int i = listDiceObjects.Count - 1; i >= numKept; i--)
        {
            CondLog.Debug.Log("   Destroying die {0}", listDiceObjects[i].id);
            listDiceObjects[i].SceneObject.Destroy();
        }
    }

    /// <summary>Forgets the dice that have not dropped in yet.</summary>
    public void DiscardQueuedDice()
    {
        while (manifest.TryDequeue(out var die))
        {
            die.SceneObject.Destroy();
        }
    }

    private void CreateDie(byte id, int numSides, Color colorFace, Color colorPip, float scale, DiceVariants variants)
    {
        CondLog.Debug.Log(
            "Creating die {0} with {1} sides, face-color {2}, pip-color {3}, scale {4}, variant {5}.",
            id, numSides, colorFace, colorPip, scale, variants);
        if (numSides != RemoteEvent.diceSidesDefault)
        {
            CondLog.generic.LogError("AddDice: unsupported num sides: {0}", numSides);
            return;
        }

        var die = d6DicePrefab.Instantiate(diceParent).Get<DiceFx>()!;
        die.id = id;
        die.Pose.LocalPosition = boxCenter.LocalPosition with { X = xMinOffView };
        die.Pose.LocalRotation = Quaternion.CreateFromYawPitchRoll(RandomAngle(), RandomAngle(), RandomAngle());
        die.Pose.Scale *= Math.Min(scale, dieScaleMax);
        var material = die.rend.Material = matD6Variants[(int)variants].Copy();
        material.SetColor(RoundedCube.BaseColor, colorFace.WithAlpha(variants.HasFlag(DiceVariants.translucent) ? TranslucentAlpha : 1));
        material.SetColor(RoundedCube.PipColor, colorPip);
        manifest.Enqueue(die);

        float RandomAngle() => float.DegreesToRadians(random.Next(360));
    }

    private void UpdateLoading()
    {
        if (Scene.Time.Now < timeNextInject)
        {
            return;
        }

        if (!manifest.TryDequeue(out var die))
        {
            state = State.shaking;
            return;
        }

        timeNextInject = Scene.Time.Now + (manifest.Count > 0 ? SecondsBetweenDice : SecondsAfterLastDie);
        die.SceneObject.SetActive(true);
        die.rb.Velocity = EntrySpeed * Vector3.UnitX;
        die.rb.UsesGravity = true;
    }
}
