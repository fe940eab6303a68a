namespace FortDefence.Window.Tests;

/// <summary>A battle started from the command line keeps the player's save as one started from the menu does.</summary>
public sealed class DirectBattleSaveTests : TempFolderTest
{    [Fact]
    public void ABattleStartedWithSceneTwoReadsTheSaveAndLeavesItWholeOnDisk()
    {
        GameProcess.RequireDisplay();
        string save = Path.Combine(folder, "patch.bin");

        var first = GameProcess.Run(["--data-dir", folder, "--seed", "1", "--scene", "2", "--frames", "30"]);
        Assert.Equal(0, first.ExitCode);
        // The new player's state, with its three gift chests, is saved with its copy before the program ends.
        byte[] written = File.ReadAllBytes(save);
        Assert.Equal(written, File.ReadAllBytes(Path.Combine(folder, "patch.copy.bin")));
        Assert.True(File.Exists(Path.Combine(folder, "patch.hash")));

        var second = GameProcess.Run(["--data-dir", folder, "--seed", "2", "--scene", "2", "--frames", "30"]);
        Assert.Equal(0, second.ExitCode);
        // Read back, not replaced by a state without the chests.
        Assert.Equal(3, ChestCount(written));
        Assert.Equal(3, ChestCount(File.ReadAllBytes(save)));
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }

    // The chest count of a save file, found by walking the sections of its image from the start.
    private static int ChestCount(byte[] file)
    {
        int at = 27 + 4 + 1 + 4 * 28;
        int Skip(int each)
        {
            int count = BitConverter.ToInt32(file, at);
            at += 4 + count * each;
            return count;
        }
        for (int i = 0; i < 5; i++)
        {
            Skip(1);            // a spell name
        }
        Skip(1);                // the player block
        Skip(8);                // the quests
        Skip(1);                // the game events
        return BitConverter.ToInt32(file, at);
    }
}
