using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Starts Skia before the engine first draws or decodes with it.</summary>
internal static class SkiaStart
{
    /// <summary>Unstarted, Skia never asks what the processor can do, and draws and decodes with its slowest code throughout.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Whoever loads the engine draws with Skia through it.")]
    internal static void Run() => SKGraphics.Init();
}
