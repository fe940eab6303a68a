using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Window.Tests;

/// <summary>The replay of a battle the window closes on: written whole before the program ends.</summary>
public sealed class ReplayWindowTests : TempFolderTest
{    [Fact]
    public void A_battle_the_window_closes_on_keeps_a_whole_unfinished_replay_that_verifies()
    {
        GameProcess.RequireDisplay();

        var run = GameProcess.Run(["--data-dir", folder, "--seed", "3", "--scene", "2", "--frames", "240"]);

        Assert.Equal(0, run.ExitCode);
        string path = Assert.Single(ReplayFolder.List(folder));
        Assert.Contains($"Replay written: {path}", run.StandardError);
        Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(folder), "*.tmp"));
        // Read whole (its checksum checked): the program waited for the writer before it ended.
        var replay = ReplayFile.Read(path);
        Assert.True(replay.Outcome.Unfinished);
        Assert.InRange(replay.FrameCount, 200, 240);
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
    }
}
