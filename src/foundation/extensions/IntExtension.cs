/*
 * Renders byte ranges as hex dumps, and integers as fixed-width text in any base that is a power
 * of two; the named bases differ just in the bits and digit table they pass to
 * ToStringBitsPerDigit.
 */
using System.Text;

namespace Kesp.Extensions;

/// <summary>Numbers and packets as digits.</summary>
public static class IntExtension
{
    public const string digits = "0123456789abcdef";
    public const string DIGITS = "0123456789ABCDEF";

    /// <summary>Each byte of the range as two digits and a blank. An end of 0, or beyond the packet, is the packet's end.</summary>
    public static string ToHexUpperDump(this byte[]? packet, int iStart = 0, int iEndex = 0)
    {
        if (packet is null or [])
        {
            return packet is null ? "<null>" : "<empty>";
        }

        int end = iEndex == 0 ? packet.Length : Math.Min(iEndex, packet.Length);
        // A negative iEndex ends here too, because it makes end negative and so no greater than
        // iStart.
        if (iStart < 0 || iStart >= end)
        {
            return "";
        }

        // Three characters a byte is the exact size, as the blank after the last byte stays.
        var dump = new StringBuilder(3 * (end - iStart));
        foreach (byte b in packet.AsSpan(iStart..end))
        {
            dump.Append(DIGITS[b >> 4]).Append(DIGITS[b & 15]).Append(' ');
        }

        return dump.ToString();
    }

    /// <summary>Exactly that many digits: higher bits are dropped, and a negative value fills with its sign.</summary>
    public static string ToStringBitsPerDigit(this int value, int numDigits, int bitsPerDigit, ReadOnlySpan<char> digits)
    {
        if (bitsPerDigit <= 0)
        {
            throw new ArgumentException("Bits per digit must be > 0.", nameof(bitsPerDigit));
        }

        // This also bounds bitsPerDigit: no span is long enough for 31 bits, so the mask below
        // cannot overflow.
        if (digits.Length < Math.Pow(2, bitsPerDigit))
        {
            throw new ArgumentException("Not enough chars in digits array for number of bits per digit", nameof(digits));
        }

        var text = new char[Math.Max(numDigits, 0)];
        // Fills from the right, lowest bits first: 0x1F with two hex digits writes F, shifts to 1
        // and writes 1. The shift copies the sign bit, so -1 in three octal digits is 777.
        for (int i = text.Length - 1; i >= 0; i--, value >>= bitsPerDigit)
        {
            text[i] = digits[value & ((1 << bitsPerDigit) - 1)];
        }

        return new string(text);
    }

    public static string ToHexLower(this int value, int numDigits) => value.ToStringBitsPerDigit(numDigits, 4, digits);

    public static string ToHexUpper(this int value, int numDigits) => value.ToStringBitsPerDigit(numDigits, 4, DIGITS);

    public static string ToHex(this int value, int numDigits) => value.ToHexUpper(numDigits);

    public static string ToBinary(this int value, int numDigits) => value.ToStringBitsPerDigit(numDigits, 1, digits);

    public static string ToOctal(this int value, int numDigits) => value.ToStringBitsPerDigit(numDigits, 3, digits);
}
