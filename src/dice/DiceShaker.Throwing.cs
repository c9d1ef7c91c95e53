using Kesp.Utils;

namespace Kesp.Halvo;

// Dice that leave through the lid, and their reports to the console.
public sealed partial class DiceShaker
{
    /// <summary>The most that the report's fixed-point fields hold; more would wrap round and reverse the throw.</summary>
    private const float Max4_12 = 8 - 1 / 4096f, Max12_12 = 2048 - 1 / 4096f;

    /// <summary>Turns the way out through the lid into the console's up.</summary>
    private static readonly Quaternion quatUpRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

    /// <summary>The gyroscope when the device was first held upright.</summary>
    private Quaternion attitudePortrait = Quaternion.Identity;

    /// <summary>The speed that a die past the lid gains in each second.</summary>
    public float forceEject { get; init; } = 10;

    /// <summary>The speed that every die gains when the console throws.</summary>
    public float shootOutForce { get; init; } = 10000;

    /// <summary>Shoots the dice out through the lid, if it is fully open.</summary>
    public void EjectDice()
    {
        if (!isLidOpen)
        {
            return;
        }

        foreach (var die in listDiceObjects)
        {
            if (die.rb.UsesGravity)
            {
                die.rb.Velocity -= shootOutForce * Vector3.UnitX;
            }

            // Nothing may hold a thrown die back: not a jam in a crowded box, nor a lid that shuts behind the throw.
            die.rb.UsesGravity = false;
            die.rb.StopColliding();
        }
    }

    private static Vector3 Clamped(Vector3 vector, float limit) => Vector3.Clamp(vector, new Vector3(-limit), new Vector3(limit));

    private void CheckThrown()
    {
        for (int i = listDice.Count - 1; i >= 0; i--)
        {
            var die = listDice[i];
            float dx = die.Pose.Position.X - shakerBox.Position.X;

            // A die without gravity has been released. One that is on its way out counts even where the camera has lost it.
            bool isLeaving = !die.rb.UsesGravity || (isLidOpen && dx < xMinLid);
            if (isLeaving)
            {
                die.rb.UsesGravity = false;
                die.rb.Velocity -= forceEject * Scene.Time.Delta * Vector3.UnitX;
                if (dx <= xMinOffView)
                {
                    ThrowDie(die);
                }
            }
            else if (!die.rend.IsVisible)
            {
                CondLog.Debug.Log("REND NOT VISIBLE");
            }
        }
    }

    private void ThrowDie(DiceFx dfx)
    {
        var sinceUprighting = Quaternion.Inverse(attitudePortrait) * sensors.Attitude;
        var velocity = Clamped(Vector3.Transform(dfx.rb.Velocity, quatUpRot * sinceUprighting), Max12_12);
        var spin = Clamped(dfx.rb.AngularVelocity, Max4_12);
        var offset = Clamped(dfx.Pose.Position - shakerBox.Position, Max4_12);

        // A die whose report finds no room in the event queue stays, and is tried again in the next frame.
        if (host.networkEventXfer?.Send_DiceThrowDie(dfx.id, offset.Y, offset.Z, velocity, spin, dfx.Pose.Rotation) >= 0)
        {
            CondLog.Debug.Log(
                "Dice Thrown {0}: offset(0, {7}, {8}), velocity({1}, {2}, {3}), angular({4}, {5}, {6})",
                dfx.id, velocity.X, velocity.Y, velocity.Z, spin.X, spin.Y, spin.Z, offset.Y, offset.Z);
            dfx.SceneObject.Destroy();
        }
    }
}
