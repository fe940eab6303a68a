/*
 * Checks the picture made of a battle report: what ReportPlots draws and where ReportFile saves
 * it. Battle builds a made-up report without playing anything, and PureRed counts the pixels that
 * mark the door's fall. The file tests save replays and pictures in a temporary folder and look at
 * names, clean-up along with the replay, and the warning on failure.
 */
using FortDefence.Engine;
using FortDefence.Game.Content.Report;
using FortDefence.Game.Replays;
using FortDefence.Game.Report;

namespace FortDefence.Game.Tests.Report;

public sealed class ReportPictureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fd-report-png-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Gives 61 samples, one a second. The door loses 1 a second, so with a fall at 40 it goes from
    /// 61 at second 39 straight to 0; with null it still has 40 at the end and the battle counts as
    /// won.
    /// </summary>
    private static BattleReport Battle(float? fell)
    {
        var r = new BattleReport { Outcome = fell == null ? "won" : "lost", DoorMaxHealth = 100f, DoorFellAt = fell, DoorFellWave = 2, WaveReached = 2, MaxWaves = 3 };
        for (int t = 0; t <= 60; t++)
        {
            r.AddDamage(DamageSources.Tower, 4f);
            r.AddSample(t, fell != null && t >= fell ? 0f : 100f - t, t % 10);
        }
        r.AddKills(1, 4);
        r.AddKills(2, 6);
        return r;
    }

    /// <summary>
    /// Steps four bytes a pixel and ignores alpha. The limits accept red that is slightly blended
    /// but not the softer reds.
    /// </summary>
    private static int PureRed(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i] > 240 && rgba[i + 1] < 20 && rgba[i + 2] < 20)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_doors_fall_is_marked_only_when_it_fell()
    {
        var fell = ReportPlots.Render(Battle(40f), 800, 400);
        var held = ReportPlots.Render(Battle(null), 800, 400);

        // The raw pixels hold the plots alone, while the PNG is taller by the caption.
        Assert.Equal(800 * 400 * 4, fell.Rgba.Length);
        using var saved = SkiaSharp.SKBitmap.Decode(fell.Png);
        Assert.Equal((800, 400 + ReportPlots.CaptionHeight), (saved.Width, saved.Height));
        Assert.True(PureRed(fell.Rgba) > 200, $"{PureRed(fell.Rgba)} red pixels");
        // None at all without a fall: this also shows that no curve or label uses this red, so the
        // count above can only come from the mark.
        Assert.Equal(0, PureRed(held.Rgba));
    }

    [Fact]
    public void The_picture_is_named_after_its_replay_and_goes_with_it()
    {
        var log = new MemoryLog();
        var replays = new List<string>();
        // One replay more than the folder keeps, a second apart, so the last save pushes out
        // exactly the first, the one given a picture.
        for (int i = 0; i < ReplayFolder.Kept + 1; i++)
        {
            string replay = ReplayFolder.Save(folder, new ReplayFile(), new DateTime(2026, 3, 1, 10, 0, i), log)!;
            replays.Add(replay);
            if (i == 0)
            {
                // With a replay the name comes from its path, so the time passed must not matter.
                string path = ReportFile.PathFor(folder, replay, DateTime.MinValue);
                Assert.Equal(Path.ChangeExtension(replay, ".png"), path);
                Assert.Equal(path, ReportFile.Save(path, [1, 2, 3], log));
                Assert.True(File.Exists(path));
            }
        }

        Assert.False(File.Exists(replays[0]));
        Assert.False(File.Exists(Path.ChangeExtension(replays[0], ".png")));
    }

    [Fact]
    public void Without_a_replay_it_goes_to_the_replays_folder_and_a_folder_that_cannot_be_written_gives_a_warning()
    {
        var log = new MemoryLog();
        string path = ReportFile.PathFor(folder, null, new DateTime(2026, 3, 1, 10, 0, 0));
        // Without a replay the time makes the name: date, time of day, then milliseconds.
        Assert.Equal(Path.Combine(folder, ReplayFolder.FolderName, "rapport-20260301-100000-000.png"), path);

        // An empty file takes the name that the next path uses as a folder, so nothing can be
        // written beneath it.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "blocked"), "");
        string blocked = Path.Combine(folder, "blocked", "x.png");

        Assert.Null(ReportFile.Save(blocked, [1], log));
        Assert.Contains(log.Lines, l => l.Level == "warning" && l.Message.Contains("battle report cannot be written", StringComparison.Ordinal));
    }
}
