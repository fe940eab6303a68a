using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_recorded_battle_plays_back_to_the_same_outcome_kills_damage_and_end_frame()
    {
        var (path, _) = RecordedBattle.Play(folder);
        Assert.NotNull(path);
        var replay = ReplayFile.Read(path!);
        Assert.NotEqual("running", replay.Outcome.Outcome);
        Assert.True(replay.Outcome.Kills > 0);
        Assert.Contains(replay.Events, e => e.Event.Kind == InputEventKind.KeyDown);

        using var playback = ReplayPlayback.Start(replay, new MemoryLog());
        playback.RunToEnd();

        Assert.Null(playback.DriftFrame);
        Assert.Equal(replay.Outcome, playback.Result);
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
    }
}
