using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The eight lights around the disc. They move from image to image as the device turns and as the ring crawls.</summary>
/// <param name="lights">Each on the object of the image that it has in landscape left.</param>
public sealed class RingLights(IReadOnlyList<LEDFx> lights)
{
    public const int Count = 8;

    /// <summary>By <see cref="DeviceOrientation"/>.</summary>
    private static readonly int[] ringLedOffsetByOrientation = [0, 2, 6, 0, 4, 0, 0];

    private DeviceOrientation orientation = DeviceOrientation.LandscapeLeft;

    public IReadOnlyList<LEDFx> ledFxDisc => lights;

    public IReadOnlyList<Image> imageDiscLeds { get; } = [.. lights.Select(light => light.SceneObject.Get<Image>()!)];

    /// <summary>After cancelling it or setting its offset, call <see cref="Repaint"/>.</summary>
    public Crawler crawlerRingLeds { get; } = new();

    /// <summary>Each frame: lets the ring crawl.</summary>
    public void Update(float timeNow)
    {
        if (crawlerRingLeds.Update(timeNow))
        {
            Repaint();
        }
    }

    public void ReOrientDiscLeds(DeviceOrientation orientOld, DeviceOrientation orientNew)
    {
        orientation = orientNew;
        Repaint();
    }

    /// <summary>Shows every light at its present place and brightness.</summary>
    public void Repaint()
    {
        int offset = ringLedOffsetByOrientation[(int)orientation] + crawlerRingLeds.crawlDelta + crawlerRingLeds.crawlOffset;
        for (int i = 0; i < Count; i++)
        {
            lights[i].image = imageDiscLeds[(i + offset) & (Count - 1)];
            lights[i].WriteColorToImage();
        }
    }

    /// <summary>Shows the lights at a fraction of their brightness, until they are next painted.</summary>
    public void Dim(float fraction)
    {
        Repaint();
        for (int i = 0; i < Count; i++)
        {
            imageDiscLeds[i].Color = imageDiscLeds[i].Color.WithAlpha(imageDiscLeds[i].Color.A * fraction);
        }
    }

    public void SetSolidColor(Color color)
    {
        for (int i = 0; i < Count; i++)
        {
            lights[i].SetSolidColor(color);
        }
    }

    public void StartAttendTouchscreen(float duration)
    {
        for (int i = 0; i < Count; i++)
        {
            lights[i].StartAttendTouchscreen(duration);
        }
    }

    /// <summary>Puts the lights out and back in their places.</summary>
    public void Reset()
    {
        SetSolidColor(Color.Clear);
        crawlerRingLeds.Cancel();
        Repaint();
    }
}
