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
    private const float DecisionInterval = 0.5f;
    private const float GroupRadius = 1.0f;
    private const int FewAllies = 3;
    private const float ThreatZ = -3.5f;

    private enum Player
    {
        none,
        summon,
        spells,
    }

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
        PlayerStateManagerScript.ResetStatics();
        using var host = new HeadlessHost(seed, FrameTime);
        var world = host.World;
        GameContent.RegisterScenes(world);
        PersistentManagers.Build(world);
        host.RunFrames(30);
        var state = PlayerStateManagerScript.playerStateManager_!;
        if (player == Player.spells)
        {
            foreach (var name in SpellsCatalogue.EffectNames)
            {
                state.SpellSelection(state.FindSpell(name)!);
            }
        }
        EnemyWavesManagerScript.SetWaves(waves);
        GameManagerScript.isBossRewarded_ = false;
        host.LoadScene(GameContent.BattleScene);
        host.RunFrame();
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var bar = world.FindObjectOfType<UISpellsBarsContainsHandler>()!;
        var counts = new Dictionary<string, int>();
        int frames = (int)(maxSeconds / FrameTime);
        double nextDecision = 0;
        for (int f = 0; f < frames && manager.battleOutcome == BattleOutcome.running; f++)
        {
            host.RunFrame();
            if (player == Player.none || world.Time.TotalTime < nextDecision)
            {
                continue;
            }
            nextDecision = world.Time.TotalTime + DecisionInterval;
            var cast = Decide(world, manager, bar, player);
            if (cast != null)
            {
                counts[cast] = counts.GetValueOrDefault(cast) + 1;
            }
        }
        float door = manager.doorHandler?.doorEntity.health ?? 0f;
        string byElement = string.Join(" ", counts.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"));
        var result = new Result(manager.battleOutcome, door, counts.Values.Sum(), byElement, world.Time.TotalTime);
        PlayerStateManagerScript.ResetStatics();
        return result;
    }

    /// <summary>One decision of the player; the name of what was cast, or none.</summary>
    private static string? Decide(World world, GameManagerScript manager, UISpellsBarsContainsHandler bar, Player player)
    {
        // Only the enemies of the near half of the field threaten the door yet.
        var enemies = world.FindObjectsOfType<EnemyHandlerScript>()
            .Where(e => !e.isDead && e.Transform.Position.Z < BattlefieldLayout.WallZ && e.Transform.Position.Z > ThreatZ).ToList();
        if (enemies.Count == 0 || bar.isTargeting)
        {
            return null;
        }
        var allies = world.FindObjectsOfType<AllyHandlerScript>().Where(a => !a.isDead).ToList();
        int crystals = manager.cristalsCount;
        var (group, centre) = DensestGroup(enemies);

        // A few allies hold the wave back in front of the door: the cheapest thing to keep up.
        if (allies.Count < FewAllies && crystals >= UISpellsBarsContainsHandler.MinionCost)
        {
            var front = new Vector3(Math.Clamp(centre.X, -1.5f, 1.5f), 0f, Math.Min(centre.Z + 0.8f, BattlefieldLayout.WallZ - 0.6f));
            return Cast(bar, front, bar.MinionSpellInvoke, "summon");
        }
        // A crystal is kept back for the next summon.
        if (player != Player.spells || crystals < UISpellsBarsContainsHandler.SpellCost + UISpellsBarsContainsHandler.MinionCost)
        {
            return null;
        }
        var hurt = allies.Where(a => a.ally.health < 0.6f * a.ally.maxHealth).ToList();
        if (hurt.Count >= 2 && bar.natureSpellObj != null)
        {
            var at = hurt.Aggregate(Vector3.Zero, (s, a) => s + a.Transform.Position) / hurt.Count;
            return Cast(bar, at with { Y = 0f }, bar.NatureSpellInvoke, "nature");
        }
        if (group.Count < 2 && !group.Any(e => e.enemyType_ == EnemyType.boss))
        {
            return null;
        }
        // The element the group's resistances favour: the largest summed multiplier.
        var options = new List<(DamageType Type, ObjectTemplate? Template, Action Invoke, Vector3 Lead)>
        {
            (DamageType.frost, bar.frostSpellObj, bar.FrostSpellInvoke, new Vector3(0, 0, 0.5f)),
            (DamageType.fire, bar.fireSpellObj, bar.FireSpellInvoke, new Vector3(0, 0, 0.5f)),
            (DamageType.physics, bar.physicsSpellObj, bar.PhysicsSpellInvoke, new Vector3(0, 0, 0.5f)),
            // The orb rolls towards the enemies: cast it in front of them.
            (DamageType.magic, bar.magicSpellObj, bar.MagicSpellInvoke, new Vector3(0, 0, 1.2f)),
        };
        var best = options.Where(o => o.Template != null)
            .OrderByDescending(o => group.Sum(e => ResistanceLookup.DamageToResistance(e.enemy.resistance, o.Type, 1f)))
            .FirstOrDefault();
        if (best.Template == null)
        {
            return null;
        }
        var point = centre + best.Lead;
        point.Z = Math.Min(point.Z, BattlefieldLayout.WallZ - 0.3f);
        return Cast(bar, point, best.Invoke, best.Type.ToString());
    }

    private static string? Cast(UISpellsBarsContainsHandler bar, Vector3 point, Action invoke, string name)
    {
        bar.SetTargetPoint(point);
        invoke();
        if (bar.isTargeting)
        {
            bar.CancelTargetPoint();
            return null;
        }
        return name;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private static (List<EnemyHandlerScript> Group, Vector3 Centre) DensestGroup(List<EnemyHandlerScript> enemies)
    {
        List<EnemyHandlerScript> best = new();
        foreach (var e in enemies)
        {
            var near = enemies.Where(o => Flat(o.Transform.Position - e.Transform.Position) <= GroupRadius).ToList();
            if (near.Count > best.Count)
            {
                best = near;
            }
        }
        var centre = best.Aggregate(Vector3.Zero, (s, e) => s + e.Transform.Position) / best.Count;
        return (best, centre with { Y = 0f });
    }
}
