/*
 * Makes saving fail on purpose and checks that the game plays on, keeps the previous save whole
 * and saves again once the cause is gone. TroubledFolder provides the failure: Break starts a
 * trouble and Mend ends the same one, on a real mount or with blocking folders, as decided once in
 * the constructor. The other tests cover a data folder that disappears, saves written in the
 * background, and a settings file that cannot be read normally. ReadCoins looks at the file on
 * disk, apart from the running state, so that the two can be compared.
 */
using System.Diagnostics;
using External_Tools;
using FortDefence.Engine;
using FortDefence.Engine.Tests.Core;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// A data folder of its own, mounted where the system lets the tests mount (a small memory file system
/// that can be filled, remounted read-only); elsewhere the same troubles are stood in for by a folder that
/// takes the name every save is staged under, so that each write fails as it would.
/// </summary>
internal sealed class TroubledFolder : IDisposable
{
    private const int Size = 256 * 1024;
    private readonly string mountPoint;
    private readonly bool mounted;

    public TroubledFolder()
    {
        mountPoint = GameStart.NewFolder();
        Directory.CreateDirectory(mountPoint);
        // The folder must exist before it can be mounted on. Where the system is not Linux, or the
        // mount command is missing or refused, mounted stays false and the later calls work with
        // blocking folders.
        mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", $"size={Size}", "tmpfs", mountPoint);
        Path = mountPoint;
    }

    public string Path { get; }

    public string SavePath => System.IO.Path.Combine(Path, PlayerStateManagerScript.SaveFileName);

    /// <summary>What the player is told the trouble is, on a real mount.</summary>
    public string Reason(string trouble) => !mounted ? "" : trouble == "full" ? "le disque est plein" : "le dossier de données est en lecture seule";

    public void Break(string trouble)
    {
        if (!mounted)
        {
            // A folder under the temporary name of each of the three files blocks the saves; which
            // trouble was asked for makes no difference here.
            foreach (var name in new[] { PlayerStateManagerScript.SaveFileName, SaveCopies.CopyName, SaveCopies.RecordName })
            {
                Directory.CreateDirectory(System.IO.Path.Combine(Path, name + SaveFileHandler.TempSuffix));
            }
            return;
        }
        if (trouble == "full")
        {
            using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    filler.Write(block);
                    // Flushing each block brings the full disk to light inside the try. At 256 KB
                    // the loop ends after at most 64 blocks of 4096 bytes.
                    filler.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }
        else
        {
            Assert.True(Run("mount", "-o", "remount,ro", mountPoint));
        }
    }

    public void Mend(string trouble)
    {
        if (!mounted)
        {
            foreach (var name in new[] { PlayerStateManagerScript.SaveFileName, SaveCopies.CopyName, SaveCopies.RecordName })
            {
                Directory.Delete(System.IO.Path.Combine(Path, name + SaveFileHandler.TempSuffix));
            }
        }
        else if (trouble == "full")
        {
            File.Delete(System.IO.Path.Combine(Path, "filler"));
        }
        else
        {
            Assert.True(Run("mount", "-o", "remount,rw", mountPoint));
        }
    }

    public void Dispose()
    {
        if (mounted)
        {
            // The mount has to go first, since a folder that is still a mount point cannot be
            // removed.
            Run("umount", mountPoint);
        }
        try
        {
            Directory.Delete(mountPoint, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    /// <summary>
    /// True only when the command ran and ended with code 0. A command that cannot be started
    /// counts as false, which lets the constructor fall back.
    /// </summary>
    private static bool Run(string command, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

public class SaveTroubleTests
{
    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void AFolderThatCannotBeWrittenLetsThePlayerPlayTellsWhyLeavesNoTemporaryFileAndTheNextSaveTriesAgain(string trouble)
    {
        using var folder = new TroubledFolder();
        using (var game = new GameStart(folder.Path).Boot())
        {
            var state = game.PlayerState;
            // These 10 coins must reach the disk before the trouble starts, as they are the
            // previous save checked below.
            state.AddCoins(10);
            game.Host.RunSeconds(0.3f);
            folder.Break(trouble);

            state.AddCoins(5);
            game.Host.RunSeconds(0.3f);

            Assert.Equal(15, state.playerInformation.coinsCount);
            Assert.False(state.saveStatus.canSave);
            Assert.StartsWith(SaveStatus.CannotSavePrefix + folder.Reason(trouble), state.saveStatus.message);
            // GetFiles does not list folders, so the blocking ones with the same suffix are not
            // counted.
            Assert.Empty(Directory.GetFiles(folder.Path, "*" + SaveFileHandler.TempSuffix));
            // One line each, no stack trace.
            Assert.All(game.Host.Log.Messages, m => Assert.DoesNotContain("\n", m));
            Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == "error");
            // The save that failed is still the whole previous one.
            Assert.Equal(10, ReadCoins(folder.SavePath));

            // Told once, not at every save.
            int told = state.saveStatus.version;
            state.AddCoins(1);
            game.Host.RunSeconds(0.3f);
            Assert.Equal(told, state.saveStatus.version);

            folder.Mend(trouble);
            state.AddCoins(1);
            game.Host.RunSeconds(0.3f);
            Assert.True(state.saveStatus.canSave);
            Assert.Equal(SaveStatus.SavedAgain, state.saveStatus.message);
        }
        using var next = new GameStart(folder.Path).Boot();
        // 10 + 5 + 1 + 1 = 17: the coins earned while nothing could be written stayed in memory
        // and went out with the first save that worked.
        Assert.Equal(17, next.PlayerState.playerInformation.coinsCount);
    }

    [Fact]
    public void AMissingDataFolderLetsTheGameRunAndIsMadeAgainAtTheNextSave()
    {
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path).Boot();
        Directory.Delete(folder.Path, recursive: true);

        game.PlayerState.AddCoins(3);
        game.Host.RunSeconds(0.3f);

        Assert.True(game.PlayerState.saveStatus.canSave);
        Assert.Equal(3, ReadCoins(Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName)));
    }

    [Fact]
    public void SavesWrittenOffTheFrameLandInOrderTheLastOneOnDiskAndAllBeforeTheEnd()
    {
        using var folder = new TempFolder();
        var writer = SaveWriter.Shared;
        using var game = new GameStart(folder.Path).Boot();
        var state = game.PlayerState;
        var landed = new List<int>();
        using var watcher = new FileSystemWatcher(folder.Path, PlayerStateManagerScript.SaveFileName);
        // The writer is shared beyond this test, so the finally block has to empty it and switch
        // this back for the tests that follow.
        writer.Background = true;
        try
        {
            for (int i = 1; i <= 40; i++)
            {
                state.AddCoins(1);
                // Every third step lasts longer than the save delay of 0.1 s, so a save falls due;
                // the short steps let changes gather in between.
                game.Host.RunSeconds(i % 3 == 0 ? 0.2f : 0.02f);
                if (writer.Waiting == 0)
                {
                    landed.Add(ReadCoins(game.SavePath));
                }
            }
            // The program ends right after a change: the save still waiting for its delay is written too.
            state.AddCoins(1);
            state.FlushSaves();
        }
        finally
        {
            writer.Flush();
            writer.Background = false;
        }

        Assert.Equal(41, ReadCoins(game.SavePath));
        Assert.Equal(File.ReadAllBytes(game.SavePath), File.ReadAllBytes(SaveCopies.CopyPath(game.SavePath)));
        Assert.NotEmpty(landed);
        // Sorted equals unsorted only if the coins seen on disk never went down; repeated values
        // are allowed.
        Assert.Equal(landed.Order(), landed);
    }

    private static int ReadCoins(string saveFile)
    {
        var content = SaveContent.Decode(SaveFileHandler.ReadFile(saveFile), false, false, false, false);
        return content.Player().Coins;
    }

    [Theory]
    [InlineData(HostileFiles.Hostile.Fifo)]
    [InlineData(HostileFiles.Hostile.LinkToDevZero)]
    [InlineData(HostileFiles.Hostile.Huge)]
    public async Task AHostileSettingsFileIsRefusedAtOnceAndNeverCopied(HostileFiles.Hostile kind)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "settings.txt");
        // The long literal matters: 3 × 2^30 is 3,221,225,472, beyond the int limit of
        // 2,147,483,647.
        Assert.True(HostileFiles.Make(kind, path, hugeSize: 3L << 30));
        var log = new MemoryLog();

        // Reading a pipe with no writer, or a device that never ends, could block for good. Off
        // this thread and with a ten-second limit, that fails the test instead of hanging it.
        var read = await Task.Run(() => new KeyValueFile(folder.Path, "settings.txt", log).Read()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(read);
        Assert.Single(log.Lines);
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + KeyValueFile.UnreadableSuffix));
    }
}
