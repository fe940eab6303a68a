using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Simulation;

/// <summary>Who plays a battle nobody watches: nobody, a player who only summons, or one with all five spells.</summary>
public enum CastingPlayer
{
    none,
    summon,
    spells,
}

/// <summary>
/// A simple player who casts through the battle's spell bar twice a second: summons when allies are
/// few, heals hurt allies with the tree and otherwise casts, on the densest group of the near half of
/// the field, the element its resistances favour (keeping a crystal back for the next summon).
/// </summary>
public sealed class SpellBarPlayer
{
    private const float DecisionInterval = 0.5f;
    private const float GroupRadius = 1.0f;
    private const int FewAllies = 3;
    private const float ThreatZ = -3.5f;

    private readonly World world;
    private readonly CastingPlayer kind;
    private readonly GameManagerScript manager;
    private readonly UISpellsBarsContainsHandler bar;
    private double nextDecision;

    public SpellBarPlayer(World world, CastingPlayer kind)
    {
        this.world = world;
        this.kind = kind;
        manager = world.FindObjectOfType<GameManagerScript>()!;
        bar = world.FindObjectOfType<UISpellsBarsContainsHandler>()!;
    }

    /// <summary>What was cast, by name.</summary>
    public Dictionary<string, int> Casts { get; } = new();

    /// <summary>Called after each frame; decides when a decision is due.</summary>
    public void Play()
    {
        if (kind == CastingPlayer.none || world.Time.TotalTime < nextDecision)
        {
            return;
        }
        nextDecision = world.Time.TotalTime + DecisionInterval;
        var cast = Decide(world, manager, bar, kind);
        if (cast != null)
        {
            Casts[cast] = Casts.GetValueOrDefault(cast) + 1;
        }
    }

    /// <summary>One decision of the player; the name of what was cast, or none.</summary>
    private static string? Decide(World world, GameManagerScript manager, UISpellsBarsContainsHandler bar, CastingPlayer kind)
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
        if (kind != CastingPlayer.spells || crystals < UISpellsBarsContainsHandler.SpellCost + UISpellsBarsContainsHandler.MinionCost)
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
