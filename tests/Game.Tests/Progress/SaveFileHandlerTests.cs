/*
 * Checks the save file byte for byte against a layout built by hand, so that a matching mistake in
 * writing and reading cannot hide. Each test gets its own folder with no save in it; SaveFile
 * writes only over an existing file, so tests that save call ReadFile first to create one. The
 * tests cover round trips, failed and interrupted saves, and damaged files, which must be refused
 * without being changed. The handler's log is static, so it is cleared after each test.
 */
using System.Buffers.Binary;
using External_Tools;
using FortDefence.Engine;

namespace FortDefence.Game.Tests.Progress;

public sealed class SaveFileHandlerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-save-" + Guid.NewGuid().ToString("N"));
    private readonly string file;

    public SaveFileHandlerTests()
    {
        Directory.CreateDirectory(folder);
        file = folder + "/patch.bin";
    }

    public void Dispose()
    {
        // Without this, later tests would go on writing into this test's log.
        SaveFileHandler.Log = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The file layout written out field by field: header, one byte array, end marker.</summary>
    private static byte[] ExpectedFile(byte[] image)
    {
        // The header takes 17 bytes: a record byte, then root id 1, header id -1 and version 1.0
        // as four ints.
        var bytes = new List<byte> { 0x00 };
        void Int(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b);
        }
        Int(1);
        Int(-1);
        Int(1);
        Int(0);
        // A primitive array record: its id, which must equal the root id in the header, its
        // length, and the element type 0x02 for bytes. The image thus starts at 27, and with the
        // end marker the file is 28 bytes longer than the image.
        bytes.Add(0x0F);
        Int(1);
        Int(image.Length);
        bytes.Add(0x02);
        bytes.AddRange(image);
        bytes.Add(0x0B);
        return bytes.ToArray();
    }

    /// <summary>
    /// Gives 5, 36, 67 and so on modulo 256. As 31 is odd, no value repeats within 256 bytes, so a
    /// shifted or cut image does not compare equal.
    /// </summary>
    private static byte[] Image(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 5)).ToArray();

    // The save, its identical copy and the record of their hashes; nothing staged is left.
    private static readonly string[] SavedSet = ["patch.bin", "patch.copy.bin", "patch.hash"];

    /// <summary>
    /// Lists folders as well as files, sorted by name, so a leftover staging entry of either kind
    /// shows up.
    /// </summary>
    private string[] FolderEntries() => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Reading_a_missing_file_creates_a_zero_save_that_a_later_save_rewrites()
    {
        byte[] image = SaveFileHandler.ReadFile(file);

        Assert.Equal(new byte[2048], image);
        Assert.Equal(ExpectedFile(new byte[2048]), File.ReadAllBytes(file));
        // 2048 bytes of image plus 28 of wrapper.
        Assert.Equal(2076, new FileInfo(file).Length);

        byte[] next = Image(300);
        SaveFileHandler.SaveFile(file, next);

        // 300 + 28: the file has shrunk, so no tail of the longer first save remains.
        Assert.Equal(328, new FileInfo(file).Length);
        Assert.Equal(ExpectedFile(next), File.ReadAllBytes(file));
        Assert.Equal(next, SaveFileHandler.ReadFile(file));
        Assert.Equal(SavedSet, FolderEntries());
    }

    [Fact]
    public void Saving_to_a_missing_file_only_logs()
    {
        var log = new MemoryLog();
        SaveFileHandler.Log = log;

        SaveFileHandler.SaveFile(file, Image(10));

        Assert.Empty(FolderEntries());
        Assert.True(log.Contains("Save File not found"));
    }

    /// <summary>
    /// Covers an empty image, a single byte, exactly the reader's minimum buffer of 2048, and one
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2048)]
    [InlineData(3000)]
    public void Images_of_any_length_come_back_whole(int length)
    {
        SaveFileHandler.ReadFile(file);
        byte[] image = Image(length);

        SaveFileHandler.SaveFile(file, image);

        Assert.Equal(ExpectedFile(image), File.ReadAllBytes(file));
        byte[] back = SaveFileHandler.ReadFile(file);
        Assert.Equal(image, back);
        var reader = new BufferDataHandler();
        reader.SetBuffer(back);
        // The reader's buffer is never shorter than 2048 here: an image of 1 byte gives 2048, one
        // of 3000 gives 3000. Only the first part, as long as the image, is compared below.
        Assert.Equal(Math.Max(2048, length), reader.buffer.Length);
        Assert.Equal(image, reader.buffer[..length]);
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_one()
    {
        byte[] previous = Image(200);
        SaveFileHandler.ReadFile(file);
        SaveFileHandler.SaveFile(file, previous);
        // Attached after the good save, so the single line expected below can only come from the
        // failed one.
        var log = new MemoryLog();
        SaveFileHandler.Log = log;
        // Nothing can be written where the new save is staged.
        Directory.CreateDirectory(file + SaveFileHandler.TempSuffix);

        SaveFileHandler.SaveFile(file, Image(500));

        Assert.Equal(ExpectedFile(previous), File.ReadAllBytes(file));
        Assert.Equal(previous, SaveFileHandler.ReadFile(file));
        // Told once, as a warning: the failure is not passed off as a save.
        var line = Assert.Single(log.Lines);
        Assert.Equal("warning", line.Level);
        Assert.StartsWith("Save failed", line.Message);
    }

    [Fact]
    public void A_save_replaces_a_staging_file_left_by_a_crash()
    {
        SaveFileHandler.ReadFile(file);
        // The leftover is longer than the new save, so writing over its start without cutting it
        // would leave junk after the end marker.
        File.WriteAllBytes(file + SaveFileHandler.TempSuffix, Image(5000));

        SaveFileHandler.SaveFile(file, Image(40));

        Assert.Equal(Image(40), SaveFileHandler.ReadFile(file));
        Assert.Equal(SavedSet, FolderEntries());
    }

    /// <summary>
    /// Cuts fall inside or between the fields: 17 is the end of the header, 22 comes after the
    /// array id, 24 is within the length, 26 is just before the type byte and 50 is inside the
    /// image. The others are well-formed records of another kind, or lengths the file cannot hold.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] good = ExpectedFile(Image(64));
        byte[] header = good[..17];
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one byte", [0x00] },
            { "header cut", good[..9] },
            { "header only", header },
            { "array record cut", good[..22] },
            { "length cut", good[..24] },
            { "no type byte", good[..26] },
            { "image cut", good[..50] },
            { "no end marker", good[..^1] },
            { "trailing junk", [.. good, 0x0B] },
            { "text", System.Text.Encoding.ASCII.GetBytes("hello, this is not a save") },
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 97 + 13)).ToArray() },
            // A serialised string as root: BinaryObjectString id 1, length 2, "ab".
            { "string root", [.. header, 0x06, 1, 0, 0, 0, 2, (byte)'a', (byte)'b', 0x0B] },
            // An int array as root.
            { "int array root", [.. header, 0x0F, 1, 0, 0, 0, 2, 0, 0, 0, 0x08, 1, 0, 0, 0, 2, 0, 0, 0, 0x0B] },
            // A single primitive as root.
            { "int root", [.. header, 0x08, 0x08, 7, 0, 0, 0, 0x0B] },
            // Array length far beyond the file.
            { "oversized length", [.. header, 0x0F, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0x02, 1, 2, 3, 0x0B] },
            { "negative length", [.. header, 0x0F, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x02, 0x0B] },
            { "wrong root id", [0x00, 2, 0, 0, 0, .. good[5..]] },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_and_left_alone(string what, byte[] content)
    {
        File.WriteAllBytes(file, content);

        var ex = Assert.Throws<SaveReadException>(() => SaveFileHandler.ReadFile(file));

        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
        Assert.Equal(content, File.ReadAllBytes(file));
        // Refusing a file must not create a copy or a hash record either, unlike the reading of a
        // missing file, which makes a new save.
        Assert.Equal(["patch.bin"], FolderEntries());
    }

    [Fact]
    public void Any_damaged_wrapper_byte_gives_a_clean_refusal_or_the_array()
    {
        byte[] image = Image(16);
        byte[] good = ExpectedFile(image);
        // The 27 bytes before the image and the end marker after it. Image bytes are left out,
        // because a change there still decodes, only to a different array.
        int[] wrapperPositions = [.. Enumerable.Range(0, 27), good.Length - 1];
        foreach (int pos in wrapperPositions)
        {
            // Some values equal the byte already there, such as 0x00 at position 0; the file is
            // then intact and must read back.
            foreach (byte value in new byte[] { 0x00, 0x01, 0x02, 0x0B, 0x0F, 0x7F, 0x80, 0xFF })
            {
                byte[] damaged = (byte[])good.Clone();
                damaged[pos] = value;
                File.WriteAllBytes(file, damaged);
                // Two outcomes pass: the exact image or a SaveReadException. Any other exception
                // escapes and fails the test.
                try
                {
                    byte[] back = SaveFileHandler.ReadFile(file);
                    // Some bytes (ids, versions) the decoder tolerates; then the image must be intact.
                    Assert.Equal(image, back);
                }
                catch (SaveReadException)
                {
                    // Refused cleanly.
                }
                // Holds for both outcomes: reading neither repairs nor rewrites the file.
                Assert.Equal(damaged, File.ReadAllBytes(file));
            }
        }
    }
}
