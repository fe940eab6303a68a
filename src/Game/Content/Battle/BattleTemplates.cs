/*
 * Builds the object templates the battle spawns from: each ObjectTemplate pairs a name with a
 * builder lambda that fills an object with parts, colliders and scripts when it runs. Enemy and
 * Ally turn a kind into a body size, a model builder from UnitModels and a handler, then pass
 * these to Unit, which assembles them in a fixed order. The handlers are in turn given templates
 * such as Cristal, BossChest and AllyDeInvocation. The templates are static fields set in the
 * order they are written, so a field read by a later initialiser must stay above it.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Model;

namespace FortDefence.Game.Content.Battle;

/// <summary>Sizes of a unit's body, footprint and detection volume.</summary>
public readonly record struct UnitBody(float Radius, float Height, float AgentRadius, float Detection);

/// <summary>
/// The battle's object templates, as a level designer would set them up: enemies of each kind and
/// element, the allies the summoning spell creates, the crystal, the boss chest and the effects.
/// </summary>
public static class BattleTemplates
{
    /// <summary>
    /// The bodies must stay above the enemy and ally templates, whose initialisers copy them
    /// through Enemy and Ally. Moved below, they would be read as zeroed structs, giving units of
    /// no size without any error. In each body the agent's radius is smaller than the collider's,
    /// here 0.12 against 0.16.
    /// </summary>
    public static readonly UnitBody MinionEnemyBody = new(0.16f, 0.55f, 0.12f, 0.8f);
    public static readonly UnitBody MonsterEnemyBody = new(0.22f, 0.9f, 0.17f, 0.9f);
    public static readonly UnitBody BossEnemyBody = new(0.33f, 1.4f, 0.24f, 1.1f);
    /// <summary>
    /// Allies detect farther than enemies: the shortest ally radius, 1.3, exceeds the longest enemy
    /// one, the boss's 1.1.
    /// </summary>
    public static readonly UnitBody MinionAllyBody = new(0.15f, 0.55f, 0.12f, 1.3f);
    public static readonly UnitBody GardienAllyBody = new(0.19f, 0.8f, 0.14f, 1.5f);
    public static readonly UnitBody TitanAllyBody = new(0.27f, 1.3f, 0.2f, 1.7f);

    public static readonly ObjectTemplate Cristal = new("Cristal", obj =>
    {
        // The lift of 0.2 goes on this holder because the spin script on the gem inside it
        // rewrites the gem's own local position each frame, bobbing it 0.04 up and down.
        var gem = obj.World.CreateObject("Cristal_Gem", obj.Transform);
        gem.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The gem glows by itself: crystals pile up in long battles, and sparkles on each would cost more than they show.
        UnitModels.Gem(obj.World, gem.Transform, 1f, shadow: true);
    });

    public static readonly ObjectTemplate BossChest = new("Boss_Chest", obj =>
    {
        var w = obj.World;
        var t = obj.Transform;
        Models.Part(w, "Chest_Base", t, PrimitiveShape.Cube, new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.34f), Palette.Wood).ShadowRadius = 0.36f;
        Models.Part(w, "Chest_Lid", t, PrimitiveShape.Cylinder, new Vector3(0, 0.31f, 0), new Vector3(0.5f, 0.16f, 0.34f), Palette.Wood.Scale(0.8f));
        foreach (var x in new[] { -0.17f, 0.17f })
        {
            // The bands are 0.36 deep against the chest's 0.34, so they stand 0.01 proud at front
            // and back instead of sharing a face with the wood.
            Models.Part(w, "Chest_Band", t, PrimitiveShape.Cube, new Vector3(x, 0.2f, 0), new Vector3(0.05f, 0.42f, 0.36f), Palette.Gold, 0.3f);
        }
        Models.Part(w, "Chest_Lock", t, PrimitiveShape.Cube, new Vector3(0, 0.25f, 0.18f), new Vector3(0.08f, 0.1f, 0.03f), Palette.Gold, 0.5f);
        obj.AddComponent(new ParticleSystem
        {
            EmissionRate = 14f, StartLifetime = 1.2f, StartSpeed = 0.5f, StartSize = 0.06f, EndSize = 0f,
            StartColor = Palette.Gold, EndColor = Palette.Gold.WithAlpha(0f), ShapeRadius = 0.25f,
        });
    });

    public static readonly ObjectTemplate TowerShot = new("Tower_Shot", obj =>
    {
        var w = obj.World;
        // The shot's own parts first, then its children's: the order a shot taken again from the tower's
        // spares is updated in (World.Reuse), so both play alike.
        var shot = obj.AddComponent(new TowerShotScript { lifeTime = 1.8f });
        var marker = Models.Part(w, "Shot_Marker", obj.Transform, PrimitiveShape.Torus, new Vector3(0, 0.03f, 0), new Vector3(0.9f, 1f, 0.9f), ElementColors.Fire.WithAlpha(0.8f), 1f);
        var fireball = Models.Part(w, "Shot_Fireball", obj.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), new Color(255, 200, 80), 1f);
        // The trail sits on the fireball itself rather than on the shot, so it goes along when the
        // fireball is moved apart from the marker.
        fireball.GameObject.AddComponent(new ParticleSystem
        {
            EmissionRate = 40f, StartLifetime = 0.35f, StartSpeed = 0.2f, StartSize = 0.12f, EndSize = 0.02f,
            StartColor = ElementColors.Fire, EndColor = ElementColors.Physics.WithAlpha(0f), Direction = Vector3.Zero,
        });
        var burstObj = w.CreateObject("Shot_Burst", obj.Transform);
        burstObj.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        // With PlayOnAwake off, the burst waits until it is told to play; the shot gets hold of it
        // through shot.burst below. The limit of 60 leaves room for the full burst of 45.
        var burst = burstObj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = 45, MaxParticles = 60,
            StartLifetime = 0.55f, StartSpeed = 1.8f, StartSize = 0.14f, EndSize = 0.02f, Spread = 1.2f,
            StartColor = new Color(255, 210, 90), EndColor = ElementColors.Physics.WithAlpha(0f), Gravity = new Vector3(0, -2f, 0),
        });
        // The script was added before these children existed, so its references can be filled in
        // only now. They are unset until this point.
        shot.fireball = fireball.Transform;
        shot.marker = marker.Transform;
        shot.burst = burst;
    });

    /// <summary>The blast of a tower shot: what it catches within 0.6 takes the tower's fire damage.</summary>
    public static readonly ObjectTemplate TowerImpact = new("Tower_Impact", obj =>
    {
        // The centre is raised by 0.3, so on an unscaled object the blast reaches less far at
        // ground level than its radius: the square root of 0.36 - 0.09, about 0.52.
        obj.AddComponent(new SphereCollider { Radius = 0.6f, Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
        obj.AddComponent(new TowerDefenseImpactScript());
    });

    public static readonly ObjectTemplate AllyDeInvocation = Burst("Ally_DeInvocation", new Color(200, 230, 255), 30, 0.9f);

    /// <summary>
    /// Shares the gem's colour, so a change to UnitModels.CrystalColor recolours this effect too.
    /// </summary>
    public static readonly ObjectTemplate ForgeDrop = Burst("Forge_Drop", UnitModels.CrystalColor, 24, 0.7f);

    /// <summary>
    /// Makes a one-off puff that cleans up after itself. The count serves as both burst size and
    /// particle limit, so one burst fills the system exactly.
    /// </summary>
    private static ObjectTemplate Burst(string name, Color color, int count, float life) => new(name, obj =>
    {
        obj.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = count, MaxParticles = count,
            StartLifetime = life, StartSpeed = 1.1f, StartSize = 0.09f, EndSize = 0.01f, Spread = 0.9f, ShapeRadius = 0.15f,
            StartColor = color, EndColor = color.WithAlpha(0f),
        });
        // The object must outlive its particles: for a life of 0.9 it goes after 1.17 seconds,
        // while the emission window and the last particle end by 0.95. The time is set before the
        // component is added because the script reads it in Awake.
        obj.AddComponent(new TimedDestroyScript { lifeTime = life * 1.3f });
    });

    // ------------------------------------------------------------------ enemies

    public static readonly ObjectTemplate EnemyMinionFire = Enemy("Enemy_Minion_Fire", EnemyType.minion, ElementaryType.fire);
    public static readonly ObjectTemplate EnemyMinionFrost = Enemy("Enemy_Minion_Frost", EnemyType.minion, ElementaryType.frost);
    public static readonly ObjectTemplate EnemyMinionHumanoid = Enemy("Enemy_Minion_Humanoid", EnemyType.minion, ElementaryType.humanoid);
    public static readonly ObjectTemplate EnemyMonsterNature = Enemy("Enemy_Monster_Nature", EnemyType.monster, ElementaryType.nature);
    public static readonly ObjectTemplate EnemyMonsterMagic = Enemy("Enemy_Monster_Magic", EnemyType.monster, ElementaryType.magic);
    /// <summary>
    /// Being of the boss type, this is the one enemy template here whose handler receives
    /// BossChest; the others get null there. Its object name says Golem while the field says Fire.
    /// </summary>
    public static readonly ObjectTemplate EnemyBossFire = Enemy("Enemy_Boss_Golem", EnemyType.boss, ElementaryType.fire);

    /// <summary>
    /// These lists copy the references when the class is initialised, so they must stay below the
    /// enemy fields; above them they would hold nulls. A new enemy has to be added to its list as
    /// well.
    /// </summary>
    public static IReadOnlyList<ObjectTemplate> MinionEnemies { get; } = new[] { EnemyMinionFire, EnemyMinionFrost, EnemyMinionHumanoid };
    public static IReadOnlyList<ObjectTemplate> MonsterEnemies { get; } = new[] { EnemyMonsterNature, EnemyMonsterMagic };
    public static IReadOnlyList<ObjectTemplate> BossEnemies { get; } = new[] { EnemyBossFire };

    /// <summary>An enemy of a kind and an element: its body, its model and its behaviour.</summary>
    public static ObjectTemplate Enemy(string name, EnemyType type, ElementaryType element) => Unit(
        name,
        "Enemy",
        type switch
        {
            EnemyType.boss => BossEnemyBody,
            EnemyType.monster => MonsterEnemyBody,
            _ => MinionEnemyBody,
        },
        type switch
        {
            EnemyType.boss => UnitModels.EnemyBoss,
            EnemyType.monster => UnitModels.EnemyMonster,
            _ => UnitModels.EnemyMinion,
        },
        element,
        0.45f,
        voice => new EnemyHandlerScript
        {
            uiHealthBar_ = HudTemplates.EnemyHealthBar,
            enemyType_ = type,
            elementaryType_ = element,
            cristal_Template_ = Cristal,
            chest_Template_ = type == EnemyType.boss ? BossChest : null,
            voiceAudioSource_ = voice,
            attackAudioClipList_ = BattleSounds.Hits,
            takeDamageAudioClipList_ = BattleSounds.Grunts,
        });

    // ------------------------------------------------------------------ allies

    public static readonly ObjectTemplate AllyMinion = Ally("Ally_Minion", AllyType.minion, ElementaryType.humanoid, 20f);
    /// <summary>
    /// The last argument becomes timeToDie_. As temporary is left at its default of true, lifeTime_
    /// is set as well and marks this ally as one that expires, here after 25.
    /// </summary>
    public static readonly ObjectTemplate AllyGardien = Ally("Ally_Gardien", AllyType.gardien, ElementaryType.frost, 25f);
    public static readonly ObjectTemplate AllyTitan = Ally("Ally_Titan", AllyType.titan, ElementaryType.nature, 30f);

    /// <summary>An ally; summoned ones are temporary and expire after their lifetime.</summary>
    public static ObjectTemplate Ally(string name, AllyType type, ElementaryType element, float lifeTime, bool temporary = true) => Unit(
        name,
        "Ally",
        type switch
        {
            AllyType.titan => TitanAllyBody,
            AllyType.gardien => GardienAllyBody,
            _ => MinionAllyBody,
        },
        type switch
        {
            AllyType.titan => UnitModels.AllyTitan,
            AllyType.gardien => UnitModels.AllyGardien,
            _ => UnitModels.AllyMinion,
        },
        element,
        0.4f,
        voice => new AllyHandlerScript
        {
            uiHealthBar_ = HudTemplates.AllyHealthBar,
            allyType_ = type,
            elementaryType_ = element,
            lifeTime_ = temporary,
            timeToDie_ = lifeTime,
            deInvocation_PartEff_ = AllyDeInvocation,
            voiceAudioSource_ = voice,
            attackAudioClipList_ = BattleSounds.Hits,
            takeDamageAudioClipList_ = BattleSounds.Grunts,
        });

    /// <summary>
    /// What every fighting unit is made of: its tag, its body, its model in its element's colour, an
    /// attack and a voice source, and its handler, which is handed the voice.
    /// </summary>
    private static ObjectTemplate Unit(string name, string tag, UnitBody body, Action<World, Transform, Color> model, ElementaryType element, float voiceVolume, Func<AudioSource, Component> handler) => new(name, obj =>
    {
        obj.Tag = tag;
        // The body comes before the model because UnitPoseScript looks for a NavMeshAgent in its
        // parents in Awake and keeps what it finds. Without the agent, the pose would run on the
        // animator's parameter alone.
        AddBody(obj, body);
        // The element is resolved to a colour here, so the model builders know nothing of
        // elements. A humanoid falls to the default case and gets the plain grey.
        model(obj.World, obj.Transform, ElementColors.Of(element));
        obj.AddComponent(new AudioSource { Volume = 0.5f });
        // This second source is kept apart from the one above so that voice and attack sounds have
        // their own volumes: 0.45 for enemies and 0.4 for allies, against 0.5.
        var voice = obj.AddComponent(new AudioSource { Volume = voiceVolume });
        // The factory runs once per built unit, giving each its own handler and so its own state.
        // It comes last, when the agent, collider, detection child, model and voice are in place.
        obj.AddComponent(handler(voice));
    });

    /// <summary>Agent, solid body and, on a child, the detection volume.</summary>
    private static void AddBody(GameObject obj, UnitBody body)
    {
        // A speed of 0.5 is well above the 0.05 at which UnitPoseScript takes a moving agent to be
        // running.
        obj.AddComponent(new NavMeshAgent { Radius = body.AgentRadius, Speed = 0.5f });
        // Raising the centre by half the height puts the foot of the capsule at the unit's origin:
        // a boss of 1.4 is centred at 0.7.
        obj.AddComponent(new CapsuleCollider { Radius = body.Radius, Height = body.Height, Center = new Vector3(0, body.Height / 2, 0) });
        // A child of its own keeps the wide detection volume apart from the solid capsule on the
        // unit.
        var detection = obj.World.CreateObject("Detection", obj.Transform);
        // The centre stays at 0.3 whatever the unit's height, so tall and short units search from
        // the same level.
        detection.AddComponent(new UnitDetectionScript { radius = body.Detection, center = new Vector3(0, 0.3f, 0) });
    }
}
