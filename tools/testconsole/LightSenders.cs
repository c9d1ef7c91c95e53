using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.TestConsole;

/// <summary>How a game lights the ring and the buttons. Bit i of a mask stands for light or logical button i.</summary>
public static class LightSenders
{
    public const int AllLights = 0xFF;

    extension(ControllerSession controller)
    {
        public void SendRingColor(Color color, int mask = AllLights) => controller.Send(Code.ControllerRingLEDs, writer =>
            writer.WriteByte((int)LedEffect.none).WriteUint16(mask).WriteColorRGB(color));

        public void SendRingMorph(Color color, float seconds, int mask = AllLights) =>
            controller.Send(Code.ControllerRingLEDs, writer => writer
                .WriteByte((int)LedEffect.morphTo).WriteUint16(mask).WriteColorRGB(color)
                .WriteByte((int)LedWaveKind.fullSin).WriteUint16(Duration(seconds)));

        /// <param name="effect">One of the ping-pongs that have timings of their own.</param>
        /// <param name="slowness">Multiplies those timings.</param>
        public void SendRingPingPong(LedEffect effect, Color first, Color second, float slowness = 1, int mask = AllLights) =>
            controller.Send(Code.ControllerRingLEDs, writer => writer
                .WriteByte((int)effect).WriteUint16(mask).WriteColorRGB(first)
                .WriteByte((int)LedWaveKind.fullSin).WriteColorRGB(second).WriteUint16(Duration(slowness)));

        /// <summary>Steps the ring's colours round it.</summary>
        public void SendRingCrawl(float secondsPerStep, sbyte step = 1) => controller.Send(Code.ControllerRingLEDs, writer => writer
            .WriteByte((int)LedEffect.ringCrawl).WriteByte((int)RingCrawlCommand.start)
            .WriteFloatAsFixedPointBytes_4_12(secondsPerStep).WriteByte(step));

        public void SendRingCrawlCancel() =>
            controller.Send(Code.ControllerRingLEDs, (byte)LedEffect.ringCrawl, (byte)RingCrawlCommand.cancel);

        public void SendButtonColor(Color color, int mask = AllLights) => controller.Send(Code.ControllerButtonLEDs, writer =>
            writer.WriteByte((int)LedEffect.none).WriteByte(mask).WriteColorRGB(color));

        /// <param name="effect">One of the ping-pongs that have timings of their own.</param>
        public void SendButtonPingPong(LedEffect effect, Color first, Color second, int mask = AllLights) =>
            controller.Send(Code.ControllerButtonLEDs, writer => writer
                .WriteByte((int)effect).WriteByte(mask).WriteColorRGB(first)
                .WriteByte((int)LedWaveKind.fullSin).WriteColorRGB(second));
    }

    private static int Duration(float seconds) => (int)(seconds * 256);
}
