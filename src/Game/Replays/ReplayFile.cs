using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Runtime.InteropServices;
using FortDefence.Engine;
using FortDefence.Game.Battle;

namespace FortDefence.Game.Replays;

/// <summary>A replay file that cannot be played: the message says why, in words the player can act on.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>An upgrade record as the battle read it (the eleven values of an ally type's record).</summary>
public sealed record RecordedAbillity(float[] Values);

/// <summary>One input event, keyed to the battle frame it reached the world in.</summary>
public readonly record struct RecordedEvent(int Frame, InputEvent Event);

/// <summary>The window's size from a frame on (aiming's rays and the UI depend on it).</summary>
public readonly record struct RecordedSize(int Frame, Vector2 Size);

/// <summary>A hash of the battle's state taken at the end of a frame.</summary>
public readonly record struct RecordedHash(int Frame, ulong Hash);

/// <summary>How the recorded battle ended: -1 end frame for a battle left before its end.</summary>
public sealed record ReplayOutcome(string Outcome, int Kills, float Damage, int EndFrame)
{
    /// <summary>The battle was left (the menu, the window closed) before it was won or lost.</summary>
    public bool Unfinished => EndFrame < 0;
}

/// <summary>The world's game time, real time and frame count as a battle's first frame read them.</summary>
public sealed record BattleClocks(double TotalTime, double UnscaledTotalTime, long FrameCount);

/// <summary>
/// Everything a battle reads from outside, and what came of it. Written as: "FDRP", the format
/// version, the payload's length, the payload (deflated) and its SHA-256, so a damaged or cut file
/// is told apart from a replay of another version before anything is played. Format 2 adds the
/// world's clocks at the battle's first frame and the units' turns, without which a battle launched
/// from the menu cannot be played again; a format 1 replay is refused, saying so.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 2;
    public const string Extension = ".fdreplay";
    /// <summary>Larger than hours of battle; a file claiming more is damaged.</summary>
    public const int MaxFrames = 10_000_000;
    private const int MaxEvents = 20_000_000;
    private const int MaxFileBytes = 64 << 20;
    private static readonly byte[] Magic = "FDRP"u8.ToArray();

    /// <summary>The game's version; a replay of another is refused, its rules may differ.</summary>
    public static string CurrentGameVersion => typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public string GameVersion { get; set; } = CurrentGameVersion;
    public int Seed { get; set; }
    public int Waves { get; set; }
    public bool BossRewarded { get; set; }
    public bool DoubleExperience { get; set; }
    public DateTime StartedAt { get; set; }
    /// <summary>The world's time scale, chosen speed and pause as the battle began.</summary>
    public float TimeScale { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>
    /// The world's clocks as the battle's first frame read them: a battle launched after minutes in the
    /// menu reads them there (the camera's shake follows real time), so a playback starts them there too.
    /// Null for a battle that never ran a frame.
    /// </summary>
    public BattleClocks? Clocks { get; set; }
    /// <summary>Miner, minion, guardian, titan.</summary>
    public RecordedAbillity[] Abillities { get; set; } = Array.Empty<RecordedAbillity>();
    /// <summary>The five slots (frost, fire, nature, physics, magic): a spell's name or "".</summary>
    public string[] Spells { get; set; } = Array.Empty<string>();
    public List<double> FrameSeconds { get; } = new();
    public List<RecordedSize> Sizes { get; } = new();
    public List<RecordedEvent> Events { get; } = new();
    public List<RecordedHash> Hashes { get; } = new();
    /// <summary>
    /// The turn (0 to <see cref="UnitDetectionScript.Phases"/> − 1) each unit of the battle took to look
    /// around, in the order they came: it follows how many objects the world had built before.
    /// </summary>
    public List<byte> Turns { get; } = new();
    /// <summary>The widths the layout asked of the window's fonts, so a headless playback lays out the same.</summary>
    public List<TextWidth> TextWidths { get; } = new();
    public ReplayOutcome Outcome { get; set; } = new("running", 0, 0f, -1);

    public int FrameCount => FrameSeconds.Count;

    public byte[] ToBytes()
    {
        var payload = new MemoryStream();
        using (var deflate = new DeflateStream(payload, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(GameVersion);
            w.Write(Seed);
            w.Write(Waves);
            w.Write(BossRewarded);
            w.Write(DoubleExperience);
            w.Write(StartedAt.Ticks);
            w.Write(TimeScale);
            w.Write(Speed);
            w.Write(Paused);
            var clocks = Clocks ?? new BattleClocks(0, 0, 0);
            w.Write(Clocks != null);
            w.Write(clocks.TotalTime);
            w.Write(clocks.UnscaledTotalTime);
            w.Write(clocks.FrameCount);
            w.Write7BitEncodedInt(Abillities.Length);
            foreach (var a in Abillities)
            {
                w.Write7BitEncodedInt(a.Values.Length);
                foreach (var v in a.Values)
                {
                    w.Write(v);
                }
            }
            w.Write7BitEncodedInt(Spells.Length);
            foreach (var s in Spells)
            {
                w.Write(s);
            }
            w.Write7BitEncodedInt(FrameSeconds.Count);
            foreach (var s in FrameSeconds)
            {
                w.Write(s);
            }
            w.Write7BitEncodedInt(Sizes.Count);
            foreach (var s in Sizes)
            {
                w.Write7BitEncodedInt(s.Frame);
                w.Write(s.Size.X);
                w.Write(s.Size.Y);
            }
            w.Write7BitEncodedInt(Events.Count);
            foreach (var e in Events)
            {
                w.Write7BitEncodedInt(e.Frame);
                WriteEvent(w, e.Event);
            }
            w.Write7BitEncodedInt(Hashes.Count);
            foreach (var h in Hashes)
            {
                w.Write7BitEncodedInt(h.Frame);
                w.Write(h.Hash);
            }
            w.Write7BitEncodedInt(Turns.Count);
            w.Write(CollectionsMarshal.AsSpan(Turns));
            w.Write7BitEncodedInt(TextWidths.Count);
            foreach (var t in TextWidths)
            {
                w.Write(t.Text);
                w.Write(t.FontSize);
                w.Write(t.Bold);
                w.Write(t.Width);
            }
            w.Write(Outcome.Outcome);
            w.Write(Outcome.Kills);
            w.Write(Outcome.Damage);
            w.Write(Outcome.EndFrame);
        }
        var body = payload.ToArray();
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(body.Length);
            w.Write(body);
            w.Write(SHA256.HashData(body));
        }
        return file.ToArray();
    }

    /// <summary>The replay in the file, checked whole; refused with the reason when it cannot be played.</summary>
    public static ReplayFile Read(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            throw new ReplayRefusedException($"the replay {path} cannot be read: {e.Message}");
        }
        if (bytes == null)
        {
            throw new ReplayRefusedException($"there is no replay file {path}");
        }
        return FromBytes(bytes);
    }

    public static ReplayFile FromBytes(byte[] bytes)
    {
        const int headerLength = 4 + 4 + 4;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayRefusedException("this is not a FortDefence replay");
        }
        if (bytes.Length < headerLength)
        {
            throw new ReplayRefusedException("the replay is truncated");
        }
        int format = BitConverter.ToInt32(bytes, 4);
        if (format == 1)
        {
            throw new ReplayRefusedException("the replay was written in format 1, by an earlier version of the game, and lacks what this version needs to play it again (the clocks and the units' turns); this version reads format 2");
        }
        if (format != FormatVersion)
        {
            throw new ReplayRefusedException($"the replay was written in format {format}; this version of the game reads format {FormatVersion}");
        }
        int length = BitConverter.ToInt32(bytes, 8);
        if (length < 0 || (long)headerLength + length + 32 > bytes.Length)
        {
            throw new ReplayRefusedException("the replay is truncated");
        }
        if ((long)headerLength + length + 32 < bytes.Length)
        {
            throw new ReplayRefusedException("the replay is damaged (bytes after its end)");
        }
        var body = bytes.AsSpan(headerLength, length);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(headerLength + length, 32)))
        {
            throw new ReplayRefusedException("the replay is damaged (its checksum does not match)");
        }
        try
        {
            using var r = new BinaryReader(new DeflateStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress));
            var replay = ReadPayload(r);
            replay.Check();
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or IOException or OverflowException)
        {
            throw new ReplayRefusedException($"the replay is damaged ({e.Message})");
        }
    }

    private static ReplayFile ReadPayload(BinaryReader r)
    {
        var replay = new ReplayFile { GameVersion = r.ReadString() };
        if (replay.GameVersion != CurrentGameVersion)
        {
            throw new ReplayRefusedException($"the replay was recorded by version {replay.GameVersion} of the game; this is version {CurrentGameVersion}");
        }
        replay.Seed = r.ReadInt32();
        replay.Waves = r.ReadInt32();
        replay.BossRewarded = r.ReadBoolean();
        replay.DoubleExperience = r.ReadBoolean();
        replay.StartedAt = new DateTime(r.ReadInt64());
        replay.TimeScale = r.ReadSingle();
        replay.Speed = r.ReadSingle();
        replay.Paused = r.ReadBoolean();
        bool known = r.ReadBoolean();
        var clocks = new BattleClocks(r.ReadDouble(), r.ReadDouble(), r.ReadInt64());
        replay.Clocks = known ? clocks : null;
        replay.Abillities = new RecordedAbillity[Count(r, 16)];
        for (int i = 0; i < replay.Abillities.Length; i++)
        {
            var values = new float[Count(r, 64)];
            for (int v = 0; v < values.Length; v++)
            {
                values[v] = r.ReadSingle();
            }
            replay.Abillities[i] = new RecordedAbillity(values);
        }
        replay.Spells = new string[Count(r, 16)];
        for (int i = 0; i < replay.Spells.Length; i++)
        {
            replay.Spells[i] = r.ReadString();
        }
        int frames = Count(r, MaxFrames);
        for (int i = 0; i < frames; i++)
        {
            replay.FrameSeconds.Add(r.ReadDouble());
        }
        int sizes = Count(r, MaxFrames);
        for (int i = 0; i < sizes; i++)
        {
            replay.Sizes.Add(new RecordedSize(r.Read7BitEncodedInt(), new Vector2(r.ReadSingle(), r.ReadSingle())));
        }
        int events = Count(r, MaxEvents);
        for (int i = 0; i < events; i++)
        {
            replay.Events.Add(new RecordedEvent(r.Read7BitEncodedInt(), ReadEvent(r)));
        }
        int hashes = Count(r, MaxFrames);
        for (int i = 0; i < hashes; i++)
        {
            replay.Hashes.Add(new RecordedHash(r.Read7BitEncodedInt(), r.ReadUInt64()));
        }
        int turns = Count(r, MaxEvents);
        var taken = r.ReadBytes(turns);
        if (taken.Length != turns)
        {
            throw new EndOfStreamException("the units' turns are cut short");
        }
        replay.Turns.AddRange(taken);
        int widths = Count(r, MaxEvents);
        for (int i = 0; i < widths; i++)
        {
            replay.TextWidths.Add(new TextWidth(r.ReadString(), r.ReadSingle(), r.ReadBoolean(), r.ReadSingle()));
        }
        replay.Outcome = new ReplayOutcome(r.ReadString(), r.ReadInt32(), r.ReadSingle(), r.ReadInt32());
        if (r.BaseStream.ReadByte() != -1)
        {
            throw new InvalidDataException("values after its end");
        }
        return replay;
    }

    /// <summary>What a well-formed replay holds: everything keyed to frames in order and within the battle.</summary>
    private void Check()
    {
        if (FrameSeconds.Any(s => !double.IsFinite(s) || s < 0))
        {
            throw new ReplayRefusedException("the replay is damaged (a frame has no valid length)");
        }
        if (TextWidths.Any(t => !float.IsFinite(t.Width) || !float.IsFinite(t.FontSize)))
        {
            throw new ReplayRefusedException("the replay is damaged (a text width that is no number)");
        }
        CheckKeys("input", Events.Select(e => e.Frame));
        CheckKeys("window size", Sizes.Select(s => s.Frame));
        CheckKeys("state hash", Hashes.Select(h => h.Frame));
        if (Turns.Any(t => t >= UnitDetectionScript.Phases))
        {
            throw new ReplayRefusedException("the replay is damaged (a unit's turn out of range)");
        }
        if (Clocks is { } c && (!double.IsFinite(c.TotalTime) || !double.IsFinite(c.UnscaledTotalTime) || c.TotalTime < 0 || c.UnscaledTotalTime < 0 || c.FrameCount < 0))
        {
            throw new ReplayRefusedException("the replay is damaged (its clocks are no valid times)");
        }
        if (Outcome.EndFrame >= FrameCount)
        {
            throw new ReplayRefusedException($"the replay's end at frame {Outcome.EndFrame} is past its last frame ({FrameCount - 1})");
        }
        if (Events.Any(e => !Enum.IsDefined(e.Event.Kind) || !Enum.IsDefined(e.Event.Key)))
        {
            throw new ReplayRefusedException("the replay is damaged (an input event of no known kind)");
        }
    }

    private void CheckKeys(string what, IEnumerable<int> frames)
    {
        int previous = 0;
        int index = 0;
        foreach (int frame in frames)
        {
            if (frame < previous)
            {
                throw new ReplayRefusedException($"the replay's {what} #{index} (frame {frame}) comes after frame {previous}: inputs out of order");
            }
            if (frame >= FrameCount)
            {
                throw new ReplayRefusedException($"the replay's {what} #{index} is at frame {frame}, past its last frame ({FrameCount - 1})");
            }
            previous = frame;
            index++;
        }
    }

    private static int Count(BinaryReader r, int max)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max)
        {
            throw new InvalidDataException($"a count of {n}");
        }
        return n;
    }

    private static void WriteEvent(BinaryWriter w, InputEvent e)
    {
        w.Write((byte)e.Kind);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                w.Write7BitEncodedInt((int)e.Key);
                break;
            case InputEventKind.Char:
                w.Write((ushort)e.Char);
                break;
            default:
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
                if (e.Kind == InputEventKind.Wheel)
                {
                    w.Write(e.Wheel);
                }
                break;
        }
    }

    private static InputEvent ReadEvent(BinaryReader r)
    {
        var kind = (InputEventKind)r.ReadByte();
        switch (kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                return new InputEvent(kind, Key: (Key)r.Read7BitEncodedInt());
            case InputEventKind.Char:
                return new InputEvent(kind, Char: (char)r.ReadUInt16());
            default:
                var at = new Vector2(r.ReadSingle(), r.ReadSingle());
                return new InputEvent(kind, at, kind == InputEventKind.Wheel ? r.ReadSingle() : 0f);
        }
    }
}
