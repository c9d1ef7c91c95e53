using Kesp.Engine;
using static Kesp.Halvo.ActionButtonOrienter;

namespace Kesp.Halvo;

/// <summary>Decodes the console's events for the lights of the buttons and of the ring.</summary>
internal sealed class LightEvents(ActionButtonOrienter buttons, RingLights ring, FrameTime time)
{
    private const int BytesPerSolidEntry = 4;

    /// <summary>Seconds: the first colour, the way to the second, the second, and the way back.</summary>
    private static readonly Dictionary<LedEffect, Vector4> ledPingPongTimings = new()
    {
        [LedEffect.pingpong_Throb] = new(0.1f, 0.5f, 0.1f, 0.5f),
        [LedEffect.pingpong_Toggle] = new(0.5f, 0, 0.5f, 0),
        [LedEffect.pingpong_Pulse] = new(0.5f, 0, 0.25f, 0),
        [LedEffect.pingpong_Blip] = new(0.7f, 0, 0.3f, 0),
    };

    /// <summary>Colours with an index each, which counts the logical buttons first and then the ring.</summary>
    public void SetControllerLEDs(XferCodec.Reader reader)
    {
        while (reader.numBytesRemaining >= BytesPerSolidEntry)
        {
            var color = reader.ReadColorRGB();
            int index = reader.ReadByte();
            if (index < NUM_HARDWARE_BUTTONS)
            {
                buttons.SetButtonSolidColor(index, color);
            }
            else
            {
                ring.ledFxDisc.ElementAtOrDefault(index - NUM_HARDWARE_BUTTONS)?.SetSolidColor(color);
            }
        }
    }

    public void ControllerButtonLedsEvent(XferCodec.Reader reader)
    {
        var effect = reader.ReadKnown<LedEffect>();
        int mask = reader.ReadByte();
        var color = reader.ReadColorRGB();
        if (effect == LedEffect.none)
        {
            ForEachBit(mask, NUM_HARDWARE_BUTTONS, i => buttons.SetButtonSolidColor(i, color));
        }
        else if (effect == LedEffect.morphTo)
        {
            var (wave, seconds) = (ReadTransition(reader), ReadSeconds(reader));
            ForEachBit(mask, NUM_HARDWARE_BUTTONS, i => buttons.SetButtonMorphTo(i, color, seconds, wave));
        }
        else if (effect != LedEffect.ringCrawl)
        {
            var (wave, color2) = (ReadTransition(reader), reader.ReadColorRGB());
            var t = effect == LedEffect.pingpong_Custom ? ReadTimings(reader) : ledPingPongTimings[effect];
            ForEachBit(mask, NUM_HARDWARE_BUTTONS, i => buttons.SetButtonPingPong(i, color, color2, t.X, t.Y, t.Z, t.W, wave));
        }
    }

    public void ControllerRingLedsEvent(XferCodec.Reader reader)
    {
        var effect = reader.ReadKnown<LedEffect>();
        if (effect == LedEffect.ringCrawl)
        {
            Crawl(reader);
            return;
        }

        int mask = reader.ReadUint16();
        if (effect == LedEffect.none)
        {
            var color = reader.ReadColorRGB();
            ForEachBit(mask, RingLights.Count, i => ring.ledFxDisc[i].SetSolidColor(color));
        }
        else if (effect == LedEffect.morphTo)
        {
            var (color, wave, seconds) = (reader.ReadColorRGB(), reader.ReadKnown<LedWaveKind>(), ReadSeconds(reader));
            ForEachBit(mask, RingLights.Count, i => ring.ledFxDisc[i].MorphTo(seconds, color, wave));
        }
        else
        {
            // Unlike the buttons, the ring takes a time scale with the ready-made rhythms.
            var (color, wave, color2) = (reader.ReadColorRGB(), reader.ReadKnown<LedWaveKind>(), reader.ReadColorRGB());
            var t = effect == LedEffect.pingpong_Custom ? ReadTimings(reader) : ReadSeconds(reader) * ledPingPongTimings[effect];
            ForEachBit(mask, RingLights.Count, i => ring.ledFxDisc[i].MorphPingPong(t.X, t.Y, t.Z, t.W, color, color2, wave));
        }
    }

    private void Crawl(XferCodec.Reader reader)
    {
        var crawler = ring.crawlerRingLeds;
        switch (reader.ReadKnown<RingCrawlCommand>())
        {
            case RingCrawlCommand.start: crawler.Start(time.Now, reader.ReadFloatFromFixedPoint_4_12(), reader.ReadInt8()); break;
            case RingCrawlCommand.cancel: crawler.Cancel(); break;
            case RingCrawlCommand.pause: crawler.Pause(reader.ReadBoolByte()); break;
            case RingCrawlCommand.setOffset: crawler.SetOffset(reader.ReadByte()); break;
        }

        ring.Repaint();
    }

    private static ColorSeeSaw.TransitionKind ReadTransition(XferCodec.Reader reader) =>
        (ColorSeeSaw.TransitionKind)reader.ReadKnown<LedWaveKind>();

    private static float ReadSeconds(XferCodec.Reader reader) => reader.ReadUint16() / 256f;

    private static Vector4 ReadTimings(XferCodec.Reader reader) =>
        new(ReadSeconds(reader), ReadSeconds(reader), ReadSeconds(reader), ReadSeconds(reader));

    private static void ForEachBit(int mask, int count, Action<int> apply)
    {
        for (int i = 0; i < count; i++)
        {
            if ((mask >> i & 1) != 0)
            {
                apply(i);
            }
        }
    }
}
