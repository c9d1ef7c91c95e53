using System.Runtime.InteropServices;
using System.Text;

namespace Kesp.Halvo;

/// <summary>An unmanaged copy of some bytes, for a pointer of an <see cref="OrbEventInfo"/>. It lasts for one call.</summary>
public readonly ref struct NativeBlock
{
    public NativeBlock(byte[] bytes)
    {
        Address = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, Address, bytes.Length);
    }

    /// <summary>The text as UTF-8, ended by a zero.</summary>
    public NativeBlock(string text) : this(Encoding.UTF8.GetBytes(text + '\0'))
    {
    }

    public nint Address { get; }

    /// <summary>Copies from the other side's block; nothing from a null pointer.</summary>
    public static byte[] ReadBytes(nint address, int count)
    {
        if (address == 0 || count <= 0)
        {
            return [];
        }

        var bytes = new byte[count];
        Marshal.Copy(address, bytes, 0, count);
        return bytes;
    }

    public static string ReadText(nint address) => Marshal.PtrToStringUTF8(address) ?? "";

    public void Dispose() => Marshal.FreeHGlobal(Address);
}
