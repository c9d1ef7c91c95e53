namespace Kesp.Halvo;

/// <summary>A button's edges from frame to frame. It changes in place: keep it in a field, not behind a property.</summary>
public struct ButtonState
{
    private const int PreviousBit = 1, CurrentBit = 2, VolatileBit = 4;
    private const int ReleasesShift = 3;

    // The three bits above, and over them the releases since the last frame, modulo 32.
    private byte bits;

#pragma warning disable CS8981 // A lower-case type name, in keeping with the members that it stands beside.
    public enum state
#pragma warning restore CS8981
    {
        stillUp = 0,
        released = 1,
        depressed = 2,
        stillDown = 3,
    }

    /// <summary>The releases of the last completed frame; the only trace of a tap that fell between two frames.</summary>
    public byte numReleases { readonly get; set; }

    public readonly bool down => (bits & CurrentBit) != 0;
    public readonly bool on => down;
    public readonly bool up => !down;
    public readonly bool off => up;
    public readonly bool stillDown => GetState() == state.stillDown;
    public readonly bool stillUp => GetState() == state.stillUp;
    public readonly bool depressed => GetState() == state.depressed;
    public readonly bool released => GetState() == state.released;
    public readonly bool willDepress => downVolatile && up;
    public readonly bool willRelease => !downVolatile && down;

    /// <summary>The raw input, which may change at any time between two frames.</summary>
    public bool downVolatile
    {
        readonly get => (bits & VolatileBit) != 0;
        set
        {
            if (value)
            {
                bits |= VolatileBit;
            }
            else if (downVolatile)
            {
                bits = (byte)((bits & ~VolatileBit) + (1 << ReleasesShift));
            }
        }
    }

    /// <summary>This frame becomes the previous one, and the raw input this frame.</summary>
    public void UpdateFrameState()
    {
        numReleases = (byte)(bits >> ReleasesShift);
        bits = (byte)((bits & VolatileBit) | ((bits >> 1) & (CurrentBit | PreviousBit)));
    }

    public void UpdateFrameState(bool downVolatile)
    {
        this.downVolatile = downVolatile;
        UpdateFrameState();
    }

    public void Reset() => bits = 0;

    public readonly state GetState() => (state)(bits & (CurrentBit | PreviousBit));

    public override readonly string ToString() => GetState() switch
    {
        state.stillUp => "up",
        state.released => "released",
        state.depressed => "depressed",
        _ => "down",
    };
}
