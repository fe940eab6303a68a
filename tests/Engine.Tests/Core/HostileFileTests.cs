/*
 * Puts unsuitable entries where BoundedFile and FilePreferences expect ordinary files, inside a
 * HeadlessHost's data folder. BoundedFile must refuse them with an exception, while
 * FilePreferences must carry on empty and log one warning. A last test blocks saving and checks
 * that values stay usable in memory.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>Files in the data folder that are not what the game wrote there.</summary>
public class HostileFileTests
{
    [Theory]
    [InlineData(HostileFiles.Hostile.Fifo)]
    [InlineData(HostileFiles.Hostile.LinkToDevZero)]
    [InlineData(HostileFiles.Hostile.LinkToFifo)]
    [InlineData(HostileFiles.Hostile.Directory)]
    [InlineData(HostileFiles.Hostile.Huge)]
    public async Task ABoundedReadRefusesAnythingButASmallRegularFileAtOnce(HostileFiles.Hostile kind)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "patch.bin");
        // Make returns false where the system lacks such an entry, and the test then fails here
        // instead of going on to read a missing file.
        Assert.True(HostileFiles.Make(kind, path));

        // On a FIFO a plain read would wait for a writer forever: the time-out turns a hang into a failure.
        var error = await Assert.ThrowsAsync<FileRefusedException>(
            () => Task.Run(() => BoundedFile.Read(path)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    [InlineData(BoundedFile.DefaultLimit)]
    public void ABoundedReadReturnsARegularFileWholeUpToTheBound(int size)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "file");
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);
        // A link as such is not refused: one that leads to a regular file reads like the file,
        // while a missing path gives null.
        File.CreateSymbolicLink(path + ".link", path);

        Assert.Equal(content, BoundedFile.Read(path));
        Assert.Equal(content, BoundedFile.Read(path + ".link"));
        Assert.Null(BoundedFile.Read(path + ".missing"));
        // An empty file is left out because its limit would be -1.
        if (size > 0)
        {
            Assert.Throws<FileRefusedException>(() => BoundedFile.Read(path, size - 1));
        }
    }

    [Theory]
    [InlineData(HostileFiles.Hostile.Fifo)]
    [InlineData(HostileFiles.Hostile.LinkToDevZero)]
    [InlineData(HostileFiles.Hostile.Directory)]
    [InlineData(HostileFiles.Hostile.Huge)]
    public async Task HostilePreferencesStartEmptyWithOneLineAndAreNeverCopiedWhole(HostileFiles.Hostile kind)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, FilePreferences.FileName);
        // 3L << 30 is 3,221,225,472 bytes, more than a single byte array can hold. The file is
        // sparse, so making it is cheap, but a full copy would not be.
        Assert.True(HostileFiles.Make(kind, path, hugeSize: 3L << 30));

        // The constructor reads the file, so it runs on another thread under a time-out, in case
        // opening a FIFO blocks.
        var prefs = await Task.Run(() => new FilePreferences(host.DataPath, host.Log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(prefs.HasKey("fStart"));
        // A refused entry must not be set aside as an ".unreadable" copy.
        Assert.False(File.Exists(path + ".unreadable"));
        var warning = Assert.Single(host.Log.Lines, l => l.Level == "warning");
        Assert.DoesNotContain('\n', warning.Message);
    }

    [Fact]
    public void PreferencesInAFolderThatCannotBeWrittenStayInMemoryAndLeaveNoTemporaryFile()
    {
        using var host = new HeadlessHost();
        var prefs = new FilePreferences(host.DataPath, host.Log);
        prefs.SetInt("fStart", 1);
        // The temporary file's name taken by a folder: the write fails as on a read-only or full disk.
        Directory.CreateDirectory(prefs.FilePath + ".tmp");

        // The failed save must not throw; it leaves a warning and the value in memory, and a
        // second instance reading the folder does not see it.
        prefs.SetInt("TermAccept", 1);

        Assert.True(prefs.HasKey("TermAccept"));
        Assert.Contains(host.Log.Lines, l => l.Level == "warning" && l.Message.StartsWith("Preferences not saved", StringComparison.Ordinal));
        Assert.False(new FilePreferences(host.DataPath, new MemoryLog()).HasKey("TermAccept"));
        Directory.Delete(prefs.FilePath + ".tmp");
        // With the name free again, the next SetInt reaches the disk without a separate save call.
        prefs.SetInt("TermAccept", 2);
        Assert.Equal(2, new FilePreferences(host.DataPath, new MemoryLog()).GetInt("TermAccept"));
    }
}
