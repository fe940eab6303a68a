using System.Globalization;
using System.Text;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;

namespace FortDefence.Bench;

/// <summary>
/// The memory a battle holds, as the number of its waves grows. A battle of 10 waves and one of 1,000
/// are started on the same seed and played the same number of waves by a hand that kills every enemy as
/// soon as it stands (so no door ever falls); the managed heap is measured after a full collection at the
/// start and at the end of every wave. One JSON line per battle:
///   memory [--played N] [--seed S] [--waves A,B,...]
/// </summary>
public static class MemoryBenchmark
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int played = 9, seed = 1;
        int[] plans = { 10, 1000 };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--played" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p >= 1:
                    played = p;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
                    seed = s;
                    i++;
                    break;
                case "--waves" when i + 1 < args.Length && TryWaves(args[i + 1], out var w):
                    plans = w;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: memory [--played N] [--seed S] [--waves A,B,...]   N >= 1, each wave count >= 1");
                    return 2;
            }
        }
        foreach (int waves in plans)
        {
            Console.WriteLine(Measure(waves, Math.Min(played, Math.Max(1, waves - 1)), seed));
        }
        return 0;
    }

    private static bool TryWaves(string text, out int[] waves)
    {
        waves = Array.Empty<int>();
        var parts = text.Split(',');
        var parsed = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parsed[i]) || parsed[i] < 1 || parsed[i] > 100_000)
            {
                return false;
            }
        }
        waves = parsed;
        return parsed.Length > 0;
    }

    private static string Measure(int waves, int played, int seed)
    {
        using var host = new HeadlessHost(seed, FrameTime);
        GameContent.RegisterScenes(host.World);
        EnemyWavesManagerScript.SetWaves(waves);
        GameManagerScript.isBossRewarded_ = false;
        host.LoadScene(GameContent.BattleScene);
        var world = host.World;
        var wavesManager = world.FindObjectOfType<EnemyWavesManagerScript>()!;
        long start = Heap();
        var samples = new List<long>();
        int seen = wavesManager.currWave;
        int frames = 0;
        // Ends after the played waves, or long after a wave should have come (a stuck battle is reported).
        int maxFrames = (played + 2) * 20 * 60;
        while (samples.Count < played && frames < maxFrames)
        {
            host.RunFrame();
            frames++;
            foreach (var enemy in world.FindObjectsOfType<EnemyHandlerScript>())
            {
                if (!enemy.isDead)
                {
                    enemy.GetDead();
                }
            }
            if (wavesManager.currWave != seen)
            {
                seen = wavesManager.currWave;
                // The dead of the wave before are removed a second after they fall.
                host.RunSeconds(1.5f);
                frames += 90;
                samples.Add(Heap());
            }
        }
        var sb = new StringBuilder("{");
        Field(sb, "waves", waves);
        Field(sb, "played", samples.Count);
        Field(sb, "startBytes", start);
        Field(sb, "lastWaveBytes", samples.Count > 0 ? samples[^1] : start);
        Field(sb, "maxBytes", samples.Count > 0 ? Math.Max(start, samples.Max()) : start);
        // What the battle still holds: enemies (dead ones are removed) and the crystals left for miners.
        Field(sb, "enemiesHeld", world.FindObjectsOfType<EnemyHandlerScript>(includeInactive: true).Count);
        Field(sb, "crystalsOnField", world.FindObjectOfType<GameManagerScript>()?.cristalsQuee.Count ?? 0);
        sb.Length--;
        return sb.Append('}').ToString();
    }

    private static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    private static void Field(StringBuilder sb, string name, object value) =>
        sb.Append('"').Append(name).Append("\":").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(',');
}
