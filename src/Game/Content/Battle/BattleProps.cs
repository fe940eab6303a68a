/*
 * Assembles the battle's fixed pieces from primitive shapes, adds their engine components and
 * returns the script that drives each one. Parts are placed relative to their parent, so a whole
 * piece moves with its root. Forge also returns the drop point that Miner needs, so the forge has
 * to be built before its miners. Effects, crystals and sounds come from BattleTemplates and
 * BattleSounds and are read when a builder runs.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;

namespace FortDefence.Game.Content.Battle;

/// <summary>The fixed pieces of the battle: the defence tower, the forge and its miners.</summary>
public static class BattleProps
{
    /// <summary>A stone tower with a fire brazier; its trigger volume is its range.</summary>
    public static TowerDefenseScript DefenceTower(World world)
    {
        var tower = world.CreateObject("Defense_Tower");
        tower.Transform.Position = BattlefieldLayout.TowerPosition;
        var t = tower.Transform;
        // Centred at 0.6 with a height of 1.2, the body stands on the ground; the top slab
        // overlaps its upper end slightly, leaving no gap.
        Models.Part(world, "Tower_Body", t, PrimitiveShape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.7f, 1.2f, 0.7f), Palette.Stone).ShadowRadius = 0.5f;
        Models.Part(world, "Tower_Top", t, PrimitiveShape.Cylinder, new Vector3(0, 1.25f, 0), new Vector3(0.85f, 0.12f, 0.85f), Palette.StoneDark);
        for (int i = 0; i < 6; i++)
        {
            // Spreads six merlons evenly, 60 degrees apart, on a circle of radius 0.36: number 1
            // stands at about x 0.18, z 0.31.
            float a = i * MathF.Tau / 6f;
            Models.Part(world, "Tower_Merlon", t, PrimitiveShape.Cube, new Vector3(MathF.Cos(a) * 0.36f, 1.4f, MathF.Sin(a) * 0.36f), new Vector3(0.14f, 0.18f, 0.14f), Palette.StoneDark);
        }
        var brazier = Models.Part(world, "Tower_Brazier", t, PrimitiveShape.Sphere, new Vector3(0, 1.45f, 0), new Vector3(0.26f, 0.26f, 0.26f), ElementColors.Fire, 0.9f);
        brazier.GameObject.AddComponent(new GlowPulseScript { minEmission = 0.7f, maxEmission = 1f, frequency = 2.2f });
        brazier.GameObject.AddComponent(new ParticleSystem
        {
            EmissionRate = 10f, StartLifetime = 0.6f, StartSpeed = 0.5f, StartSize = 0.1f, EndSize = 0.01f, ShapeRadius = 0.08f,
            StartColor = new Color(255, 190, 70), EndColor = ElementColors.Physics.WithAlpha(0f),
        });
        // This radius sets how far the tower reaches and has nothing to do with its body; being a
        // trigger, it only detects. Blocking is left to the small obstacle below.
        tower.AddComponent(new SphereCollider { Radius = BattlefieldLayout.TowerRange, IsTrigger = true });
        // Stands on the field: walkers go round it.
        tower.AddComponent(new NavObstacle { Size = new Vector3(0.7f, 1f, 0.7f) });
        // Added last, when the range volume and the obstacle are already on the object.
        return tower.AddComponent(new TowerDefenseScript
        {
            shootPartEff_ = BattleTemplates.TowerShot,
            towerImpactor_Spell_Template_ = BattleTemplates.TowerImpact,
        });
    }

    /// <summary>The forge: crystals appear at its anvil; miners drop theirs at its mouth.</summary>
    public static (ForgeHandlerScript Forge, Transform DropPoint) Forge(World world)
    {
        var forge = world.CreateObject("Forge");
        // The obstacle has its own child because the furnace stands off the forge's centre. Its
        // offset and its 0.7×0.5 base match the furnace, so the anvil and the drop point stay
        // outside it; move the two together.
        var furnaceFootprint = world.CreateObject("Forge_Footprint", forge.Transform);
        furnaceFootprint.Transform.LocalPosition = new Vector3(0.1f, 0f, -0.45f);
        furnaceFootprint.AddComponent(new NavObstacle { Size = new Vector3(0.7f, 1f, 0.5f) });
        // Children keep their local offsets, so setting the position after adding the footprint
        // carries it along.
        forge.Transform.Position = BattlefieldLayout.ForgePosition;
        var t = forge.Transform;
                var brick = new Color(150, 84, 62);
        Models.Part(world, "Forge_Furnace", t, PrimitiveShape.Cube, new Vector3(0.1f, 0.35f, -0.45f), new Vector3(0.7f, 0.7f, 0.5f), brick).ShadowRadius = 0.5f;
        Models.Part(world, "Forge_Roof", t, PrimitiveShape.Cube, new Vector3(0.1f, 0.73f, -0.45f), new Vector3(0.78f, 0.08f, 0.58f), Palette.StoneDark);
        Models.Part(world, "Forge_Chimney", t, PrimitiveShape.Cylinder, new Vector3(0.3f, 1.0f, -0.55f), new Vector3(0.2f, 0.5f, 0.2f), Palette.Stone);
        // The furnace's front face is at z -0.2; this thin slab reaches from -0.205 to -0.185, so
        // it stands out a little and is not hidden inside the bricks.
        var mouth = Models.Part(world, "Forge_Mouth", t, PrimitiveShape.Cube, new Vector3(0.1f, 0.3f, -0.195f), new Vector3(0.32f, 0.24f, 0.02f), ElementColors.Fire, 0.9f);
        mouth.GameObject.AddComponent(new GlowPulseScript { minEmission = 0.6f, maxEmission = 1f, frequency = 1.1f });
        var smoke = world.CreateObject("Forge_Smoke", t);
        // Shares the chimney's x and z and starts just above its top, which is at 1.0 + 0.25 =
        // 1.25.
        smoke.Transform.LocalPosition = new Vector3(0.3f, 1.3f, -0.55f);
        smoke.AddComponent(new ParticleSystem
        {
            EmissionRate = 6f, StartLifetime = 2.2f, StartSpeed = 0.3f, StartSize = 0.12f, EndSize = 0.35f, Spread = 0.2f,
            StartColor = new Color(120, 120, 120, 160), EndColor = new Color(150, 150, 150, 0),
        });
        Models.Part(world, "Anvil", t, PrimitiveShape.Cube, new Vector3(0, 0.12f, -0.05f), new Vector3(0.22f, 0.12f, 0.12f), new Color(60, 62, 70));
        // A bare point whose transform is what the miners are given. The basket is its child, so
        // changing the offset moves what is seen and where they go together.
        var drop = world.CreateObject("Forge_DropPoint", t);
        drop.Transform.LocalPosition = BattlefieldLayout.ForgeDropOffset;
        Models.Part(world, "Drop_Basket", drop.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.24f, 0.16f, 0.24f), Palette.Wood);
        var script = forge.AddComponent(new ForgeHandlerScript { cristalObject_ = BattleTemplates.Cristal });
        return (script, drop.Transform);
    }

    /// <summary>A miner at its post, with its carried crystal hidden until it picks one up.</summary>
    public static MineursHandler Miner(World world, int index, Vector3 post, Transform dropPoint)
    {
        // The index counts from zero but the name from one: index 0 gives "Mineur_1". The tag, by
        // contrast, is the same for each miner.
        var miner = world.CreateObject("Mineur_" + (index + 1));
        miner.Tag = "Mineur";
        // Set before the navigation agent is added, so the agent starts at the post and not at the
        // origin.
        miner.Transform.Position = post;
        miner.Transform.LocalRotation = Transform.Yaw(180f);
        miner.AddComponent(new NavMeshAgent { Radius = 0.1f, Speed = 0.5f });
        // Builds the body under the miner and returns only the crystal it carries, which the
        // handler needs in order to show and hide it.
        var carried = UnitModels.Miner(world, miner.Transform);
        // Two sources on one miner, so that a potion and a crystal drop can sound together without
        // one cutting off the other.
        var potion = miner.AddComponent(new AudioSource { Volume = 0.4f });
        var drop = miner.AddComponent(new AudioSource { Volume = 0.4f });
        return miner.AddComponent(new MineursHandler
        {
            forgePosition_ = dropPoint,
            cristalContains_ = carried,
            onDrop_PartEff_ = BattleTemplates.ForgeDrop,
            potionAudioSource_ = potion,
            potionAudioClip_ = BattleSounds.Potion,
            cristalDropAudioSource_ = drop,
            cristalDropAudioClip_ = BattleSounds.CristalDrop,
        });
    }
}
