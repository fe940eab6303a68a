using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Bench;

/// <summary>
/// Plays a whole battle headless with a fixed 1/60 s frame and prints one JSON line of figures.
///   battle --waves N --seed S           the battle scene as shipped, with a simple defender who
///                                       summons a gardien or a titan in front of the door every
///                                       four seconds when two crystals allow
///   --no-defence                        nobody defends: the tower alone
///   --stress                            300 enemies and 100 allies kept on the field for a minute
///   --max-seconds T                     give up after T simulated seconds (default 3600)
/// </summary>
public static class BattleSimulator
{
    private const float FrameTime = 1f / 60f;
    private const int SummonCost = 2;
    private const float SummonInterval = 4f;

    public static int Run(string[] args)
    {
        int waves = 10, seed = 1;
        bool stress = false, defend = true;
        float maxSeconds = 3600f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--waves" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 1:
                    waves = w;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
                    seed = s;
                    i++;
                    break;
                case "--max-seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
                    maxSeconds = m;
                    i++;
                    break;
                case "--stress":
                    stress = true;
                    break;
                case "--no-defence":
                    defend = false;
                    break;
                default:
                    Console.Error.WriteLine("usage: battle [--waves N] [--seed S] [--stress] [--no-defence] [--max-seconds T]");
                    return 2;
            }
        }
        var result = stress ? RunStress(waves, seed) : RunBattle(waves, seed, defend, maxSeconds);
        Console.WriteLine(result);
        return 0;
    }

    private sealed class Figures
    {
        public readonly List<double> FrameMs = new();
        public long Allocated;
        public double WallSeconds;
        public int Frames;
        public int FramesWithCollection;
    }

    private static HeadlessHost Start(int waves, int seed)
    {
        var host = new HeadlessHost(seed, FrameTime);
        GameContent.RegisterScenes(host.World);
        EnemyWavesManagerScript.SetWaves(waves);
        GameManagerScript.isBossRewarded_ = false;
        host.LoadScene(GameContent.BattleScene);
        return host;
    }

    private static void Frame(HeadlessHost host, Figures figures, Stopwatch clock)
    {
        int gcs = GC.CollectionCount(0);
        long before = clock.ElapsedTicks;
        host.RunFrame();
        double ms = (clock.ElapsedTicks - before) * 1000.0 / Stopwatch.Frequency;
        figures.FrameMs.Add(ms);
        if (GC.CollectionCount(0) != gcs)
        {
            figures.FramesWithCollection++;
        }
        figures.Frames++;
    }

    private static string RunBattle(int waves, int seed, bool defend, float maxSeconds)
    {
        using var host = Start(waves, seed);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        var guards = new[] { BattleTemplates.AllyGardien, BattleTemplates.AllyTitan };
        var figures = new Figures();
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int maxFrames = (int)(maxSeconds / FrameTime);
        float nextSummon = SummonInterval;
        int summoned = 0;
        while (manager.battleOutcome == BattleOutcome.running && figures.Frames < maxFrames)
        {
            Frame(host, figures, clock);
            if (defend && world.Time.TotalTime >= nextSummon)
            {
                nextSummon += SummonInterval;
                if (manager.cristalsCount >= SummonCost)
                {
                    manager.SubCristalInCount(SummonCost);
                    float x = world.Random.Range(-0.6f, 0.6f);
                    world.Instantiate(guards[summoned % guards.Length], new Vector3(x, 0f, BattlefieldLayout.WallZ - 0.9f));
                    summoned++;
                }
            }
        }
        figures.Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        figures.WallSeconds = clock.Elapsed.TotalSeconds;
        var extra = new StringBuilder();
        Field(extra, "alliesSummoned", summoned);
        Field(extra, "doorHealth", manager.doorHandler?.doorEntity.health ?? 0f);
        return Json(manager.battleOutcome.ToString(), wavesManager, manager, world, figures, extra.ToString());
    }

    private static string RunStress(int waves, int seed)
    {
        const int Enemies = 300, Allies = 100;
        const float Seconds = 60f;
        using var host = Start(waves, seed);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        var enemyTemplates = BattleTemplates.MinionEnemies.Concat(BattleTemplates.MonsterEnemies).ToArray();
        var allyTemplates = new[]
        {
            BattleTemplates.Ally("Ally_Minion", AllyType.minion, ElementaryType.humanoid, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Gardien", AllyType.gardien, ElementaryType.frost, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Titan", AllyType.titan, ElementaryType.nature, 0f, temporary: false),
        };
        var random = new SeededRandom(seed + 1);
        int enemyTurn = 0, allyTurn = 0;
        long enemyCount = 0, allyCount = 0, samples = 0;

        void TopUp()
        {
            int enemies = world.FindWithTagContaining("Enemy").Count(o => o.GetComponent<EnemyHandlerScript>() is { isDead: false });
            int allies = world.FindWithTagContaining("Ally").Count(o => o.GetComponent<AllyHandlerScript>() is { isDead: false });
            enemyCount += enemies;
            allyCount += allies;
            samples++;
            for (; enemies < Enemies; enemies++)
            {
                var at = new Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-6.2f, -2.5f));
                world.Instantiate(enemyTemplates[enemyTurn++ % enemyTemplates.Length], at);
            }
            for (; allies < Allies; allies++)
            {
                var at = new Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-2.5f, 0.6f));
                world.Instantiate(allyTemplates[allyTurn++ % allyTemplates.Length], at);
            }
        }

        // The door holds, so the crowd stays on the field: enemies that reach it blow up and are replaced.
        manager.doorHandler!.SetConfig(1e9f, 1f, manager);
        TopUp();
        // Five seconds to settle (code compiled, first paths planned) before anything is measured.
        for (int f = 0; f < 300; f++)
        {
            host.RunFrame();
            if (f % 60 == 59)
            {
                TopUp();
            }
        }
        enemyCount = allyCount = samples = 0;
        var figures = new Figures();
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)(Seconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            Frame(host, figures, clock);
            if (f % 60 == 59)
            {
                // The top-up is the bench's own work, outside the time it measures.
                clock.Stop();
                TopUp();
                clock.Start();
            }
        }
        figures.Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        figures.WallSeconds = clock.Elapsed.TotalSeconds;
        var extra = new StringBuilder();
        Field(extra, "stress", true);
        Field(extra, "meanEnemiesOnField", samples > 0 ? enemyCount / (double)samples : 0);
        Field(extra, "meanAlliesOnField", samples > 0 ? allyCount / (double)samples : 0);
        return Json(manager.battleOutcome.ToString(), wavesManager, manager, world, figures, extra.ToString());
    }

    private static string Json(string outcome, EnemyWavesManagerScript waves, GameManagerScript manager, World world, Figures f, string extra)
    {
        var sorted = f.FrameMs.ToArray();
        Array.Sort(sorted);
        var sb = new StringBuilder("{");
        Field(sb, "outcome", outcome);
        Field(sb, "currWave", waves.currWave);
        Field(sb, "maxWaveGenerated", waves.maxWaveGenerated);
        Field(sb, "kills", manager.inGameTempMaxMonsterKilled);
        Field(sb, "damage", manager.inGameTempMaxDamage);
        Field(sb, "experience", manager.inGameTempExperience);
        Field(sb, "simulatedSeconds", world.Time.TotalTime);
        Field(sb, "wallSeconds", f.WallSeconds);
        Field(sb, "speedUp", f.WallSeconds > 0 ? world.Time.TotalTime / f.WallSeconds : 0);
        Field(sb, "frames", f.Frames);
        Field(sb, "frameP50Ms", Percentile(sorted, 0.50));
        Field(sb, "frameP99Ms", Percentile(sorted, 0.99));
        Field(sb, "frameMaxMs", sorted.Length > 0 ? sorted[^1] : 0);
        Field(sb, "allocatedBytesPerFrame", f.Frames > 0 ? f.Allocated / (double)f.Frames : 0);
        Field(sb, "framesWithCollection", f.FramesWithCollection);
        sb.Append(extra);
        sb.Length--;
        sb.Append('}');
        return sb.ToString();
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Field(StringBuilder sb, string name, object value)
    {
        sb.Append('"').Append(name).Append("\":");
        switch (value)
        {
            case string s:
                sb.Append('"').Append(s).Append('"');
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case double d:
                sb.Append(Math.Round(d, 4).ToString(CultureInfo.InvariantCulture));
                break;
            case float x:
                sb.Append(Math.Round(x, 4).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
        sb.Append(',');
    }
}
