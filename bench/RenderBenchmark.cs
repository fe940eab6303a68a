using FortDefence.Engine;
using FortDefence.Engine.Raylib;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Bench;

/// <summary>
/// The real window drawing a seeded battle, its frames split into update, draw submission and swap.
///   render --wave W               measured once wave W of the level is on the field (default: the last)
///   --waves N --seed S            the level and the seed (default 10 waves, seed 1)
///   --enemies N --allies N        instead, a crowd of that size on the field (the stress crowd)
///   --frames N                    frames measured (default 600)
///   --msaa auto|on|off            the window's multisampling (default auto: off under software GL)
///   --runs N                      N runs, each in a fresh process, then min/median/max
///   --capture FILE                the last measured frame written as PNG (to compare pictures)
/// The battle is played up to the chosen moment without drawing, by the spell-bar player, the door
/// holding so the field stays full; then every frame is drawn, unpaced, with a fixed 1/60 s step.
/// </summary>
internal static class RenderBenchmark
{
    private const float FrameTime = BattleStart.FrameTime;
    private const double MaxFastForwardSeconds = 3600;

    public const string Usage = "render [--wave W] [--waves N] [--seed S] [--enemies N --allies N] [--frames N] [--msaa auto|on|off] [--runs N] [--capture FILE]";

    private static readonly string[] Valued = { "--wave", "--waves", "--seed", "--enemies", "--allies", "--frames", "--msaa", "--runs", "--capture" };

    public static int Run(string[] args)
    {
        var options = new BenchArgs(args, Valued, Array.Empty<string>());
        int waves = options.Int("--waves", 10, 1, 100);
        int wave = options.Int("--wave", waves, 1, waves);
        int seed = options.Int("--seed", 1, int.MinValue, int.MaxValue);
        bool crowd = options.Has("--enemies") || options.Has("--allies");
        int enemies = options.Int("--enemies", 0, 0, BattleSimulator.MaxEnemies);
        int allies = options.Int("--allies", 0, 0, BattleSimulator.MaxAllies);
        int frames = options.Int("--frames", 600, 1, 100_000);
        var msaa = Enum.Parse<Multisampling>(options.Choice("--msaa", "auto", "auto", "on", "off"), ignoreCase: true);
        int runs = options.Int("--runs", 1, 1, 50);
        int at = Array.IndexOf(args, "--capture");
        string? capture = at >= 0 ? Path.GetFullPath(args[at + 1]) : null;
        if (crowd && enemies + allies == 0)
        {
            throw new BenchUsageException("a crowd needs at least one unit");
        }
        if (runs > 1)
        {
            return Repeat.InFreshProcesses("render", args, runs);
        }

        using var headless = BattleStart.Open(seed, waves, crowd ? Player.none : Player.spells);
        var world = headless.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        manager.doorHandler!.SetConfig(1e9f, 1f, manager);
        if (crowd)
        {
            Place(world, seed, enemies, allies);
            headless.RunSeconds(5f);
        }
        else
        {
            var player = new SpellBarPlayer(world, Player.spells);
            // Up to two seconds after the wave came: out of the spawn area and walking on the field.
            double seenAt = -1;
            while (seenAt < 0 || world.Time.TotalTime - seenAt < 2.0)
            {
                bool on = wavesManager.currWave >= wave && LiveEnemies(world) > 0;
                seenAt = !on ? -1 : seenAt < 0 ? world.Time.TotalTime : seenAt;
                if (world.Time.TotalTime > MaxFastForwardSeconds)
                {
                    Console.Error.WriteLine($"render: wave {wave} never came on the field within {MaxFastForwardSeconds} s");
                    return 1;
                }
                headless.RunFrame();
                player.Play();
            }
        }

        using var host = RaylibHost.Open(world, out var problem, msaa);
        if (host == null)
        {
            Console.Error.WriteLine(problem);
            return RaylibHost.NoDisplayExitCode;
        }
        int onField = LiveEnemies(world);
        // A few frames first: textures and render targets are made on first use.
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame(FrameTime);
        }
        var total = new double[frames];
        var update = new double[frames];
        var draw = new double[frames];
        var swap = new double[frames];
        var ui = new double[frames];
        long calls = 0, vertices = 0, triangles = 0, uploads = 0;
        double cpuBefore = ThreadCpuMs();
        for (int i = 0; i < frames; i++)
        {
            if (!host.RunFrame(FrameTime, i == frames - 1 ? capture : null))
            {
                Console.Error.WriteLine($"render: the capture could not be written to {capture}");
                return 1;
            }
            var split = host.LastFrame;
            total[i] = split.TotalMs;
            update[i] = split.UpdateMs;
            draw[i] = split.DrawMs;
            swap[i] = split.SwapMs;
            ui[i] = split.Drawn.UiMs;
            calls += split.Drawn.DrawCalls;
            vertices += split.Drawn.Vertices;
            triangles += split.Drawn.Triangles;
            uploads += split.Drawn.TextureUploads;
        }
        // The frame thread's own time, which other work on a loaded machine disturbs less than the clock's.
        double cpu = (ThreadCpuMs() - cpuBefore) / frames;
        double mean = total.Average();
        var json = new JsonLine()
            .Add("scenario", "render")
            .Add("renderer", host.Renderer ?? "unknown")
            .Add("multisampled", host.Multisampled)
            .Add("width", Raylib_cs.Raylib.GetScreenWidth())
            .Add("height", Raylib_cs.Raylib.GetScreenHeight())
            .Add("wave", crowd ? 0 : wavesManager.currWave)
            .Add("enemiesOnField", onField)
            .Add("alliesOnField", world.FindObjectsOfType<AllyHandlerScript>().Count(a => !a.isDead))
            .Add("renderers", world.FindObjectsOfType<Engine.MeshRenderer>().Count)
            .Add("drawCallsPerFrame", calls / (double)frames)
            .Add("verticesPerFrame", vertices / (double)frames)
            .Add("trianglesPerFrame", triangles / (double)frames)
            .Add("textureUploads", uploads)
            .Add("frames", frames)
            .Add("fps", mean > 0 ? 1000.0 / mean : 0);
        if (!double.IsNaN(cpu))
        {
            json.Add("frameThreadCpuMs", cpu);
        }
        Add(json, "frame", total);
        Add(json, "update", update);
        Add(json, "draw", draw);
        Add(json, "ui", ui);
        Add(json, "swap", swap);
        Console.WriteLine(json);
        return 0;
    }

    private static void Add(JsonLine json, string name, double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        json.Add(name + "MeanMs", sorted.Average());
        json.Add(name + "P50Ms", JsonLine.Percentile(sorted, 0.5));
        json.Add(name + "P99Ms", JsonLine.Percentile(sorted, 0.99));
        json.Add(name + "MaxMs", sorted[^1]);
    }

    /// <summary>The processor time this thread has used, in milliseconds; NaN where the system does not say.</summary>
    private static double ThreadCpuMs()
    {
        const string Stat = "/proc/thread-self/stat";
        if (!File.Exists(Stat))
        {
            return double.NaN;
        }
        // The command's name, in parentheses, may hold spaces: the fields are counted after it.
        var text = File.ReadAllText(Stat);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // User and system time, the 14th and 15th fields, in ticks of 1/100 s.
        return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
    }

    private static int LiveEnemies(World world) => world.FindObjectsOfType<EnemyHandlerScript>().Count(e => !e.isDead);

    private static void Place(World world, int seed, int enemies, int allies)
    {
        var random = new SeededRandom(seed + 1);
        var enemyTemplates = BattleTemplates.MinionEnemies.Concat(BattleTemplates.MonsterEnemies).ToArray();
        var allyTemplates = new[]
        {
            BattleTemplates.Ally("Ally_Minion", AllyType.minion, ElementaryType.humanoid, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Gardien", AllyType.gardien, ElementaryType.frost, 0f, temporary: false),
            BattleTemplates.Ally("Ally_Titan", AllyType.titan, ElementaryType.nature, 0f, temporary: false),
        };
        for (int i = 0; i < enemies; i++)
        {
            world.Instantiate(enemyTemplates[i % enemyTemplates.Length], new System.Numerics.Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-6.2f, -2.5f)));
        }
        for (int i = 0; i < allies; i++)
        {
            world.Instantiate(allyTemplates[i % allyTemplates.Length], new System.Numerics.Vector3(random.Range(-3.3f, 3.3f), 0f, random.Range(-2.5f, 0.6f)));
        }
    }
}
