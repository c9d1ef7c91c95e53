using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using Kesp.Extensions;

namespace Kesp.Halvo;

/// <summary>One change to a page element, which is first cloned from the template <paramref name="tmpID"/> unless that is 0.</summary>
public readonly record struct orbPopulate(uint objID, uint tmpID, orbPop popType, int property, int value, string text)
{
    // In a block, an entry is its five numbers, 32 bits each and little-endian, then 128 bytes of UTF-8 ended by a zero.
    public const int Size = 148;
    private const int TextOffset = 20;

    public orbPopulate(string objID, uint tmpID, orbPop popType, int property, int value, string text)
        : this(StringExtension.HashLC(objID), tmpID, popType, property, value, text)
    {
    }

    /// <summary>The entries as the page library takes them. A text that is too long ends at its last whole character.</summary>
    public static byte[] ToBlock(ReadOnlySpan<orbPopulate> entries)
    {
        var block = new byte[entries.Length * Size];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i].Write(block.AsSpan(i * Size, Size));
        }

        return block;
    }

    public static orbPopulate[] FromBlock(nint address, int count) =>
        [.. NativeBlock.ReadBytes(address, count * Size).Chunk(Size).Select(Read)];

    private static orbPopulate Read(byte[] entry)
    {
        int Number(int index) => BinaryPrimitives.ReadInt32LittleEndian(entry.AsSpan(4 * index));
        string text = Encoding.UTF8.GetString(entry.AsSpan(TextOffset)).Split('\0', 2)[0];
        return new orbPopulate((uint)Number(0), (uint)Number(1), (orbPop)Number(2), Number(3), Number(4), text);
    }

    private void Write(Span<byte> entry)
    {
        ReadOnlySpan<int> numbers = [(int)objID, (int)tmpID, (int)popType, property, value];
        for (int i = 0; i < numbers.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(entry[(4 * i)..], numbers[i]);
        }

        Utf8.FromUtf16(text, entry[TextOffset..^1], out _, out _);
    }
}
