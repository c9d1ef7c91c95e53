using System.Runtime.InteropServices;
using Kesp.Engine;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>Runs a scene in the window until it quits, the window is closed or a signal asks for the end.</summary>
internal sealed class FrameLoop : IDisposable
{
    private const ulong NanosecondsPerSecond = 1_000_000_000;

    private readonly PosixSignalRegistration[] signals;
    private volatile bool isSignalled;

    public FrameLoop() =>
        signals = Array.ConvertAll([PosixSignal.SIGINT, PosixSignal.SIGTERM], signal => PosixSignalRegistration.Create(signal, OnSignal));

    public void Run(Scene scene, SdlDevice device)
    {
        using var painter = new ScenePainter(scene);
        ulong frameDue = SDL_GetTicksNS();
        while (!isSignalled && !device.IsCloseRequested && !scene.IsQuitRequested)
        {
            // The frame sends the controls; painting, which takes longer, comes after.
            device.ReadEvents(scene.Time.Delta);
            scene.RunFrame();
            device.Window.Present(painter);

            ulong now = SDL_GetTicksNS();
            frameDue = Math.Max(now, frameDue + NanosecondsPerSecond / (ulong)scene.Time.TargetFrameRate);
            SDL_DelayNS(frameDue - now);
        }
    }

    public void Dispose() => Array.ForEach(signals, signal => signal.Dispose());

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        isSignalled = true;
    }
}
