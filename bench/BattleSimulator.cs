using System.Diagnostics;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Bench;

/// <summary>
/// Plays a whole battle headless with a fixed 1/60 s frame and prints one JSON line of figures.
///   battle --waves N --seed S         the battle scene as a player meets it: the persistent managers
///                                     of the loading scene present, the five spells on the bar, and a
///                                     player who casts through the bar (see <see cref="SpellBarPlayer"/>)
///   --player none|summon|spells       who plays (default spells); --no-defence is --player none
///   --stress                          a crowd kept on the field for a minute of a running battle:
///   --enemies N --allies N            its size (default 300 enemies and 100 allies)
///   --seconds T                       how long the crowd is measured (default 60)
///   --max-seconds T                   give up a battle after T simulated seconds (default 3600)
///   --runs N                          N runs, each in a fresh process, then min/median/max
///   --repeat N                        N battles in this one process, the last one's figures printed
///                                     (for a sampling profiler: the start's compilation weighs less)
///   --jit-log                         on the error stream, what the runtime compiled in each frame over 1 ms
/// Only the game's frames are timed and weighed: the player's decisions and the crowd's top-ups are not.
/// The crowd's frames right after a top-up (its newcomers' first starts, paths and looks) are also
/// given apart from the rest, with what building a newcomer cost (a real wave builds its own in-frame).
/// </summary>
public static class BattleSimulator
{
    private const float FrameTime = BattleStart.FrameTime;
    public const int MaxEnemies = 1000;
    public const int MaxAllies = 400;
    private const double FirstSecond = 1.0;
    private const double SlowFrameMs = 8.0;

    private static readonly string[] Valued = { "--waves", "--seed", "--player", "--enemies", "--allies", "--seconds", "--max-seconds", "--runs", "--repeat" };
    private static readonly string[] Flags = { "--stress", "--no-defence", "--jit-log" };

    public const string Usage = "battle [--waves N] [--seed S] [--player none|summon|spells] [--no-defence] [--stress [--enemies N] [--allies N] [--seconds T]] [--max-seconds T] [--runs N] [--repeat N] [--jit-log]";

    public static int Run(string[] args)
    {
        var options = new BenchArgs(args, Valued, Flags);
        int waves = options.Int("--waves", 10, 1, 100);
        int seed = options.Int("--seed", 1, int.MinValue, int.MaxValue);
        var player = Enum.Parse<Player>(options.Choice("--player", options.Has("--no-defence") ? "none" : "spells", "none", "summon", "spells"));
        bool stress = options.Has("--stress");
        int enemies = options.Int("--enemies", 300, 0, MaxEnemies);
        int allies = options.Int("--allies", 100, 0, MaxAllies);
        float seconds = options.Float("--seconds", 60f, 1f, 600f);
        float maxSeconds = options.Float("--max-seconds", 3600f, 1f, 36000f);
        int runs = options.Int("--runs", 1, 1, 50);
        int repeat = options.Int("--repeat", 1, 1, 100);
        if (stress && enemies + allies == 0)
        {
            throw new BenchUsageException("a stress crowd needs at least one unit");
        }
        if (runs > 1)
        {
            return Repeat.InFreshProcesses("battle", args, runs);
        }
        using var jitLog = options.Has("--jit-log") ? new JitLog() : null;
        string result = "";
        for (int i = 0; i < repeat; i++)
        {
            result = stress ? RunStress(waves, seed, enemies, allies, seconds, jitLog) : RunBattle(waves, seed, player, maxSeconds, jitLog);
        }
        Console.WriteLine(result);
        jitLog?.Report();
        return 0;
    }

    /// <summary>Times and weighs each frame of the game, and only that.</summary>
    private sealed class Figures
    {
        private readonly Stopwatch clock = new();
        private readonly JitLog? jitLog;
        public readonly List<double> FrameMs = new();
        public readonly List<long> FrameBytes = new();
        public double MaxAfterFirstSecondMs;
        public double MaxAfterFirstSecondAt;
        public int SlowAfterFirstSecond;
        public int FramesWithCollection;
        private int fullCollectionsAtStart = GC.CollectionCount(2);
        private TimeSpan pausedAtStart = GC.GetTotalPauseDuration();

        public Figures(JitLog? jitLog) => this.jitLog = jitLog;

        public double WallSeconds => clock.Elapsed.TotalSeconds;
        public int Frames => FrameMs.Count;
        public int FullCollections => GC.CollectionCount(2) - fullCollectionsAtStart;
        // Every pause of the collector while the battle was measured, in the game's frames or not:
        // where a pause lands depends on who allocated last, a player feels it wherever it lands.
        public double CollectionPauseMs => (GC.GetTotalPauseDuration() - pausedAtStart).TotalMilliseconds;

        public void Restart()
        {
            clock.Reset();
            FrameMs.Clear();
            FrameBytes.Clear();
            MaxAfterFirstSecondMs = 0;
            MaxAfterFirstSecondAt = 0;
            SlowAfterFirstSecond = 0;
            FramesWithCollection = 0;
            fullCollectionsAtStart = GC.CollectionCount(2);
            pausedAtStart = GC.GetTotalPauseDuration();
        }

        public void Frame(HeadlessHost host, double battleSeconds)
        {
            int gcs = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var startedAt = jitLog != null ? DateTime.UtcNow : default;
            clock.Start();
            long before = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            clock.Stop();
            jitLog?.Frame(startedAt, DateTime.UtcNow, ms, battleSeconds);
            FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            FrameMs.Add(ms);
            if (GC.CollectionCount(0) != gcs)
            {
                FramesWithCollection++;
            }
            if (battleSeconds >= FirstSecond)
            {
                if (ms > MaxAfterFirstSecondMs)
                {
                    MaxAfterFirstSecondMs = ms;
                    MaxAfterFirstSecondAt = battleSeconds;
                }
                SlowAfterFirstSecond += ms > SlowFrameMs ? 1 : 0;
            }
        }
    }

    private static string RunBattle(int waves, int seed, Player player, float maxSeconds, JitLog? jitLog)
    {
        using var host = BattleStart.Open(seed, waves, player);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        var spellPlayer = new SpellBarPlayer(world, player);
        var figures = new Figures(jitLog);
        double start = world.Time.TotalTime;
        int maxFrames = (int)(maxSeconds / FrameTime);
        while (manager.battleOutcome == BattleOutcome.running && figures.Frames < maxFrames)
        {
            figures.Frame(host, world.Time.TotalTime - start);
            spellPlayer.Play();
        }
        var json = new JsonLine();
        Common(json, manager.battleOutcome.ToString(), wavesManager, manager, world.Time.TotalTime - start, figures);
        json.Add("player", player.ToString());
        json.Add("casts", spellPlayer.Casts.Values.Sum());
        json.Add("doorHealth", manager.doorHandler?.doorEntity.health ?? 0f);
        return json.ToString();
    }

    private static string RunStress(int waves, int seed, int enemyGoal, int allyGoal, float seconds, JitLog? jitLog)
    {
        using var host = BattleStart.Open(seed, waves, Player.none);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        var crowd = new StressCrowd(world, seed, enemyGoal, allyGoal);

        // The door holds, so the crowd stays on the field: enemies that reach it blow up and are replaced.
        manager.doorHandler!.SetConfig(1e9f, 1f, manager);
        crowd.TopUp();
        // Five seconds to settle (first paths planned, the crowd spread) before anything is measured.
        for (int f = 0; f < 300; f++)
        {
            host.RunFrame();
            if (f % 60 == 59)
            {
                crowd.TopUp();
            }
        }
        crowd.ResetCounts();
        var figures = new Figures(jitLog);
        double start = world.Time.TotalTime;
        int frames = (int)(seconds / FrameTime);
        double endedAt = -1;
        // The frame after a top-up is a wave arriving: its new units start, plan and look for the first time.
        var arrivalMs = new List<double>();
        var otherMs = new List<double>();
        // Measured only while the battle runs: a crowd that ends it ends the measure.
        for (int f = 0; f < frames; f++)
        {
            if (manager.battleOutcome != BattleOutcome.running)
            {
                endedAt = world.Time.TotalTime - start;
                break;
            }
            // The settling seconds above count as the battle's first second.
            figures.Frame(host, FirstSecond + world.Time.TotalTime - start);
            (f % 60 == 0 ? arrivalMs : otherMs).Add(figures.FrameMs[^1]);
            if (f % 60 == 59)
            {
                crowd.TopUp();
            }
        }
        var json = new JsonLine();
        Common(json, manager.battleOutcome.ToString(), wavesManager, manager, world.Time.TotalTime - start, figures);
        json.Add("stress", true);
        json.Add("enemies", enemyGoal);
        json.Add("allies", allyGoal);
        json.Add("meanEnemiesOnField", crowd.MeanEnemies);
        json.Add("meanAlliesOnField", crowd.MeanAllies);
        json.Add("battleEndedAtSecond", endedAt);
        json.Add("arrivedPerTopUp", crowd.MeanArrived);
        json.Add("buildMsPerArrival", crowd.BuildMsPerArrival);
        json.Add("frameP99AfterArrivalMs", P99(arrivalMs));
        json.Add("frameMeanAfterArrivalMs", arrivalMs.Count > 0 ? arrivalMs.Average() : 0);
        json.Add("frameP99BetweenArrivalsMs", P99(otherMs));
        return json.ToString();
    }

    private static double P99(List<double> frameMs)
    {
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        return JsonLine.Percentile(sorted, 0.99);
    }

    /// <summary>Keeps a crowd of enemies and allies on the field, placed at random in their halves.</summary>
    private sealed class StressCrowd
    {
        private readonly World world;
        private readonly SeededRandom random;
        private readonly int enemyGoal, allyGoal;
        private readonly ObjectTemplate[] enemyTemplates = BattleTemplates.MinionEnemies.Concat(BattleTemplates.MonsterEnemies).ToArray();
        private readonly ObjectTemplate[] allyTemplates =
        {
            BattleTemplates.Ally("Ally_Minion", AllyType.minion, ElementaryType.humanoid, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Gardien", AllyType.gardien, ElementaryType.frost, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Titan", AllyType.titan, ElementaryType.nature, 0f, temporary: false),
        };
        private int enemyTurn, allyTurn;
        private long enemyCount, allyCount, samples, arrived;
        private double buildMs;

        public StressCrowd(World world, int seed, int enemyGoal, int allyGoal)
        {
            this.world = world;
            random = new SeededRandom(seed + 1);
            this.enemyGoal = enemyGoal;
            this.allyGoal = allyGoal;
        }

        public double MeanEnemies => samples > 0 ? enemyCount / (double)samples : 0;
        public double MeanAllies => samples > 0 ? allyCount / (double)samples : 0;

        public double MeanArrived => samples > 0 ? arrived / (double)samples : 0;

        // What building a newcomer costs (untimed here, but inside the frame when a real wave arrives).
        public double BuildMsPerArrival => arrived > 0 ? buildMs / arrived : 0;

        public void ResetCounts()
        {
            enemyCount = allyCount = samples = arrived = 0;
            buildMs = 0;
        }

        public void TopUp()
        {
            int enemies = world.FindWithTagContaining("Enemy").Count(o => o.GetComponent<EnemyHandlerScript>() is { isDead: false });
            int allies = world.FindWithTagContaining("Ally").Count(o => o.GetComponent<AllyHandlerScript>() is { isDead: false });
            enemyCount += enemies;
            allyCount += allies;
            samples++;
            arrived += Math.Max(0, enemyGoal - enemies) + Math.Max(0, allyGoal - allies);
            long before = Stopwatch.GetTimestamp();
            for (; enemies < enemyGoal; enemies++)
            {
                var at = new Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-6.2f, -2.5f));
                world.Instantiate(enemyTemplates[enemyTurn++ % enemyTemplates.Length], at);
            }
            for (; allies < allyGoal; allies++)
            {
                var at = new Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-2.5f, 0.6f));
                world.Instantiate(allyTemplates[allyTurn++ % allyTemplates.Length], at);
            }
            buildMs += Stopwatch.GetElapsedTime(before).TotalMilliseconds;
        }
    }

    private static void Common(JsonLine json, string outcome, EnemyWavesManagerScript waves, GameManagerScript manager, double seconds, Figures f)
    {
        var sorted = f.FrameMs.ToArray();
        Array.Sort(sorted);
        var bytes = f.FrameBytes.ToArray();
        Array.Sort(bytes);
        json.Add("outcome", outcome);
        json.Add("currWave", waves.currWave);
        json.Add("maxWaveGenerated", waves.maxWaveGenerated);
        json.Add("kills", manager.inGameTempMaxMonsterKilled);
        json.Add("damage", manager.inGameTempMaxDamage);
        json.Add("experience", manager.inGameTempExperience);
        json.Add("simulatedSeconds", seconds);
        json.Add("wallSeconds", f.WallSeconds);
        json.Add("speedUp", f.WallSeconds > 0 ? seconds / f.WallSeconds : 0);
        json.Add("frames", f.Frames);
        json.Add("frameMeanMs", sorted.Length > 0 ? sorted.Average() : 0);
        json.Add("frameP50Ms", JsonLine.Percentile(sorted, 0.50));
        json.Add("frameP99Ms", JsonLine.Percentile(sorted, 0.99));
        json.Add("frameMaxMs", sorted.Length > 0 ? sorted[^1] : 0);
        json.Add("frameMaxAfterFirstSecondMs", f.MaxAfterFirstSecondMs);
        json.Add("frameMaxAfterFirstSecondAt", f.MaxAfterFirstSecondAt);
        json.Add("framesOver8MsAfterFirstSecond", f.SlowAfterFirstSecond);
        json.Add("allocatedBytesPerFrame", bytes.Length > 0 ? bytes.Average() : 0);
        json.Add("allocatedBytesFrameP50", bytes.Length > 0 ? bytes[bytes.Length / 2] : 0);
        json.Add("framesWithCollection", f.FramesWithCollection);
        json.Add("fullCollections", f.FullCollections);
        json.Add("collectionPauseMs", f.CollectionPauseMs);
    }
}
