using Kesp.Engine;
using static Kesp.Halvo.DiceShaker;

namespace Kesp.Halvo;

/// <summary>
/// Builds the dice shaker: a box seen from above through the glass, with its lid at the left of the screen, which is the top
/// when the device is held upright.
/// </summary>
public static class DiceScene
{
    /// <summary>From the eye to the glass, and the points across the box there: a little more than the rim leaves free.</summary>
    private const float EyeDistance = 3.8f, OpeningWidth = 306;

    private const float DieSize = 0.5f;
    private const float LidOpenDegrees = 145;

    /// <summary>No die gets through this much in a step. The sides run on past the lid, as a chute for dice coming and going.</summary>
    private const float WallThickness = 2, WallLength = 12;

    private static readonly Vector2 ViewSize = new(320, 240);
    private static readonly Vector3 BoxSize = new(xBoxMax - xBoxMin, yBoxMax - yBoxMin, zBoxMax - zBoxMin);
    private static readonly Color Daylight = Color.FromRgb(0xFFEFCB), Ink = Color.FromRgb(0x1B2430);

    /// <summary>In the order of a material's markings, where opposite faces are neighbours: each pair adds up to seven.</summary>
    private static readonly int[] FaceValues = [3, 4, 2, 5, 6, 1];

    /// <summary>Fills the dice rig, whose camera must not turn with the device.</summary>
    /// <param name="rig">An object at the origin of a camera's picture.</param>
    /// <param name="random">Turns the new dice; by chance unless given.</param>
    public static DiceShaker Build(SceneObject rig, Random? random = null)
    {
        var files = rig.Scene.Files;
        var space = rig.CreateChild("DiceShaker");
        space.UiRect.SizeDelta = ViewSize;
        var box = Place(space, "ShakerBox", Vector3.Zero);
        var eye = Place(box.SceneObject, "DiceCamera", new(0, 0, zBoxMin - EyeDistance)).SceneObject;
        var camera = eye.Add(new SpaceCamera { ViewSize = ViewSize, FocalLength = OpeningWidth / BoxSize.X * EyeDistance });
        eye.Add(new DiceCamera());
        var hinge = BuildLid(box.SceneObject, files);
        BuildWalls(box.SceneObject, files);
        var lidLight = Place(box.SceneObject, "LidLight", new(xMinLid - 0.4f, 0, 0.4f)).SceneObject;

        var rim = rig.CreateChild("Rim");
        rim.UiRect.SizeDelta = ViewSize;
        rim.Add(new Image { Sprite = files.LoadSprite("scene/dice/rim.png") });

        // Components update in this order: the shaker moves the box, the physics follows, and the view shows the result.
        space.Add(new AudioSource());
        var shaker = space.Add(new DiceShaker
        {
            shakerBox = box,
            boxCenter = Place(box.SceneObject, "BoxCenter", new(0, 0, BoxSize.Z / 2)),
            diceParent = box.SceneObject.CreateChild("Dice"),
            lidHinge = hinge,
            lidLight = lidLight.Add(new Lamp { Color = Daylight, Intensity = 0.9f, Range = 1.7f }),
            textUpright = BuildPrompt(rig, files),
            d6DicePrefab = new Template("D6", BuildDie),
            matD6Variants = [.. Enumerable.Range(0, 4).Select(variant => MaterialOf((DiceVariants)variant))],
            clipDiceClick = files.LoadClip("sounds/dice-click.wav"),
            clipWallTock = files.LoadClip("sounds/dice-tock.wav"),
            random = random ?? Random.Shared,
            dieScaleMax = 2.5f,
            boxMotionScale = 2,
            diceMotionScale = 1.1f,

            // Empties the box in an eighth of a second, which the eye can still follow.
            shootOutForce = 30,
        });
        space.Add(new PhysicsWorld());
        space.Add(new SpaceView { Camera = camera, ToKeyLight = new(-0.4f, 0.3f, -0.87f), Color = Daylight });
        return shaker;
    }

    private static Pose BuildLid(SceneObject box, PackagedFiles files)
    {
        var hinge = Place(box, "LidHinge", new(xMinLid, 0, zBoxMax), Turn(Vector3.UnitY, LidOpenDegrees));
        var lid = Place(hinge.SceneObject, "Lid", new(0, 0, -BoxSize.Z / 2), SideToward(-Vector2.UnitX)).SceneObject;
        lid.Add(new Wall { Size = new(BoxSize.Y, BoxSize.Z), Texture = files.LoadSprite("scene/dice/lid.jpg").Texture });
        MakeSolid(lid, new(WallLength, BoxSize.Z));
        Place(box, DiceEscapePrevention.WallXMin, new(xBoxMin, 0, BoxSize.Z / 2));
        return hinge;
    }

    private static void BuildWalls(SceneObject box, PackagedFiles files)
    {
        var slab = new Vector2(WallLength);
        var floor = Place(box, DiceEscapePrevention.Floor, new(0, 0, zBoxMax)).SceneObject;
        floor.Add(new Wall { Size = BoxSize.AsVector2(), Texture = files.LoadSprite("scene/dice/floor.jpg").Texture });
        MakeSolid(floor, slab);
        MakeSolid(Place(box, DiceEscapePrevention.Ceiling, new(0, 0, zBoxMin), Turn(Vector3.UnitY, 180)).SceneObject, slab);

        (string Name, Vector2 Middle, float Length)[] sides =
        [
            (DiceEscapePrevention.WallXMax, new(xBoxMax, 0), BoxSize.Y),
            (DiceEscapePrevention.WallYMin, new(0, yBoxMin), BoxSize.X),
            (DiceEscapePrevention.WallYMax, new(0, yBoxMax), BoxSize.X),
        ];
        foreach (var (name, middle, length) in sides)
        {
            var side = Place(box, name, new(middle, BoxSize.Z / 2), SideToward(middle)).SceneObject;
            side.Add(new Wall { Size = new(length, BoxSize.Z), Texture = files.LoadSprite("scene/dice/wall.jpg").Texture });
            MakeSolid(side, slab);
        }
    }

    private static void MakeSolid(SceneObject wall, Vector2 size) =>
        Place(wall, "Solid", new(0, 0, WallThickness / 2)).SceneObject
            .Add(new RigidBody { Size = new(size, WallThickness), IsKinematic = true, Friction = 0.3f });

    private static void BuildDie(SceneObject die)
    {
        die.Add(new Pose());

        // A throw's report holds a spin of just under 8 radians a second.
        die.Add(new RigidBody { Size = new(DieSize), Friction = 0.15f, Bounciness = 0.45f, MaxSpeed = 40, MaxSpin = 7.9f });
        die.Add(new RoundedCube { Size = DieSize, Material = new Material() });
        die.Add(new DiceFx());
        die.Add(new DiceEscapePrevention());
        die.Add(new DiceControlMove());
    }

    private static Material MaterialOf(DiceVariants variant) => new()
    {
        Markings = [.. FaceValues.Select(value => variant.HasFlag(DiceVariants.numerals) ? new([], (char)('0' + value)) : Pips(value))],
        Gloss = variant.HasFlag(DiceVariants.translucent) ? 0.55f : 0.3f,
    };

    /// <summary>An odd number has a pip in the middle; the others come in opposite pairs.</summary>
    private static FaceMarking Pips(int value)
    {
        const float Off = 0.46f;
        Vector2[] pairs = [new(Off, -Off), new(Off, Off), new(Off, 0)];
        return new([.. pairs.Take(value / 2).SelectMany(pip => new[] { pip, -pip }), .. Enumerable.Repeat(Vector2.Zero, value % 2)]);
    }

    private static SceneObject BuildPrompt(SceneObject rig, PackagedFiles files)
    {
        var card = rig.CreateChild("TextUpright");
        var picture = files.LoadSprite("scene/dice/prompt.png");
        card.UiRect.SizeDelta = picture.Size;
        card.Add(new Image { Sprite = picture });
        var text = card.CreateChild("Text");
        text.UiRect.Fill().SetOffsets(new(20, 18), new(-20, -86));
        card.Add(new UprightPrompt { Label = text.Add(new Label { Color = Ink, FontSize = 14, Wraps = true, MinScale = 0.7f }) });
        return card;
    }

    private static Pose Place(SceneObject parent, string name, Vector3 position, Quaternion? rotation = null) =>
        parent.CreateChild(name).Add(new Pose { LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity });

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, float.DegreesToRadians(degrees));

    /// <summary>Stands a wall on the floor with its back in the given direction and the top of its picture at the glass.</summary>
    private static Quaternion SideToward(Vector2 outward) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-outward.X, outward.Y)) * Turn(Vector3.UnitX, -90);
}
