using System.Runtime.InteropServices;

namespace Kesp.Desktop;

/// <summary>How the C library's heap treats the native memory of Skia and SDL.</summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which a block is mapped from the system on its own.
    private const int MmapThreshold = -3;

    /// <summary>A megabyte: a decoded picture of 512 x 512 and more, a sound of some seconds.</summary>
    private const int LargeBlockBytes = 1024 * 1024;

    /// <summary>
    /// Gives each large block back to the system as soon as it is freed. The library would otherwise raise its threshold to the
    /// size of the blocks freed, keep later ones of that size in its heaps, one for each thread that decodes, and hold them there
    /// once freed: skins of large pictures switched to and fro would leave their pixels resident long after they went.
    /// </summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Mallopt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library, which manages its heap in its own way.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
