/*
 * Connects a managed handler to an SDL audio stream. The constructor wraps the handler in a
 * GCHandle and passes it to SDL as a plain number; the static callbacks turn it back into the
 * delegate and move samples in chunks through a stack buffer. The two Open methods differ in
 * device and callback and share Started, which begins the flow or cleans up.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>An open sound device, in or out, of one channel of floats. Its handler runs on SDL's audio thread.</summary>
internal sealed unsafe class SdlAudioStream : IDisposable
{
    private const int ChunkLength = 1024;

    private readonly SDL_AudioStream* stream;
    /// <summary>
    /// Keeps the delegate alive while only native code refers to it. Not readonly, because Free
    /// changes the struct itself.
    /// </summary>
    private GCHandle handler;

    private SdlAudioStream(SDL_AudioDeviceID device, int rate, Action<Span<float>> handler,
        delegate* unmanaged[Cdecl]<nint, SDL_AudioStream*, int, int, void> callback)
    {
        this.handler = GCHandle.Alloc(handler);
        var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = rate };
        stream = SDL_OpenAudioDeviceStream(device, &format, callback, GCHandle.ToIntPtr(this.handler));
    }

    /// <summary>Null when there is no such device.</summary>
    public static SdlAudioStream? OpenSpeaker(int rate, Action<Span<float>> fill) =>
        new SdlAudioStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, rate, fill, &OnSamplesWanted).Started();

    /// <summary>Null when there is no such device.</summary>
    public static SdlAudioStream? OpenMicrophone(int rate, Action<Span<float>> take) =>
        new SdlAudioStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, rate, take, &OnSamplesCaptured).Started();

    public void Dispose()
    {
        // Waits for a running callback, so the handler can go afterwards.
        SDL_DestroyAudioStream(stream);
        handler.Free();
    }

    /// <summary>
    /// SDL opens the device paused, so it must be resumed before callbacks arrive. On failure the
    /// handle is freed here and the caller gets null, which leaves nothing to dispose a second
    /// time; a second Free would throw.
    /// </summary>
    private SdlAudioStream? Started()
    {
        if (stream is not null && SDL_ResumeAudioStreamDevice(stream))
        {
            return this;
        }

        Dispose();
        return null;
    }

    private static Action<Span<float>> HandlerOf(nint handle) => (Action<Span<float>>)GCHandle.FromIntPtr(handle).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSamplesWanted(nint handle, SDL_AudioStream* stream, int bytesWanted, int bytesInAll)
    {
        float* chunk = stackalloc float[ChunkLength];
        // A request for 10000 bytes is 2500 samples, handled as 1024, 1024 and 452.
        for (int left = bytesWanted / sizeof(float); left > 0; left -= ChunkLength)
        {
            int count = Math.Min(left, ChunkLength);
            // The buffer is reused without clearing, so the handler has to write the whole span,
            // and may not keep it.
            HandlerOf(handle)(new Span<float>(chunk, count));
            SDL_PutAudioStreamData(stream, (nint)chunk, count * sizeof(float));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSamplesCaptured(nint handle, SDL_AudioStream* stream, int bytesAdded, int bytesInAll)
    {
        float* chunk = stackalloc float[ChunkLength];
        // Reads until the stream is empty (0) or fails (negative); the last piece may be shorter
        // than the buffer.
        while (SDL_GetAudioStreamData(stream, (nint)chunk, ChunkLength * sizeof(float)) is > 0 and var bytes)
        {
            HandlerOf(handle)(new Span<float>(chunk, bytes / sizeof(float)));
        }
    }
}
