using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;

namespace FortDefence.Bench;

/// <summary>
/// The game's balance baseline: whole battles of the shipped battle scene, played headless by a
/// simple player through the spell bar, over many seeds.
///   balance [--seeds N] [--waves N] [--max-seconds T]
/// Three players: one who never casts, one who only summons, and one with all five spells who aims at
/// the densest group of enemies, summons when allies are few, heals hurt allies with the tree and
/// otherwise casts the element the group's resistances favour. Prints one JSON line per battle and a
/// table of win rate and mean door health left per player.
/// </summary>
public static class BalanceSimulator
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int seeds = 20, waves = 10;
        float maxSeconds = 3600f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1:
                    seeds = n;
                    i++;
                    break;
                case "--waves" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 1:
                    waves = w;
                    i++;
                    break;
                case "--max-seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
                    maxSeconds = m;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: balance [--seeds N] [--waves N] [--max-seconds T]");
                    return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        var summary = new List<(Player Player, int Wins, double Door, double Casts)>();
        foreach (var player in Enum.GetValues<Player>())
        {
            int wins = 0;
            double door = 0, casts = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var r = Play(player, seed, waves, maxSeconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"player\":\"{player}\",\"seed\":{seed},\"outcome\":\"{r.Outcome}\",\"doorHealth\":{r.Door:0.##},\"casts\":{r.Casts},\"byElement\":\"{r.ByElement}\",\"simulatedSeconds\":{r.Seconds:0.#}}}"));
                wins += r.Outcome == BattleOutcome.won ? 1 : 0;
                door += r.Door;
                casts += r.Casts;
            }
            summary.Add((player, wins, door / seeds, casts / seeds));
        }
        Console.WriteLine();
        Console.WriteLine($"{seeds} seeds, {waves} waves ({clock.Elapsed.TotalSeconds:0} s)");
        Console.WriteLine("| player | win rate | mean door health left | mean casts |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (player, wins, door, casts) in summary)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {player} | {wins}/{seeds} ({100.0 * wins / seeds:0}%) | {door:0.0} | {casts:0.0} |"));
        }
        return 0;
    }

    private readonly record struct Result(BattleOutcome Outcome, float Door, int Casts, string ByElement, double Seconds);

    private static Result Play(Player player, int seed, int waves, float maxSeconds)
    {
        using var host = BattleStart.Open(seed, waves, player);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var spellPlayer = new SpellBarPlayer(world, player);
        int frames = (int)(maxSeconds / FrameTime);
        for (int f = 0; f < frames && manager.battleOutcome == BattleOutcome.running; f++)
        {
            host.RunFrame();
            spellPlayer.Play();
        }
        var counts = spellPlayer.Casts;
        float door = manager.doorHandler?.doorEntity.health ?? 0f;
        string byElement = string.Join(" ", counts.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"));
        var result = new Result(manager.battleOutcome, door, counts.Values.Sum(), byElement, world.Time.TotalTime);
        PlayerStateManagerScript.ResetStatics();
        return result;
    }
}
