/*
 * Covers the replay file format and the folder that keeps replays. Small builds a valid replay of
 * four frames, which the tests read back, spoil in one respect, or save through ReplayFolder.
 * Spoiled replays go to disk and through ReplayFile.Read, whose refusal must name the fault. The
 * folder tests check how many replays stay, what a failed write costs, and that the background
 * writer has finished after Flush. Each test works in a temporary folder of its own, deleted in
 * Dispose if it was made.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-replayfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The four frames are numbered 0 to 3, and the events are added in frame order, the last one
    /// at frame 2. The bad cases depend on this: frame 4 is the first past the end, and an event of
    /// frame 0 added last is out of order. The change runs after everything is filled in, so it can
    /// override or extend any of it.
    /// </summary>
    private static ReplayFile Small(Action<ReplayFile>? change = null)
    {
        var replay = new ReplayFile
        {
            Seed = 42,
            Waves = 3,
            Spells = new[] { "Frost", "", "", "", "" },
            Abillities = new[] { new RecordedAbillity(new float[11]) },
            StartedAt = new DateTime(2026, 3, 1, 10, 0, 0),
            Outcome = new ReplayOutcome("lost", 2, 10f, 3),
            Clocks = new BattleClocks(13.069346666666668, 13.1, 770),
        };
        // The uneven second value has more digits than a float can hold, so the exact comparison
        // after reading fails if frame times lose double precision on the way.
        replay.FrameSeconds.AddRange(new[] { 1.0 / 60, 0.0171234567891, 1.0 / 30, 1.0 / 60 });
        replay.Sizes.Add(new RecordedSize(0, new Vector2(1280, 720)));
        replay.Events.Add(new RecordedEvent(1, InputEvent.Down(new Vector2(10, 20))));
        replay.Events.Add(new RecordedEvent(1, InputEvent.Up(new Vector2(10, 20))));
        replay.Events.Add(new RecordedEvent(2, InputEvent.KeyDown(Key.Alpha2)));
        replay.Hashes.Add(new RecordedHash(0, 0xfeedUL));
        change?.Invoke(replay);
        return replay;
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var written = Small();
        var read = ReplayFile.FromBytes(written.ToBytes());
        Assert.Equal(written.Seed, read.Seed);
        Assert.Equal(written.Spells, read.Spells);
        Assert.Equal(written.FrameSeconds, read.FrameSeconds);
        Assert.Equal(written.Events, read.Events);
        Assert.Equal(written.Hashes, read.Hashes);
        Assert.Equal(written.Outcome, read.Outcome);
        Assert.Equal(written.StartedAt, read.StartedAt);
        Assert.Equal(written.Clocks, read.Clocks);
    }

    /// <summary>
    /// The first text picks the fault in the switch of the test below; the second is a fragment the
    /// refusal message must contain. A row added here needs its own arm there, or the switch
    /// throws.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "truncated" },
        { "cut to its header", "truncated" },
        { "another format", "format 7" },
        { "the first format", "format 1, by an earlier version" },
        { "clocks of no time", "clocks" },
        { "another game version", "version 0.0.1" },
        { "a byte changed", "damaged" },
        { "bytes added", "damaged" },
        { "not a replay", "not a FortDefence replay" },
        { "inputs out of order", "out of order" },
        { "input past the end", "past its last frame" },
        { "hash past the end", "past its last frame" },
        { "end past the end", "past its last frame" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_the_reason(string fault, string said)
    {
        // Faults put in the replay before ToBytes are written like good values, so the reader has
        // to object to the values themselves; the others spoil the finished bytes. All of this
        // runs before Assert.Throws, so ToBytes must accept bad values and leave the refusal to
        // Read.
        byte[] bytes = fault switch
        {
            "truncated" => Small().ToBytes()[..^10],
            "cut to its header" => Small().ToBytes()[..12],
            "another format" => WithFormat(Small().ToBytes(), 7),
            "the first format" => WithFormat(Small().ToBytes(), 1),
            "clocks of no time" => Small(r => r.Clocks = new BattleClocks(double.NaN, 1, 1)).ToBytes(),
            "another game version" => Small(r => r.GameVersion = "0.0.1").ToBytes(),
            "a byte changed" => Flip(Small().ToBytes(), 20),
            "bytes added" => [.. Small().ToBytes(), 0],
            "not a replay" => "hello, this is text"u8.ToArray(),
            "inputs out of order" => Small(r => r.Events.Add(new RecordedEvent(0, InputEvent.KeyUp(Key.Alpha2)))).ToBytes(),
            "input past the end" => Small(r => r.Events.Add(new RecordedEvent(4, InputEvent.KeyUp(Key.Alpha2)))).ToBytes(),
            "hash past the end" => Small(r => r.Hashes.Add(new RecordedHash(60, 1))).ToBytes(),
            "end past the end" => Small(r => r.Outcome = r.Outcome with { EndFrame = 4 }).ToBytes(),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "bad" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);

        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(path));
        Assert.Contains(said, refused.Message);
    }

    /// <summary>
    /// Overwrites in place the four bytes at offset 4, where the format number lies. The rows using
    /// it expect the format to be named in the message, not a report of damage.
    /// </summary>
    private static byte[] WithFormat(byte[] bytes, int format)
    {
        BitConverter.GetBytes(format).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// An exclusive or with a non-zero value changes the byte whatever it held, so the spoiled file
    /// cannot happen to equal the good one.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x5a;
        return bytes;
    }

    [Fact]
    public void The_newest_twenty_replays_are_kept()
    {
        var start = new DateTime(2026, 3, 1, 10, 0, 0);
        var log = new MemoryLog();
        var written = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            written.Add(ReplayFolder.Save(folder, Small(), start.AddMinutes(i), log)!);
        }
        // Two battles in the same millisecond both keep their replay.
        string twin = ReplayFolder.Save(folder, Small(), start.AddMinutes(24), log)!;

        var kept = ReplayFolder.List(folder);
        Assert.Equal(ReplayFolder.Kept, kept.Count);
        // 26 replays were saved in all, 25 a minute apart and the twin. The oldest 6 are gone:
        // Skip(6) leaves 19, and the twin makes 20. The order counts too: List gives the oldest
        // first, and the twin comes after the replay whose time it shares.
        Assert.Equal(written.Skip(6).Append(twin), kept);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_replays_folder_that_cannot_be_written_costs_the_replay_and_one_warning()
    {
        Directory.CreateDirectory(folder);
        // A plain file where the replays folder should be stops the folder from being created,
        // without touching any permissions.
        File.WriteAllText(ReplayFolder.PathIn(folder), "in the way");
        var log = new MemoryLog();

        Assert.Null(ReplayFolder.Save(folder, Small(), DateTime.Now, log));
        var warning = Assert.Single(log.Lines);
        Assert.Equal("warning", warning.Level);
        Assert.Contains("replay", warning.Message);
    }

    [Fact]
    public void A_replay_handed_to_the_background_writer_is_whole_once_it_is_flushed()
    {
        // A writer of the test's own keeps its queue apart from the shared one that played battles
        // flush.
        var writer = new External_Tools.SaveWriter { Background = true };
        var log = new MemoryLog();
        var replays = Enumerable.Range(0, 3).Select(i => Small(r => r.Seed = i)).ToList();
        var written = new string?[3];
        var stamp = new DateTime(2026, 3, 1, 10, 0, 0);
        for (int i = 0; i < replays.Count; i++)
        {
            // The callback may run after the loop has moved on. It needs its own copy of the
            // index, since i itself could have reached 3, past the end of the array.
            int n = i;
            // All in the same millisecond: the writer numbers them in the order they were handed over.
            ReplayFolder.SaveLater(folder, replays[i], stamp, log, path => written[n] = path, writer);
        }
        // Nothing may be asserted before this: the callbacks that fill the array are only sure to
        // have run once the writer is flushed.
        writer.Flush();

        Assert.All(written, Assert.NotNull);
        Assert.Equal(written, ReplayFolder.List(folder));
        Assert.Equal(new[] { 0, 1, 2 }, written.Select(p => ReplayFile.Read(p!).Seed));
        // A leftover .tmp file would mean a replay that never reached its final name.
        Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(folder), "*.tmp"));
    }
}
