/*
 * Pins down the byte format of BufferDataHandler and the limits of its read side. Written collects
 * the bytes a write action appends, and Reader loads an image for reading from position 0, so the
 * tests can compare exact bytes or send values through both. Values are little-endian and
 * unpadded, and strings, arrays and byte blocks start with a four-byte count. The read side is
 * 2048 bytes, zero beyond a shorter image, and grows for a longer one; reading outside it throws
 * SaveReadException.
 */
using System.Numerics;
using External_Tools;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Progress;

public class BufferDataHandlerTests
{
    private static BufferDataHandler Reader(byte[] image)
    {
        var reader = new BufferDataHandler();
        reader.SetBuffer(image);
        return reader;
    }

    private static byte[] Written(Action<BufferDataHandler> write)
    {
        var writer = new BufferDataHandler();
        write(writer);
        return writer.GetBytes();
    }

    /// <summary>
    /// Spaces only group the digits for the reader, and FromHexString rejects them, so they go
    /// first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    [Fact]
    public void Values_follow_one_another_without_padding()
    {
        // The string's count begins at offset 5, right after the one-byte bool, which shows that
        // nothing is aligned to four bytes.
        byte[] bytes = Written(w =>
        {
            w.WriteInt(1);
            w.WriteBool(true);
            w.WriteString("ab");
        });
        Assert.Equal(Hex("01 00 00 00 01 02 00 00 00 61 62"), bytes);
    }

    /// <summary>
    /// Each string character outside ASCII becomes a single 3F, a question mark, so the count stays
    /// equal to the number of characters: "a€b" is stored as three bytes. The int 305419896 is
    /// 0x12345678, which makes the low-byte-first order visible.
    /// </summary>
    [Theory]
    [InlineData("int -2", "FE FF FF FF")]
    [InlineData("int 305419896", "78 56 34 12")]
    [InlineData("float 1", "00 00 80 3F")]
    [InlineData("float -2.5", "00 00 20 C0")]
    [InlineData("double 1", "00 00 00 00 00 00 F0 3F")]
    [InlineData("bool false", "00")]
    [InlineData("string ", "00 00 00 00")]
    [InlineData("string é", "01 00 00 00 3F")]
    [InlineData("string a€b", "03 00 00 00 61 3F 62")]
    [InlineData("string \u007f", "01 00 00 00 7F")]
    [InlineData("vector2", "00 00 80 3F 00 00 00 40")]
    [InlineData("vector3", "00 00 80 3F 00 00 00 40 00 00 40 40")]
    [InlineData("ints", "02 00 00 00 07 00 00 00 FF FF FF FF")]
    [InlineData("ints empty", "00 00 00 00")]
    [InlineData("floats", "01 00 00 00 00 00 80 3F")]
    [InlineData("bytes", "03 00 00 00 0A 0B 0C")]
    public void Each_value_has_its_encoding(string what, string expectedHex)
    {
        byte[] bytes = Written(w =>
        {
            // Splitting into at most two parts leaves everything after the first space as the
            // argument. "string " therefore gives an empty text, and "vector2", which has no
            // space, falls back to one too.
            string[] parts = what.Split(' ', 2);
            string arg = parts.Length > 1 ? parts[1] : "";
            switch (parts[0])
            {
                case "int": w.WriteInt(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "float": w.WriteFloat(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "double": w.WriteDouble(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "bool": w.WriteBool(arg == "true"); break;
                case "string": w.WriteString(arg); break;
                case "vector2": w.WriteVector2(new Vector2(1f, 2f)); break;
                case "vector3": w.WriteVector3(new Vector3(1f, 2f, 3f)); break;
                case "ints": w.WriteIntArray(arg == "empty" ? [] : [7, -1]); break;
                case "floats": w.WriteFloatArray([1f]); break;
                case "bytes": w.WriteBytes([10, 11, 12]); break;
                default: throw new ArgumentException(what);
            }
        });
        Assert.Equal(Hex(expectedHex), bytes);
    }

    [Fact]
    public void Byte_block_is_its_count_then_its_bytes()
    {
        byte[] block = Enumerable.Range(100, 20).Select(i => (byte)i).ToArray();
        byte[] bytes = Written(w => w.WriteBytes(block));
        // Four count bytes plus 20 data bytes; 0x14 is 20.
        Assert.Equal(24, bytes.Length);
        Assert.Equal(Hex("14 00 00 00"), bytes[..4]);
        Assert.Equal(block, bytes[4..]);
    }

    [Fact]
    public void Empty_int_array_round_trips()
    {
        byte[] bytes = Written(w => w.WriteIntArray([]));
        Assert.Equal(4, bytes.Length);
        var reader = Reader(bytes);
        Assert.Empty(reader.ReadIntArray());
        // Only the count was consumed, so a following value would start right behind it.
        Assert.Equal(4, reader.buffPos);
    }

    [Fact]
    public void Ability_record_is_seven_values_in_order()
    {
        // Health and energy get 99 to prove they are left out: the record is 7 values of 4 bytes,
        // 28 in all, and the four omitted fields come back as 0. The level is the one int among
        // floats.
        var a = new Abillity
        {
            experience = 1f, level = 2, speed = 3f, speed_basic_attack_hit = 4f,
            basic_attack_damage = 5f, explosion_attack_damage = 6f, criticalRatio = 7f,
            health = 99f, maxHealth = 99f, energy = 99f, maxEnergy = 99f,
        };
        byte[] bytes = Written(w => w.WriteAbillity(a));
        Assert.Equal(
            Hex("0000803F 02000000 00004040 00008040 0000A040 0000C040 0000E040"),
            bytes);

        Abillity back = Reader(bytes).ReadAbillity();
        Assert.Equal((1f, 2, 3f, 4f, 5f, 6f, 7f),
            (back.experience, back.level, back.speed, back.speed_basic_attack_hit, back.basic_attack_damage, back.explosion_attack_damage, back.criticalRatio));
        Assert.Equal((0f, 0f, 0f, 0f), (back.health, back.maxHealth, back.energy, back.maxEnergy));
    }

    [Fact]
    public void Every_value_round_trips_in_sequence()
    {
        // A second handler's bytes travel as a block inside the first, the way one image can be
        // nested in another; they are read back below through a reader of their own.
        var sub = new BufferDataHandler();
        sub.WriteInt(42);
        byte[] bytes = Written(w =>
        {
            w.WriteInt(int.MinValue);
            w.WriteFloat(float.NaN);
            w.WriteFloat(-0.125f);
            w.WriteBool(true);
            w.WriteBool(false);
            w.WriteString("Vezur Avev 1!");
            w.WriteVector2(new Vector2(-1.5f, 2.25f));
            w.WriteVector3(new Vector3(3f, -4f, 5.5f));
            w.WriteFloatArray([0.5f, float.MaxValue, -1f]);
            w.WriteIntArray([int.MaxValue, 0, -9]);
            w.WriteBytes(sub.GetBytes());
            w.WriteAbillity(new Abillity { level = 25, experience = 249.5f });
            // A closing value: if an earlier read took too many or too few bytes, this one would
            // come back wrong.
            w.WriteInt(7);
        });

        var r = Reader(bytes);
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.True(float.IsNaN(r.ReadFloat()));
        Assert.Equal(-0.125f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal("Vezur Avev 1!", r.ReadString());
        Assert.Equal(new Vector2(-1.5f, 2.25f), r.ReadVector2());
        Assert.Equal(new Vector3(3f, -4f, 5.5f), r.ReadVector3());
        Assert.Equal([0.5f, float.MaxValue, -1f], r.ReadFloatArray());
        Assert.Equal([int.MaxValue, 0, -9], r.ReadIntArray());
        Assert.Equal(42, Reader(r.ReadBytes()).ReadInt());
        Abillity a = r.ReadAbillity();
        Assert.Equal((25, 249.5f), (a.level, a.experience));
        Assert.Equal(7, r.ReadInt());
        Assert.Equal(bytes.Length, r.buffPos);
    }

    [Fact]
    public void Any_non_zero_byte_reads_true_and_high_bytes_read_as_question_marks()
    {
        // 0x80 is read as true, so the test is for non-zero and not for 1. C3 A9 is é in UTF-8,
        // yet each of the two bytes turns into its own question mark.
        var r = Reader(Hex("80 03 00 00 00 41 C3 A9"));
        Assert.True(r.ReadBool());
        Assert.Equal("A??", r.ReadString());
    }

    [Fact]
    public void Get_bytes_is_a_copy_and_later_writes_append()
    {
        var w = new BufferDataHandler();
        w.WriteBool(true);
        byte[] first = w.GetBytes();
        // Changing the returned array must not reach the handler, so the next GetBytes still
        // begins with 01.
        first[0] = 9;
        w.WriteBool(false);
        Assert.Equal(Hex("01 00"), w.GetBytes());
        Assert.Equal(2, w.buffList.Count);
    }

    [Fact]
    public void A_new_handler_reads_zeros_from_a_2048_byte_read_side()
    {
        var h = new BufferDataHandler();
        Assert.Equal(2048, h.buffer.Length);
        Assert.All(h.buffer, b => Assert.Equal(0, b));
        Assert.Equal(0, h.buffPos);
        Assert.Empty(h.buffList);
    }

    [Fact]
    public void After_an_empty_image_every_value_is_zero()
    {
        // The values come from the zero padding, where a zero count gives an empty string or
        // array.
        var r = Reader([]);
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(string.Empty, r.ReadString());
        Assert.Equal(0f, r.ReadFloat());
        Assert.False(r.ReadBool());
        Assert.Empty(r.ReadFloatArray());
        Assert.Empty(r.ReadBytes());
        Assert.Equal(Vector3.Zero, r.ReadVector3());
    }

    [Fact]
    public void Set_buffer_rewinds_and_reads_past_a_short_image_as_zeros()
    {
        var r = new BufferDataHandler();
        r.SetBuffer(Hex("05 00 00 00"));
        Assert.Equal(5, r.ReadInt());
        // The second image has only two bytes, so the int is completed from padding: 06 00 00 00
        // is 6. The int after it lies wholly in the padding.
        r.SetBuffer(Hex("06 00"));
        Assert.Equal(0, r.buffPos);
        Assert.Equal(6, r.ReadInt());
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(2048, r.buffer.Length);
    }

    /// <summary>
    /// A read succeeds when position plus size is at most 2048. An int at 2044 ends exactly there,
    /// a vector3 of 12 bytes fits from 2036 and an ability of 28 from 2020. A negative position
    /// fails as well.
    /// </summary>
    [Theory]
    [InlineData(2044, "int", true)]
    [InlineData(2045, "int", false)]
    [InlineData(2046, "int", false)]
    [InlineData(2047, "bool", true)]
    [InlineData(2048, "bool", false)]
    [InlineData(2040, "vector3", false)]
    [InlineData(2036, "vector3", true)]
    [InlineData(2020, "ability", true)]
    [InlineData(2021, "ability", false)]
    [InlineData(-1, "bool", false)]
    public void Reads_stop_at_the_end_of_the_read_side(int position, string what, bool succeeds)
    {
        var image = new byte[2048];
        // A non-zero last byte lets the bool case at 2047 show that this very byte was read and
        // not a default false.
        image[2047] = 0xAB;
        var r = Reader(image);
        r.buffPos = position;
        Action read = what switch
        {
            "int" => () => r.ReadInt(),
            "bool" => () => Assert.True(r.ReadBool()),
            "vector3" => () => r.ReadVector3(),
            "ability" => () => r.ReadAbillity(),
            _ => throw new ArgumentException(what),
        };
        if (succeeds)
        {
            read();
        }
        else
        {
            Assert.Throws<SaveReadException>(read);
        }
    }

    // A count field of -1 or one that promises more than the read side holds.
    [Theory]
    [InlineData("string", "FF FF FF FF")]
    [InlineData("ints", "FF FF FF FF")]
    [InlineData("floats", "00 00 00 80")]
    [InlineData("bytes", "FE FF FF FF")]
    [InlineData("string", "FD 07 00 00")]
    [InlineData("ints", "00 02 00 00")]
    [InlineData("floats", "FF FF FF 7F")]
    [InlineData("ints", "00 00 00 40")]
    [InlineData("bytes", "FD 07 00 00")]
    public void Bad_counts_stop_the_read(string what, string countHex)
    {
        // After the count, 2044 bytes remain. FD 07 is 2045, one byte too many, and 512 ints need
        // 2048 bytes where 511 would fit. 0x40000000 ints need 2^32 bytes, which wraps to 0 in
        // 32-bit arithmetic, so the size check must not multiply in that width. The values with
        // the top bit set are negative counts.
        var r = Reader(Hex(countHex));
        Action read = what switch
        {
            "string" => () => r.ReadString(),
            "ints" => () => r.ReadIntArray(),
            "floats" => () => r.ReadFloatArray(),
            "bytes" => () => r.ReadBytes(),
            _ => throw new ArgumentException(what),
        };
        Assert.Throws<SaveReadException>(read);
    }

    [Fact]
    public void A_count_that_fills_the_read_side_exactly_is_fine()
    {
        // 4 bytes of count, then 2044 bytes of block: the last byte of the read side.
        var image = new byte[2048];
        // FC 07 is 0x07FC, or 2044, low byte first.
        image[0] = 0xFC;
        image[1] = 0x07;
        image[2047] = 1;
        byte[] block = Reader(image).ReadBytes();
        Assert.Equal(2044, block.Length);
        Assert.Equal(1, block[^1]);
    }

    [Fact]
    public void A_longer_image_is_read_whole()
    {
        var w = new BufferDataHandler();
        byte[] block = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        w.WriteBytes(block);
        w.WriteString("end");
        byte[] image = w.GetBytes();

        var r = Reader(image);
        // The read side is exactly the image's 3011 bytes (4 + 3000 + 4 + 3), with no padding
        // behind it, so the extra ReadBool at the end throws where a short image would give false.
        Assert.Equal(image.Length, r.buffer.Length);
        Assert.Equal(block, r.ReadBytes());
        Assert.Equal("end", r.ReadString());
        Assert.Throws<SaveReadException>(() => r.ReadBool());
    }
}
