/*
 * Records whole battles with RecordedBattle and plays them back to see that they match. Play
 * writes the replay into the test's folder, ReplayFile.Read loads it, and ReplayPlayback runs it
 * to the end, after which DriftFrame and Result tell whether it followed the recording. The
 * remaining tests alter an input, compare the player's files before and after, block the replays
 * folder, or close the battle midway. The game keeps static state, so Dispose resets it after each
 * test.
 */
using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-replays-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so every test here has to make it, by
    /// playing a battle or by hand.
    /// </summary>
    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_recorded_battle_plays_back_to_the_same_outcome_kills_damage_and_end_frame()
    {
        var (path, _, _) = RecordedBattle.Play(folder);
        Assert.NotNull(path);
        var replay = ReplayFile.Read(path!);
        // The battle must have ended, with kills and key presses in it; otherwise equal outcomes
        // would prove little about the playback.
        Assert.NotEqual("running", replay.Outcome.Outcome);
        Assert.True(replay.Outcome.Kills > 0);
        Assert.Contains(replay.Events, e => e.Event.Kind == InputEventKind.KeyDown);

        using var playback = ReplayPlayback.Start(replay, new MemoryLog());
        playback.RunToEnd();

        Assert.Null(playback.DriftFrame);
        Assert.Equal(replay.Outcome, playback.Result);
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
    }

    [Fact]
    public void A_changed_input_is_caught_by_the_first_state_hash_after_it()
    {
        var replay = ReplayFile.Read(RecordedBattle.Play(folder).Path!);
        // The spell key of frame 101 becomes the pause key: the battle stands still from there.
        int index = replay.Events.FindIndex(e => e.Frame == 101 && e.Event.Kind == InputEventKind.KeyDown);
        // The script presses a spell key when frame % 45 is 11, and 101 = 2 × 45 + 11, so a key
        // press is expected at this frame.
        Assert.True(index >= 0);
        replay.Events[index] = replay.Events[index] with { Event = InputEvent.KeyDown(Key.P) };
        // Going through bytes again shows that the altered replay is still a valid file: only
        // playing it can reveal the change.
        var tampered = ReplayFile.FromBytes(replay.ToBytes());

        using var playback = ReplayPlayback.Start(tampered, new MemoryLog());
        playback.RunToEnd();

        // The input differs from frame 101, but the state is first compared after that at frame
        // 120. Playback stops there with frames 0 to 120 played, hence a Frame of 121.
        Assert.Equal(120, playback.DriftFrame);
        Assert.Equal(121, playback.Frame);
        Assert.Contains("frame 120", ReplayPlayback.Verify(tampered, new MemoryLog()));
    }

    [Fact]
    public void Playing_a_replay_leaves_the_players_save_byte_identical()
    {
        var replay = ReplayFile.Read(RecordedBattle.Play(folder).Path!);
        string save = Path.Combine(folder, "patch.bin");
        Assert.True(File.Exists(save));
        // Takes the path and content of each file in the data folder, the replay included, so that
        // a file added, removed or rewritten by the playback shows up.
        var before = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        string temporary;
        using (var playback = ReplayPlayback.Start(replay, new MemoryLog()))
        {
            temporary = playback.DataPath;
            playback.RunToEnd();
            Assert.Equal(replay.Outcome, playback.Result);
        }

        var after = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, file => Assert.Equal(file.Value, after[file.Key]));
        // The playback's own data folder must go when it is disposed, which is why its path is
        // kept outside the using block.
        Assert.False(Directory.Exists(temporary));
    }

    [Fact]
    public void A_battle_whose_replays_folder_cannot_be_written_goes_on_to_its_end_with_one_warning()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(ReplayFolder.PathIn(folder), "in the way");

        var (path, log, outcome) = RecordedBattle.Play(folder);

        Assert.Null(path);
        Assert.NotEqual("running", outcome);
        var warnings = log.Lines.Where(l => l.Level == "warning" && l.Message.Contains("replay")).ToList();
        Assert.Single(warnings);
    }

    [Fact]
    public void A_battle_the_program_closes_in_the_middle_of_keeps_an_unfinished_replay_that_plays_to_its_last_frame()
    {
        int framesPlayed = 0;
        // 1500 frames at 60 a second stop the battle after 25 s, before its end. The callback runs
        // before Play loads the menu, while the recorder is still in the world to be read and
        // closed.
        var (path, _, outcome) = RecordedBattle.Play(folder, maxFrames: 1500, atEnd: world =>
        {
            framesPlayed = world.FindObjectOfType<BattleRecorder>()!.Frame;
            // What the program does when its window closes; the scene's end after it writes nothing more.
            BattleRecorder.LeaveBattleOf(world);
        });

        Assert.Equal("running", outcome);
        Assert.Equal(path, Assert.Single(ReplayFolder.List(folder)));
        var replay = ReplayFile.Read(path!);
        Assert.True(replay.Outcome.Unfinished);
        Assert.Equal(framesPlayed, replay.FrameCount);
        Assert.True(replay.Outcome.Kills > 0 || replay.Outcome.Damage > 0);

        using (var playback = ReplayPlayback.Start(replay, new MemoryLog()))
        {
            playback.RunToEnd();
            Assert.True(playback.Finished);
            Assert.Null(playback.DriftFrame);
            Assert.Equal(replay.Outcome, playback.Result);
        }
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
        // One kill more than was recorded at the close is caught.
        replay.Outcome = replay.Outcome with { Kills = replay.Outcome.Kills + 1 };
        // Only the closing figure was altered, not the inputs or hashes, so Verify has to compare
        // the totals as well as the states along the way.
        Assert.Contains("kills", ReplayPlayback.Verify(replay, new MemoryLog()));
    }
}
