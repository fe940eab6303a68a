using System.Numerics;
using CsCheck;
using External_Tools;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// Beside the fixed byte examples: any sequence of values written to the save image reads back the
/// same, in order, from exactly the bytes their encodings take; any image saved to the file reads back whole.
/// </summary>
public class SaveBufferPropertyTests
{
    /// <summary>One value: how to write it, how many bytes that takes, and how to read it back and compare.</summary>
    private sealed record Item(string Shown, Action<BufferDataHandler> Write, int Size, Action<BufferDataHandler> ReadAndCheck)
    {
        public override string ToString() => Shown;
    }

    private static void SameBits(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));

    // Characters beyond 7-bit ASCII are stored as "?", one byte each.
    private static string Stored(string s) => new(s.Select(c => c <= '\u007f' ? c : '?').ToArray());

    private static readonly Gen<Item> AnyItem = Gen.OneOf(
        Gen.Int.Select(v => new Item("int " + v, w => w.WriteInt(v), 4, r => Assert.Equal(v, r.ReadInt()))),
        Gen.Float.Select(v => new Item("float " + v, w => w.WriteFloat(v), 4, r => SameBits(v, r.ReadFloat()))),
        Gen.Bool.Select(v => new Item("bool " + v, w => w.WriteBool(v), 1, r => Assert.Equal(v, r.ReadBool()))),
        Gen.String.Select(v => new Item("string " + v, w => w.WriteString(v), 4 + v.Length, r => Assert.Equal(Stored(v), r.ReadString()))),
        Gen.Select(Gen.Float, Gen.Float, (x, y) => new Vector2(x, y)).Select(v => new Item("vector2 " + v, w => w.WriteVector2(v), 8, r =>
        {
            var read = r.ReadVector2();
            SameBits(v.X, read.X);
            SameBits(v.Y, read.Y);
        })),
        Gen.Select(Gen.Float, Gen.Float, Gen.Float, (x, y, z) => new Vector3(x, y, z)).Select(v => new Item("vector3 " + v, w => w.WriteVector3(v), 12, r =>
        {
            var read = r.ReadVector3();
            SameBits(v.X, read.X);
            SameBits(v.Y, read.Y);
            SameBits(v.Z, read.Z);
        })),
        Gen.Int.Array[0, 30].Select(v => new Item("ints " + v.Length, w => w.WriteIntArray(v), 4 + 4 * v.Length, r => Assert.Equal(v, r.ReadIntArray()))),
        Gen.Float.Array[0, 30].Select(v => new Item("floats " + v.Length, w => w.WriteFloatArray(v), 4 + 4 * v.Length, r =>
            Assert.Equal(v.Select(BitConverter.SingleToInt32Bits), r.ReadFloatArray().Select(BitConverter.SingleToInt32Bits)))),
        Gen.Byte.Array[0, 300].Select(v => new Item("bytes " + v.Length, w => w.WriteBytes(v), 4 + v.Length, r => Assert.Equal(v, r.ReadBytes()))));

    [Fact]
    public void Any_sequence_of_values_reads_back_in_order_from_the_bytes_it_takes()
    {
        // Up to 60 values: images past the 2048-byte read side are common.
        AnyItem.List[0, 60].Sample(items =>
        {
            var writer = new BufferDataHandler();
            foreach (var item in items)
            {
                item.Write(writer);
            }
            byte[] image = writer.GetBytes();
            Assert.Equal(items.Sum(i => i.Size), image.Length);

            var reader = new BufferDataHandler();
            reader.SetBuffer(image);
            foreach (var item in items)
            {
                item.ReadAndCheck(reader);
            }
            Assert.Equal(image.Length, reader.buffPos);
        });
    }

    [Fact]
    public void Any_image_saved_to_the_file_reads_back_whole()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fortdefence-saveprop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = folder + "/patch.bin";
            // A save goes only into a file that exists; the first read makes it.
            SaveFileHandler.ReadFile(file);
            Gen.Byte.Array[0, 6000].Sample(image =>
            {
                SaveFileHandler.SaveFile(file, image);
                Assert.Equal(image, SaveFileHandler.ReadFile(file));
            }, iter: 20, threads: 1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
