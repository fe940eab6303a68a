/*
 * Defines, as templates built in code, the objects the spells put into the battle, with the marker
 * for aiming and the models for previews. Each template pairs a name with a function that fills an
 * empty object: volume, look and particle systems come first, then the spell component that
 * receives references to them. FloorLook, OrbLook and TreeLook build only the visible parts and
 * serve both the effects and PreviewOf, so a change of shape shows in both. EffectOf and PreviewOf
 * choose by the names in SpellsCatalogue, so a new catalogue spell needs an entry in each.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Spells;

/// <summary>
/// The effect templates the spell bar creates, as a level designer would set them: each carries its
/// effect component, the tag "Spell", its trigger volume, its look and its particle effects. The
/// tuning values the rules leave to the templates are chosen here so that every spell earns its two
/// crystals in a ten-wave battle (see the balance figures in the README):
///   floors      a disc of radius 1.1, wider than the enemies' path, volume 1.0 (+ the enemy's body)
///   orb         rolls 3 units at 1.5 units/s, so a cast near the wall meets the front of a wave
///   tree        6 pulses of 20 health, volume 1.2: a fight in front of the door stays won
///   summon      3 minions for 1 crystal, the cheapest way to hold a wave back
/// </summary>
public static class SpellEffects
{
    /// <summary>
    /// The drawn radius, while FloorVolumeRadius is the one that touches enemies. Changing one does
    /// not move the other, so adjust them together or the picture misleads the player.
    /// </summary>
    public const float FloorRadius = 1.1f;
    public const float FloorVolumeRadius = 1.0f;
    public const float OrbRadius = 0.22f;
    /// <summary>
    /// At OrbSpeed this makes a roll of 3 / 1.5 = 2 seconds.
    /// </summary>
    public const float OrbDistance = 3f;
    public const float OrbSpeed = 1.5f;
    public const float TreeVolumeRadius = 1.2f;
    public const int TreePulses = 6;
    /// <summary>
    /// Over all six pulses this adds up to 120 health.
    /// </summary>
    public const float TreeHealing = 20f;
    public const int SummonCount = 3;

    /// <summary>The layer preview models live on, seen by the grimoire's preview camera only.</summary>
    public const int PreviewLayer = 8;

    /// <summary>
    /// These colours must stay above the templates: static fields are initialised from top to
    /// bottom, and FrostDot, FireDot and BloodDot read them as arguments right away. Placed lower,
    /// they would still hold their default value at that moment.
    /// </summary>
    private static readonly Color FrostIce = new(150, 215, 255);
    private static readonly Color FireGlow = new(255, 200, 70);
    private static readonly Color BloodDark = new(120, 8, 12);
    private static readonly Color TreeBark = new(110, 74, 40);

    // ------------------------------------------------------------------ per-enemy effects

    public static readonly ObjectTemplate FrostDot = DotEffect("FrostDot_Effect", ElementColors.Frost, FrostIce, new Vector3(0, -0.6f, 0), 0.06f);
    /// <summary>
    /// Gravity tells the three effects apart: here it points up, so the sparks rise like flames,
    /// while frost sinks slowly and blood drops fast.
    /// </summary>
    public static readonly ObjectTemplate FireDot = DotEffect("FireDot_Effect", ElementColors.Fire, FireGlow, new Vector3(0, 1.4f, 0), 0.09f);
    public static readonly ObjectTemplate BloodDot = DotEffect("BloodDot_Effect", ElementColors.Physics, BloodDark, new Vector3(0, -1.8f, 0), 0.07f);

    // Sparks around the afflicted enemy's body, in the floor's colour.
    private static ObjectTemplate DotEffect(string name, Color start, Color end, Vector3 gravity, float size) => new(name, obj =>
    {
        // Raises the sparks 0.3 above the origin of whatever object the effect is attached to.
        obj.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        obj.AddComponent(new ParticleSystem
        {
            EmissionRate = 18f, StartLifetime = 0.6f, StartSpeed = 0.35f, StartSize = size, EndSize = 0.01f,
            ShapeRadius = 0.18f, Direction = Vector3.Zero, Gravity = gravity,
            StartColor = start, EndColor = end.WithAlpha(0f),
        });
    });

    // ------------------------------------------------------------------ floors

    public static readonly ObjectTemplate FrostFloor = new(SpellsCatalogue.FrostFloorSpell, obj =>
    {
        // Floor runs first because the spell component needs the particle system it returns; the
        // look is not needed here. FrostDot is handed over as a template, to be created per enemy,
        // whereas effect is a live part of this very floor.
        var (effect, _) = Floor(obj, ElementColors.Frost.WithAlpha(170), FrostIce, l => IceShards(l));
        obj.AddComponent(new FrostFloorSpell { frostDot_PartEff_ = FrostDot, frostFloor_PartEff_ = effect });
    });

    public static readonly ObjectTemplate FireFloor = new(SpellsCatalogue.FireFloorSpell, obj =>
    {
        var (effect, _) = Floor(obj, ElementColors.Fire.WithAlpha(180), FireGlow, l => Embers(l));
        obj.AddComponent(new FireFloorSpell { fireDot_PartEff_ = FireDot, fireFloor_PartEff_ = effect });
    });

    public static readonly ObjectTemplate BloodFloor = new(SpellsCatalogue.BloodFloorSpell, obj =>
    {
        // The colours are swapped compared with the other floors: the disc is the dark tone and
        // the sparks carry the element's colour.
        var (effect, _) = Floor(obj, BloodDark.WithAlpha(200), ElementColors.Physics, l => BloodPools(l));
        obj.AddComponent(new BloodFloorSpell { bloodDot_PartEff_ = BloodDot, bloodFloor_PartEff_ = effect });
    });

    /// <summary>Volume, disc, decorations and the floor's own looping effect.</summary>
    private static (ParticleSystem Effect, Transform Look) Floor(GameObject obj, Color disc, Color spark, Action<Transform> decorate)
    {
        var w = obj.World;
        obj.Tag = SpellsCatalogue.SpellTag;
        // A trigger detects bodies without pushing them. Its radius of 1.0 stays a little inside
        // the drawn disc of 1.1.
        obj.AddComponent(new SphereCollider { Radius = FloorVolumeRadius, IsTrigger = true });
        var look = FloorLook(w, obj.Transform, disc, decorate);
        var effectObj = w.CreateObject("Floor_Effect", obj.Transform);
        effectObj.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        // Emits for 8 seconds without looping, the same time as lifeTime below; change both
        // together. The sparks start within 0.9 × 1.1 = 0.99 of the centre, so they rise from the
        // disc and not from its rim.
        var effect = effectObj.AddComponent(new ParticleSystem
        {
            Duration = 8f, Loop = false, EmissionRate = 26f, StartLifetime = 1.1f, StartSpeed = 0.35f,
            StartSize = 0.07f, EndSize = 0.01f, ShapeRadius = FloorRadius * 0.9f, Spread = 0.3f,
            StartColor = spark, EndColor = disc.WithAlpha(0f),
        });
        // The disc is found by the name FloorLook gives it. If that name changes in one place
        // only, surface silently becomes null, as the lookup allows for a missing part.
        obj.AddComponent(new FloorLookScript
        {
            model = look,
            surface = look.Find("Floor_Disc")?.GameObject.GetComponent<MeshRenderer>(),
            lifeTime = 8f,
        });
        return (effect, look);
    }

    /// <summary>
    /// Builds the parts under one Model object, decorations included, so that a script can handle
    /// them as a whole through that single transform.
    /// </summary>
    private static Transform FloorLook(World w, Transform parent, Color disc, Action<Transform> decorate)
    {
        var look = w.CreateObject("Model", parent).Transform;
        // The cylinder's scale is a diameter, hence the radius times 2. Disc and rim are stacked
        // so that their faces never share a height: the rim ends at 0.009, just where the disc
        // begins, and the disc's top lies at 0.019.
        Models.Part(w, "Floor_Disc", look, PrimitiveShape.Cylinder, new Vector3(0, 0.014f, 0),
            new Vector3(FloorRadius * 2, 0.01f, FloorRadius * 2), disc, 0.45f);
        // Sticks out 6 % beyond the disc, to a radius of about 1.17, as a darker border. Its alpha
        // is fixed at 230, whatever transparency the disc was given.
        Models.Part(w, "Floor_Rim", look, PrimitiveShape.Cylinder, new Vector3(0, 0.006f, 0),
            new Vector3(FloorRadius * 2.12f, 0.006f, FloorRadius * 2.12f), disc.WithAlpha(230).Scale(0.7f), 0.3f);
        decorate(look);
        return look;
    }

    private static void IceShards(Transform look)
    {
        var w = look.GameObject.World;
        for (int i = 0; i < 7; i++)
        {
            // 2.4 radians are about 137.5 degrees, the golden angle, which spreads the shards
            // evenly without lining them up. With the radius growing from 0.25 to 0.79 they wind
            // outwards and stay on the disc. No chance is involved, so every frost floor looks
            // alike.
            float a = i * 2.4f;
            float r = 0.25f + 0.09f * i;
            // The heights repeat in threes, 0.16, 0.19 and 0.22, so that the shards do not look
            // uniform.
            var shard = Models.Part(w, "Ice_Shard", look, PrimitiveShape.Cone, new Vector3(MathF.Cos(a) * r, 0.07f, MathF.Sin(a) * r),
                new Vector3(0.08f, 0.16f + 0.03f * (i % 3), 0.08f), FrostIce, 0.5f);
            shard.GameObject.Transform.LocalRotation = Transform.Yaw(a * 40f);
        }
    }

    private static void Embers(Transform look)
    {
        var w = look.GameObject.World;
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 1.05 radians make about one full turn, so the embers form a single
            // spiral from 0.2 to 0.7 off the centre.
            float a = i * 1.05f;
            float r = 0.2f + 0.1f * i;
            Models.Part(w, "Ember", look, PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * r, 0.03f, MathF.Sin(a) * r),
                new Vector3(0.12f, 0.05f, 0.12f), FireGlow, 1f);
        }
    }

    private static void BloodPools(Transform look)
    {
        var w = look.GameObject.World;
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.3f + 0.4f;
            float r = 0.3f + 0.1f * i;
            // Different x and z sizes make the pools oval. Centred at 0.02 and 0.01 thick, they
            // reach 0.025, just above the disc's top at 0.019; any lower and the disc would cover
            // them.
            Models.Part(w, "Blood_Pool", look, PrimitiveShape.Cylinder, new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r),
                new Vector3(0.22f, 0.01f, 0.16f), ElementColors.Physics.Scale(0.7f), 0.35f);
        }
    }

    // ------------------------------------------------------------------ orb

    public static readonly ObjectTemplate MagicOrb = new(SpellsCatalogue.MagicOrbExploseSpell, obj =>
    {
        var w = obj.World;
        obj.Tag = SpellsCatalogue.SpellTag;
        // Raised by its own radius, so the sphere rests on the ground at the object's origin.
        // Model and particle systems use the same height and have to follow if this changes.
        obj.AddComponent(new SphereCollider { Radius = OrbRadius, Center = new Vector3(0, OrbRadius, 0), IsTrigger = true });
        var model = OrbLook(w, obj.Transform);
        // The particle objects hang on the orb itself and not on its model, so turning or hiding
        // the model leaves them alone.
        var trailObj = w.CreateObject("Orb_Trail", obj.Transform);
        trailObj.Transform.LocalPosition = new Vector3(0, OrbRadius, 0);
        var trail = trailObj.AddComponent(new ParticleSystem
        {
            EmissionRate = 40f, StartLifetime = 0.5f, StartSpeed = 0.15f, StartSize = 0.08f, EndSize = 0.01f,
            ShapeRadius = OrbRadius, Direction = Vector3.Zero, StartColor = new Color(220, 150, 255), EndColor = ElementColors.Magic.WithAlpha(0f),
        });
        var warnObj = w.CreateObject("Orb_Warning", obj.Transform);
        warnObj.Transform.LocalPosition = new Vector3(0, OrbRadius, 0);
        // Silent until the spell plays it: each play throws one burst of 14 with no steady
        // emission. The limit of 60 leaves room for four bursts at once, 4 × 14 = 56.
        var warning = warnObj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = 14, MaxParticles = 60,
            StartLifetime = 0.3f, StartSpeed = 0.9f, StartSize = 0.05f, EndSize = 0f, Direction = Vector3.Zero,
            StartColor = Color.White, EndColor = ElementColors.Magic.WithAlpha(0f),
        });
        var blastObj = w.CreateObject("Orb_Explosion", obj.Transform);
        blastObj.Transform.LocalPosition = new Vector3(0, OrbRadius, 0);
        // Also waits to be played. One blast gives 90 particles at once and 60 × 0.6 = 36 more
        // while it lasts, 126 in all, which fits under the limit of 160.
        var blast = blastObj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.6f, EmissionRate = 60f, Burst = 90, MaxParticles = 160,
            StartLifetime = 0.8f, StartSpeed = 1.8f, StartSize = 0.16f, EndSize = 0.02f, Direction = Vector3.Zero,
            Gravity = new Vector3(0, -0.8f, 0), StartColor = new Color(235, 190, 255), EndColor = ElementColors.Magic.WithAlpha(0f),
        });
        // Added after the model and the three effects exist, as it takes references to them;
        // OrbRollScript in turn needs this component, so it comes last.
        var orb = obj.AddComponent(new MagicOrbExploseSpell
        {
            distance_ = OrbDistance,
            moveSpeed_ = OrbSpeed,
            indicatorPartEff_ = warning,
            explosionOrbPartEff_ = blast,
            orbPartEff_ = trail,
            orbModel_ = model.GameObject,
        });
        obj.AddComponent(new OrbRollScript { model = model, orb = orb });
    });

    private static Transform OrbLook(World w, Transform parent)
    {
        var model = w.CreateObject("Model", parent).Transform;
        model.LocalPosition = new Vector3(0, OrbRadius, 0);
        var core = Models.Part(w, "Orb_Core", model, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * OrbRadius * 2, ElementColors.Magic, 0.7f);
        core.ShadowRadius = OrbRadius * 1.3f;
        // A see-through layer around the core, 2.5 radii across against the core's 2, which gives
        // the orb a soft glow.
        Models.Part(w, "Orb_Shell", model, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * OrbRadius * 2.5f, new Color(210, 140, 255, 90), 0.8f);
        // A torus lies flat by default; the quarter turn about Z stands it upright around the orb.
        Models.Part(w, "Orb_Band", model, PrimitiveShape.Torus, Vector3.Zero, new Vector3(OrbRadius * 1.15f, 0.9f, OrbRadius * 1.15f), new Color(245, 220, 255), 1f)
            .GameObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return model;
    }

    // ------------------------------------------------------------------ tree

    public static readonly ObjectTemplate HealingTree = new(SpellsCatalogue.TreeHealingSpell, obj =>
    {
        var w = obj.World;
        obj.Tag = SpellsCatalogue.SpellTag;
        // With the centre 0.3 above the ground, the sphere meets the floor in a circle of √(1.2² −
        // 0.3²) ≈ 1.16, just within the ring of leaves that marks the reach at 1.2.
        obj.AddComponent(new SphereCollider { Radius = TreeVolumeRadius, Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
        var model = TreeLook(w, obj.Transform);
        var leavesObj = w.CreateObject("Tree_Effect", obj.Transform);
        leavesObj.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // Runs through the tree's life, and is shared by the healing spell and the look script.
        // The pulse below is separate and plays only when the spell asks for it.
        var leaves = leavesObj.AddComponent(new ParticleSystem
        {
            EmissionRate = 14f, StartLifetime = 1.4f, StartSpeed = 0.25f, StartSize = 0.06f, EndSize = 0.01f,
            ShapeRadius = 0.35f, Gravity = new Vector3(0, -0.15f, 0), StartColor = ElementColors.Nature, EndColor = new Color(90, 200, 60, 0),
        });
        var pulseObj = w.CreateObject("Tree_Pulse", obj.Transform);
        pulseObj.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        // The speed is the reach divided by the lifetime, 1.2 / 0.7 ≈ 1.71, so the particles
        // arrive at the edge of the healing volume just as they die. If StartLifetime changes,
        // change the divisor with it.
        var pulse = pulseObj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = 60, MaxParticles = 120,
            StartLifetime = 0.7f, StartSpeed = TreeVolumeRadius / 0.7f, StartSize = 0.09f, EndSize = 0.03f,
            Direction = Vector3.UnitX, Spread = 8f, StartColor = new Color(220, 255, 120), EndColor = ElementColors.Nature.WithAlpha(0f),
        });
        obj.AddComponent(new TreeHealingSpell
        {
            healthStack_ = TreePulses,
            healthValue_ = TreeHealing,
            treeHealingPartEff_ = leaves,
            pulsePartEff_ = pulse,
        });
        obj.AddComponent(new TreeLookScript { model = model, effect = leaves });
    });

    private static Transform TreeLook(World w, Transform parent)
    {
        var model = w.CreateObject("Model", parent).Transform;
        // Centred at half its height, so the trunk stands on the ground. The crown begins at 0.41,
        // below the trunk's top at 0.5, which leaves no gap between them.
        Models.Part(w, "Tree_Trunk", model, PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.5f, 0.12f), TreeBark).ShadowRadius = 0.45f;
        Models.Part(w, "Tree_Crown", model, PrimitiveShape.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.5f, 0.42f, 0.5f), new Color(120, 190, 50), 0.15f);
        Models.Part(w, "Tree_Crown_Top", model, PrimitiveShape.Sphere, new Vector3(0.06f, 0.82f, -0.04f), new Vector3(0.32f, 0.3f, 0.32f), ElementColors.Nature, 0.3f);
        // Little glowing leaves mark the edge of the healing reach.
        for (int i = 0; i < 12; i++)
        {
            // A twelfth of a turn, 30 degrees, per leaf. As the position is scaled by
            // TreeVolumeRadius, the ring follows the healing volume when that constant is tuned.
            float a = i * MathF.PI / 6f;
            Models.Part(w, "Tree_Reach", model, PrimitiveShape.Sphere, new Vector3(MathF.Cos(a), 0.03f, MathF.Sin(a)) * TreeVolumeRadius,
                new Vector3(0.09f, 0.04f, 0.09f), ElementColors.Nature, 0.9f);
        }
        return model;
    }

    // ------------------------------------------------------------------ summon

    /// <summary>A column of light where an ally is about to appear; it fades by itself.</summary>
    public static readonly ObjectTemplate AllyProjection = new("Ally_Projection", obj =>
    {
        var w = obj.World;
        Models.Part(w, "Projection_Column", obj.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.3f, 0.7f, 0.3f), new Color(170, 220, 255, 110), 1f);
        Models.Part(w, "Projection_Ring", obj.Transform, PrimitiveShape.Torus, new Vector3(0, 0.02f, 0), new Vector3(0.24f, 0.5f, 0.24f), new Color(200, 235, 255), 1f);
        obj.AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 1f, EmissionRate = 30f, StartLifetime = 0.7f, StartSpeed = 0.7f, StartSize = 0.05f, EndSize = 0f,
            ShapeRadius = 0.15f, Spread = 0.15f, StartColor = new Color(220, 240, 255), EndColor = new Color(120, 180, 255, 0),
        });
        // Slightly longer than the one second of emission above, so the column outlasts the stream
        // of sparks.
        obj.AddComponent(new TimedDestroyScript { lifeTime = 1.15f });
    });

    /// <summary>
    /// Has no look, volume or tag of its own: it only carries the projection, the ally template and
    /// the count to the component that does the summoning. EffectOf does not list it; the spell bar
    /// takes this field directly.
    /// </summary>
    public static readonly ObjectTemplate MinionInvocation = new("AllyEntityInvocationSpell", obj =>
    {
        obj.AddComponent(new AllyEntityInvocationSpell
        {
            allyProjection_PartEff_ = AllyProjection,
            allyTemplate_ = BattleTemplates.AllyMinion,
            invocationCount_ = SummonCount,
        });
    });

    // ------------------------------------------------------------------ aiming marker

    public static readonly ObjectTemplate PointingMarker = new("Pointing_Marker", obj =>
    {
        var w = obj.World;
        // Runs on unscaled time, so the marker keeps moving while the game's time is slowed or
        // stopped. It does not start by itself.
        var effect = obj.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, UnscaledTime = true, EmissionRate = 24f, StartLifetime = 0.7f, StartSpeed = 0.5f,
            StartSize = 0.05f, EndSize = 0f, ShapeRadius = 0.3f, Spread = 0.2f, StartColor = Palette.Gold, EndColor = Palette.Gold.WithAlpha(0f),
        });
        var ring = Models.Part(w, "Marker_Ring", obj.Transform, PrimitiveShape.Torus, new Vector3(0, 0.03f, 0), new Vector3(0.9f, 0.5f, 0.9f), Palette.Gold, 1f).GameObject;
        // A child of the ring, so switching the ring on or off takes the dot with it.
        Models.Part(w, "Marker_Dot", ring.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.02f, 0.12f), Palette.Gold, 1f);
        // Starts hidden, like the particles that are not yet playing: a freshly created marker
        // shows nothing until MarkerLookScript, which gets both, turns them on.
        ring.SetActive(false);
        obj.AddComponent(new MarkerLookScript { effect = effect, ring = ring });
    });

    // ------------------------------------------------------------------ preview models

    public static ObjectTemplate PreviewOf(string effectName) => new(effectName + "_Preview", obj =>
    {
        var w = obj.World;
        var t = obj.Transform;
        switch (effectName)
        {
            case SpellsCatalogue.FrostFloorSpell:
                // Drawn with more opaque discs than in battle, 200 against 170 here.
                FloorLook(w, t, ElementColors.Frost.WithAlpha(200), l => IceShards(l));
                break;
            case SpellsCatalogue.FireFloorSpell:
                FloorLook(w, t, ElementColors.Fire.WithAlpha(200), l => Embers(l));
                break;
            case SpellsCatalogue.BloodFloorSpell:
                FloorLook(w, t, BloodDark.WithAlpha(220), l => BloodPools(l));
                break;
            case SpellsCatalogue.MagicOrbExploseSpell:
                // Orb and tree are enlarged for the preview, while the floors keep their battle
                // size. Only the model returned is scaled, not the object that turns.
                OrbLook(w, t).LocalScale = Vector3.One * 2.2f;
                break;
            case SpellsCatalogue.TreeHealingSpell:
                TreeLook(w, t).LocalScale = Vector3.One * 1.3f;
                break;
        }
        obj.AddComponent(new PreviewTurnScript());
    });

    /// <summary>The effect template of a catalogue spell, by its name; none for an unknown name.</summary>
    public static ObjectTemplate? EffectOf(string effectName) => effectName switch
    {
        SpellsCatalogue.FrostFloorSpell => FrostFloor,
        SpellsCatalogue.FireFloorSpell => FireFloor,
        SpellsCatalogue.BloodFloorSpell => BloodFloor,
        SpellsCatalogue.MagicOrbExploseSpell => MagicOrb,
        SpellsCatalogue.TreeHealingSpell => HealingTree,
        _ => null,
    };
}
