/*
 * Pins the byte layouts of the codec's Writer and Reader against hex strings that stand for the
 * bytes on the wire. Two tables pair each form with its bytes, one run through a new Writer and
 * one through a new Reader, so a changed width, rounding or byte order fails on the row that shows
 * it. The other tests cover input cut short, writes that don't fit, and random rotations taken
 * through both classes.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.XferCodec;
using static Kesp.Tests.ScriptedChannel;

namespace Kesp.Tests;

public class XferCodecTests
{
    /// <summary>
    /// Numbers go low byte first, and what is too wide is cut: 0x51234 as 16 bits leaves 34 12. A
    /// colour channel is scaled by 255 and truncated without a clamp, so 1.2 gives 306 and wraps to
    /// 32, while WriteFloat01AsByte clamps, and rounds 0.5 up to 80. The identity rotation is
    /// 0x80200803 as a number: its low two bits, 3, name the component left out, here W, and three
    /// 10-bit fields of 512 hold the zeros.
    /// </summary>
    [Fact]
    public void WritesEachFormAsTheConsoleExpectsIt()
    {
        (string Bytes, Func<Writer, Writer> Write)[] forms =
        [
            ("FE FF 34 12 01", w => w.WriteInt16(-2).WriteUint16(0x51234).WriteBoolByte(true)),
            ("FE FF FF FF 78 56 34 F2", w => w.WriteInt32(-2).WriteUint32(0xF2345678)),
            ("00 00 00 00 03 00 61 C3 A9", w => w.WriteString(null).WriteString("").WriteString("aé")),
            ("02 03 02", w => w.WriteBytes([1, 2, 3], 1, 0).WriteBytes([1, 2, 3], 1, 1)),
            ("FF 7F 00 32 00 7E FF", w => w.WriteColor(new(1, 0.5f, 0, 1.2f)).WriteColorRGB(RemoteEvent.colorBlue)),
            ("00 FF 80", w => w.WriteFloat01AsByte(-0.1f).WriteFloat01AsByte(1.7f).WriteFloat01AsByte(0.5f)),
            ("00 80", w => w.WriteFloat01AsUint16(0.5f)),
            ("00 10 00 F0 00 80", w => w.WriteVector3AsFixedPointBytes_4_12(new(1, -1, 8))),
            ("01 00 00 00", w => w.WriteVector2AsFixedPointBytes_4_12(new(0.5f / 4096, -0.5f / 4096))),
            ("00 F0 FF 00 48 06 00 00 00", w => w.WriteVector3AsFixedPointBytes_12_12(new(-1, 100.5f, 0))),
            ("00 80 1B 00", w => w.WriteFloatAsFixedPointBytes_20_12(440)),
            ("FF FF FF 7F", w => w.WriteFloatAsFixedPointBytes_20_12(1e9f)),
            ("FF 0F 00 00 F0 FF", w => w.WriteVector2AsUint12s(new(4095.9f, 0)).WriteVector2AsUint12s(new(0, 4095))),
            ("00 02 C0", w => w.WriteVector2AsFixedPointBits(new(0.5f, -1), 12, 10)),
            ("E5 55", w => w.WriteNBits(0xFD, 3).WriteNBits(0xABC, 12)),
            ("42", w => w.WriteNBits(7, 3).WriteByte(0x42)),
            ("03 08 20 80", w => w.WriteCompressedQuat(Quaternion.Identity)),
            ("00 08 20 00", w => w.WriteCompressedQuat(new Quaternion(-0.7071065f, 0, 0, 0.7071065f))),
        ];

        Assert.All(forms, form => Assert.Equal(form.Bytes, Hex(form.Write(new Writer(new byte[16])).Written)));
    }

    /// <summary>
    /// Results are compared as objects, so an expected value needs the read's exact type, hence 5u.
    /// E0 shows how sign matters: with five fraction bits it is -32 / 32 = -1 signed, but 224 / 32
    /// = 7 unsigned.
    /// </summary>
    [Fact]
    public void ReadsEachFormAndStopsAtItsEnd()
    {
        (string Bytes, Func<Reader, object> Read, object Value)[] forms =
        [
            ("FE 02", r => (r.ReadIntFromByte(), r.ReadBoolByte()), (-2, true)),
            ("FE FF FE FF", r => (r.ReadInt16(), r.ReadUint16()), ((short)-2, (ushort)65534)),
            ("78 56 34 F2", r => r.ReadUint32(), 0xF2345678),
            ("03 00 61 C3 A9", r => r.ReadString(), "aé"),
            ("01 02 03", r => Hex(r.ReadBytes(3, new byte[4], 1)), "00 01 02 03"),
            ("FF 00 33 66", r => r.ReadColor(), new Color(1, 0, 0.2f, 0.4f)),
            ("FF 00 33", r => r.ReadColorRGB(), new Color(1, 0, 0.2f)),
            ("11 22 33 44", r => r.ReadRGBA(), 0x11223344u),
            ("33 FF FF", r => (r.ReadFloat01FromByte(), r.ReadFloat01FromUint16()), (0.2f, 1f)),
            ("00 10 00 F0 00 80", r => r.ReadVector3FromV3_4_12(), new Vector3(1, -1, -8)),
            ("00 F0 FF 00 48 06 00 00 00", r => r.ReadVector3FromV3_12_12(), new Vector3(-1, 100.5f, 0)),
            ("00 D8 FF FF", r => r.ReadFloatFromFixedPoint_20_12(), -2.5f),
            ("23 F1 FF", r => r.ReadVector2AsUint12s(), new Vector2(0x123, 4095)),
            ("23 F1 FF", r => (r.ReadUint12(), r.ReadInt12()), (0x123, -1)),
            ("E5 55", r => (r.ReadNBits(3), r.ReadNBits(12)), (5u, 0xABCu)),
            ("E0 E0", r => (r.ReadFloatFromFixedPoint_M_N(3, 5), r.ReadFloatFromUnsignedFixedPoint_M_N(3, 5)), (-1f, 7f)),
            ("00 00 C0 3F", r => r.ReadFloat(), 1.5f),
        ];

        Assert.All(forms, form =>
        {
            var reader = new Reader(Bytes(form.Bytes));
            Assert.Equal(form.Value, form.Read(reader));
            Assert.Equal(0, reader.numBytesRemaining);

            // The buffer still holds the last byte, but the message does not.
            reader.SeekByteOffset(0);
            reader.SetValidByteLen(reader.bufferByteLength - 1);
            Assert.Throws<TruncatedMessageException>(() => form.Read(reader));
        });
    }

    [Theory]
    [InlineData("05 00 61 62")]
    [InlineData("FF FF 61 62")]
    public void AStringWithAFalseCountFailsAndLeavesTheCursor(string bytes)
    {
        var reader = new Reader(Bytes(bytes));
        Assert.Throws<TruncatedMessageException>(reader.ReadString);
        // The cursor must stand before the count, not after it, although the count itself could be
        // read.
        Assert.Equal(0, reader.bitOffset);
    }

    [Fact]
    public void ABitFieldKeepsItsNeighboursAndOneThatDoesNotFitLeavesTheCursor()
    {
        var writer = new Writer(Bytes("FF FF"));
        writer.SeekBitOffset(6);
        writer.WriteNBits(0, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteNBits(0, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteInt16(0));
        // Zeros in bits 6 to 9 clear the top two bits of the first byte (3F) and the low two of
        // the second (FC). Both refused writes leave the cursor at 10, and a byte begun counts as
        // written, so 10 bits make 2 bytes.
        Assert.Equal(("3F FC", 10, 2), (Hex(writer.buffer), writer.bitOffset, writer.numBytesWritten));
    }

    [Fact]
    public void AnyRotationSurvivesCompression()
    {
        var random = new Random(1);
        for (int i = 0; i < 500; i++)
        {
            var rotation = Quaternion.Normalize(new(Component(), Component(), Component(), Component()));
            // The three bits in front push the 32-bit rotation off the byte boundary, so it
            // reaches into all five bytes.
            var writer = new Writer(new byte[5]).WriteNBits(0, 3).WriteCompressedQuat(rotation);
            var reader = new Reader(writer.buffer);
            reader.SeekBitOffset(3);

            // A rotation and its negative turn alike, and compression may flip the sign to make
            // the component left out positive, so only the size of the dot product counts.
            Assert.InRange(Math.Abs(Quaternion.Dot(rotation, reader.ReadQuatFromCompQuat())), 0.99999f, 1.00001f);
        }

        // Three components at their limit leave nothing for the fourth.
        Assert.Equal(1, new Reader(Bytes("FF FF FF FF")).ReadQuatFromCompQuat().Length(), 0.0001f);

        float Component() => random.NextSingle() - 0.5f;
    }
}
