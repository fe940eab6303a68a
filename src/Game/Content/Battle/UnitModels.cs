/*
 * Assembles unit models as trees of primitives that UnitPoseScript can animate. A builder calls
 * ModelRoot for the "Model" child, then Legs and Arms, which create the joints and store them in
 * the pose, and hangs limbs and weapons on those joints so that they swing together. Arms must run
 * before anything is attached to an arm, since the joints are null until then. Builders may finish
 * by changing the pose's pace, bob, lunge or swing, which it reads each frame. Static parts hang
 * directly on the model and move with it as a whole.
 */
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Battle;

/// <summary>
/// The low-poly bodies of the battle's units, built from primitives facing +Z. Each type has its own
/// silhouette and size: small horned minions, hulking monsters, the stone golem boss; allies stand
/// upright in steel with their element on tabard, plume or shield; miners are small and stout.
/// </summary>
public static class UnitModels
{
    public static readonly Color Steel = new(196, 204, 218);
    public static readonly Color SteelDark = new(120, 128, 144);
    /// <summary>
    /// Colours the allies' trimmings alone. The monster's eyes and the miner's helmet use
    /// Palette.Gold, so changing this one leaves them as they are.
    /// </summary>
    public static readonly Color Gold = new(240, 190, 60);
    public static readonly Color Skin = new(232, 196, 164);
    public static readonly Color Stone = new(92, 86, 82);
    public static readonly Color EyeRed = new(255, 40, 30);

    /// <summary>The "Model" child: the animation controller and the pose that reads it.</summary>
    public static (Transform Model, UnitPoseScript Pose) ModelRoot(World world, Transform unit, string name = "Model")
    {
        // The model needs its own object below the unit because the pose rewrites its local
        // position, and on death its rotation and scale. Done on the unit itself, that would fight
        // with the agent's movement.
        var model = world.CreateObject(name, unit);
        // The animator goes on before the pose, which looks it up in Awake and then sets the state
        // lengths. A pose that finds no animator does nothing in LateUpdate.
        model.AddComponent(new Animator());
        var pose = model.AddComponent(new UnitPoseScript());
        return (model.Transform, pose);
    }

    /// <summary>
    /// Makes an empty joint. The pose turns it about its own origin, so parts offset from it swing
    /// in an arc instead of spinning in place. Its rotation is overwritten by the pose; its
    /// position is not.
    /// </summary>
    public static Transform Pivot(World world, string name, Transform parent, Vector3 localPosition)
    {
        var pivot = world.CreateObject(name, parent);
        pivot.Transform.LocalPosition = localPosition;
        return pivot.Transform;
    }

    /// <summary>
    /// Puts the arguments in the order these builders need and makes the name optional. Returning
    /// the renderer lets a caller tilt the part or give it a shadow in the same statement.
    /// </summary>
    private static MeshRenderer Part(World w, Transform parent, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, float emission = 0f, string name = "Part") =>
        Models.Part(w, name, parent, shape, at, size, color, emission);

    /// <summary>
    /// A positive angle leans the top of the part towards -X. Callers therefore pass the negated
    /// side: at side 1 the angle is -20, which leans a horn to +X, away from the head. The rotation
    /// is replaced, not added to, so this does not suit a joint that the pose turns.
    /// </summary>
    private static void Tilt(MeshRenderer part, float degreesZ)
    {
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesZ * MathF.PI / 180f);
    }

    /// <summary>
    /// Takes hipY both as the height of the joints and as the length of leg to fill. Callers keep
    /// legSize.Y equal to hipY, which makes the feet end at the unit's ground level; a shorter leg
    /// would float and a longer one would sink.
    /// </summary>
    private static void Legs(World w, Transform model, UnitPoseScript pose, float hipY, float hipX, Vector3 legSize, Color color, PrimitiveShape shape)
    {
        pose.leftLeg = Pivot(w, "Leg_L", model, new Vector3(-hipX, hipY, 0));
        pose.rightLeg = Pivot(w, "Leg_R", model, new Vector3(hipX, hipY, 0));
        // Centred half a leg below the hip: with hipY 0.16 the leg is centred at -0.08 and spans 0
        // to -0.16 from the joint.
        Part(w, pose.leftLeg, shape, new Vector3(0, -hipY / 2, 0), legSize, color);
        Part(w, pose.rightLeg, shape, new Vector3(0, -hipY / 2, 0), legSize, color);
    }

    /// <summary>
    /// Creates the shoulders and leaves them bare, because arms and weapons differ by unit. The
    /// caller hangs them afterwards, with heights measured down from the shoulder.
    /// </summary>
    private static void Arms(World w, Transform model, UnitPoseScript pose, float shoulderY, float shoulderX)
    {
        pose.leftArm = Pivot(w, "Arm_L", model, new Vector3(-shoulderX, shoulderY, 0));
        // The pose adds the attack swing to this arm alone, so whatever a unit strikes with
        // belongs here. At the middle of an attack the default swing of 75 degrees lifts a hanging
        // arm forwards, towards +Z.
        pose.rightArm = Pivot(w, "Arm_R", model, new Vector3(shoulderX, shoulderY, 0));
    }

    // ------------------------------------------------------------------ enemies

    /// <summary>A small hunched imp with horns, red eyes and a dagger: about half a unit tall.</summary>
    public static void EnemyMinion(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        var dark = element.Scale(0.55f);
        Legs(w, m, pose, 0.16f, 0.06f, new Vector3(0.07f, 0.16f, 0.07f), dark, PrimitiveShape.Cylinder);
        // The body is the one part of each unit that is given a shadow radius, so a unit has a
        // single shadow sized to its bulk.
        Part(w, m, PrimitiveShape.Capsule, new Vector3(0, 0.27f, 0), new Vector3(0.2f, 0.11f, 0.18f), element, name: "Body").ShadowRadius = 0.2f;
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.45f, 0.02f), new Vector3(0.2f, 0.19f, 0.2f), element, name: "Head");
        // Runs once for each side, so mirrored pieces share one set of numbers and differ in the
        // sign of x.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(w, m, PrimitiveShape.Sphere, new Vector3(side * 0.045f, 0.47f, 0.105f), new Vector3(0.04f, 0.04f, 0.03f), EyeRed, 1f);
            Tilt(Part(w, m, PrimitiveShape.Cone, new Vector3(side * 0.07f, 0.57f, 0), new Vector3(0.05f, 0.11f, 0.05f), dark), -side * 20f);
        }
        Arms(w, m, pose, 0.34f, 0.13f);
        Part(w, pose.leftArm!, PrimitiveShape.Capsule, new Vector3(0, -0.07f, 0), new Vector3(0.06f, 0.06f, 0.06f), element);
        Part(w, pose.rightArm!, PrimitiveShape.Capsule, new Vector3(0, -0.07f, 0), new Vector3(0.06f, 0.06f, 0.06f), element);
        // The blade reaches from the hand at -0.13 forwards to z 0.145, so it points ahead of the
        // unit while the arm hangs.
        Part(w, pose.rightArm!, PrimitiveShape.Cube, new Vector3(0, -0.13f, 0.07f), new Vector3(0.02f, 0.02f, 0.15f), Steel);
    }

    /// <summary>A hulking horned brute with big fists: about 0.9 tall, twice a minion's bulk.</summary>
    public static void EnemyMonster(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        var dark = element.Scale(0.5f);
        Legs(w, m, pose, 0.22f, 0.11f, new Vector3(0.13f, 0.22f, 0.13f), dark, PrimitiveShape.Cylinder);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.43f, 0), new Vector3(0.44f, 0.38f, 0.32f), element, name: "Body").ShadowRadius = 0.32f;
        // The plate reaches z 0.17 and the body 0.16, so 0.01 shows; level faces would flicker
        // against each other.
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.4f, 0.15f), new Vector3(0.3f, 0.24f, 0.04f), dark);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.7f, 0.05f), new Vector3(0.25f, 0.2f, 0.23f), element, name: "Head");
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.62f, 0.12f), new Vector3(0.22f, 0.06f, 0.1f), dark);
        foreach (var side in new[] { -1f, 1f })
        {
            Part(w, m, PrimitiveShape.Sphere, new Vector3(side * 0.06f, 0.73f, 0.17f), new Vector3(0.05f, 0.04f, 0.03f), Palette.Gold, 1f);
            Tilt(Part(w, m, PrimitiveShape.Cone, new Vector3(side * 0.15f, 0.86f, 0), new Vector3(0.07f, 0.2f, 0.07f), new Color(235, 225, 200)), -side * 35f);
        }
        Arms(w, m, pose, 0.58f, 0.28f);
        foreach (var arm in new[] { pose.leftArm!, pose.rightArm! })
        {
            Part(w, arm, PrimitiveShape.Capsule, new Vector3(0, -0.15f, 0), new Vector3(0.12f, 0.13f, 0.12f), element);
            // The fists hang 0.31 below the shoulder at 0.58, so their centres are 0.27 above the
            // ground. Both arms are alike, but an attack swings the right one.
            Part(w, arm, PrimitiveShape.Sphere, new Vector3(0, -0.31f, 0.03f), new Vector3(0.17f, 0.16f, 0.17f), dark);
        }
    }

    /// <summary>The stone golem: about 1.4 tall, a glowing core and cracks of its element.</summary>
    public static void EnemyBoss(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        var stoneDark = Stone.Scale(0.75f);
        Legs(w, m, pose, 0.38f, 0.2f, new Vector3(0.24f, 0.38f, 0.26f), stoneDark, PrimitiveShape.Cube);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.7f, 0), new Vector3(0.72f, 0.58f, 0.46f), Stone, name: "Body").ShadowRadius = 0.55f;
        // Sunk into the chest, whose front is at z 0.23: the core runs from 0.17 to 0.27, so a
        // dome of 0.04 stands out.
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.74f, 0.22f), new Vector3(0.24f, 0.24f, 0.1f), element, 0.95f, "Core");
        // The cracks are thin slabs laid on the stone, not cuts: centred at 0.235 and 0.01 thick,
        // they start right at the chest's front. Changing the body's depth means moving them as
        // well.
        Part(w, m, PrimitiveShape.Cube, new Vector3(-0.2f, 0.58f, 0.235f), new Vector3(0.04f, 0.22f, 0.01f), element, 0.9f);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0.22f, 0.86f, 0.235f), new Vector3(0.16f, 0.03f, 0.01f), element, 0.9f);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 1.13f, 0.06f), new Vector3(0.3f, 0.25f, 0.28f), Stone, name: "Head");
        foreach (var side in new[] { -1f, 1f })
        {
            Part(w, m, PrimitiveShape.Cube, new Vector3(side * 0.07f, 1.15f, 0.205f), new Vector3(0.07f, 0.04f, 0.02f), element, 1f);
            Part(w, m, PrimitiveShape.Cone, new Vector3(side * 0.1f, 1.33f, 0.02f), new Vector3(0.08f, 0.16f, 0.08f), element, 0.6f);
            // The shoulder blocks hang on the model rather than on the arms, so they stay still
            // and cover the joints at x 0.5 while the arms swing.
            Part(w, m, PrimitiveShape.Cube, new Vector3(side * 0.47f, 0.97f, 0), new Vector3(0.3f, 0.26f, 0.32f), stoneDark);
        }
        Arms(w, m, pose, 0.95f, 0.5f);
        foreach (var arm in new[] { pose.leftArm!, pose.rightArm! })
        {
            Part(w, arm, PrimitiveShape.Cube, new Vector3(0, -0.3f, 0), new Vector3(0.22f, 0.46f, 0.22f), Stone);
            // The fist overlaps the lower end of the arm by 0.07, leaving no gap at the wrist. Its
            // underside is 0.74 below the shoulder at 0.95, so it clears the ground by 0.21.
            Part(w, arm, PrimitiveShape.Cube, new Vector3(0, -0.6f, 0.05f), new Vector3(0.32f, 0.28f, 0.32f), stoneDark);
            Part(w, arm, PrimitiveShape.Cube, new Vector3(0, -0.45f, 0.115f), new Vector3(0.03f, 0.14f, 0.01f), element, 0.9f);
        }
        // Slower and heavier than the defaults. A stride of 6 takes about 1.05 seconds for a full
        // cycle (2π / 6) instead of 0.63 at 10, and the body rises 0.05 twice in that time, as the
        // bob uses the sine's size.
        pose.bob = 0.05f;
        pose.stride = 6f;
        pose.lunge = 0.2f;
    }

    // ------------------------------------------------------------------ allies

    /// <summary>A small soldier with a helmet, a plume of its element and a sword.</summary>
    public static void AllyMinion(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        Legs(w, m, pose, 0.16f, 0.055f, new Vector3(0.07f, 0.16f, 0.07f), SteelDark, PrimitiveShape.Cylinder);
        Part(w, m, PrimitiveShape.Capsule, new Vector3(0, 0.28f, 0), new Vector3(0.19f, 0.11f, 0.16f), element, name: "Body").ShadowRadius = 0.2f;
        Part(w, m, PrimitiveShape.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.2f, 0.03f, 0.17f), Gold);
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.16f, 0.16f), Skin, name: "Head");
        // The helmet is wider than the head but sits higher: its lower edge is at 0.425 while the
        // head goes down to 0.37, which leaves the chin showing.
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.49f, -0.01f), new Vector3(0.19f, 0.13f, 0.19f), Steel);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.58f, -0.02f), new Vector3(0.03f, 0.08f, 0.13f), element, 0.2f);
        Arms(w, m, pose, 0.34f, 0.12f);
        Part(w, pose.leftArm!, PrimitiveShape.Capsule, new Vector3(0, -0.07f, 0), new Vector3(0.055f, 0.06f, 0.055f), Steel);
        Part(w, pose.rightArm!, PrimitiveShape.Capsule, new Vector3(0, -0.07f, 0), new Vector3(0.055f, 0.06f, 0.055f), Steel);
        Part(w, pose.rightArm!, PrimitiveShape.Cube, new Vector3(0, -0.13f, 0.1f), new Vector3(0.025f, 0.025f, 0.22f), Steel, 0.2f);
        // The guard lies across the sword at z 0, close to the blade's rear end at -0.01, so
        // nearly its whole length reaches ahead of the hand.
        Part(w, pose.rightArm!, PrimitiveShape.Cube, new Vector3(0, -0.13f, 0.0f), new Vector3(0.07f, 0.02f, 0.02f), Gold);
    }

    /// <summary>A broad guard in steel with a tall shield of its element and a spear.</summary>
    public static void AllyGardien(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        Legs(w, m, pose, 0.2f, 0.08f, new Vector3(0.09f, 0.2f, 0.09f), SteelDark, PrimitiveShape.Cylinder);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.37f, 0), new Vector3(0.3f, 0.3f, 0.2f), Steel, name: "Body").ShadowRadius = 0.27f;
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.33f, 0.105f), new Vector3(0.16f, 0.26f, 0.02f), element);
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.6f, 0), new Vector3(0.17f, 0.17f, 0.17f), Skin, name: "Head");
        Part(w, m, PrimitiveShape.Cylinder, new Vector3(0, 0.66f, 0), new Vector3(0.2f, 0.12f, 0.2f), Steel);
        Part(w, m, PrimitiveShape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.21f, 0.02f, 0.21f), Gold);
        Arms(w, m, pose, 0.48f, 0.18f);
        Part(w, pose.leftArm!, PrimitiveShape.Capsule, new Vector3(0, -0.09f, 0), new Vector3(0.07f, 0.08f, 0.07f), Steel);
        // On the left arm the shield sways with the stride but is left out of the attack swing.
        // Its back is at z 0.1, ahead of the arm.
        Part(w, pose.leftArm!, PrimitiveShape.Cube, new Vector3(-0.03f, -0.14f, 0.12f), new Vector3(0.24f, 0.36f, 0.04f), element, name: "Shield");
        Part(w, pose.leftArm!, PrimitiveShape.Sphere, new Vector3(-0.03f, -0.14f, 0.145f), new Vector3(0.07f, 0.07f, 0.03f), Gold);
        Part(w, pose.rightArm!, PrimitiveShape.Capsule, new Vector3(0, -0.09f, 0), new Vector3(0.07f, 0.08f, 0.07f), Steel);
        Part(w, pose.rightArm!, PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0.07f), new Vector3(0.025f, 0.7f, 0.025f), Palette.Wood);
        // The shaft ends 0.3 above the shoulder and the tip starts at 0.29, so the two overlap by
        // 0.01 and look joined. Lengthening the shaft means raising the tip.
        Part(w, pose.rightArm!, PrimitiveShape.Cone, new Vector3(0, 0.34f, 0.07f), new Vector3(0.05f, 0.1f, 0.05f), Steel, 0.2f);
        // Turns the arm less on an attack than the default 75 degrees.
        pose.swing = 60f;
    }

    /// <summary>The armoured giant: 1.3 tall, crystals of its element on chest and shoulders, a hammer.</summary>
    public static void AllyTitan(World w, Transform unit, Color element)
    {
        var (m, pose) = ModelRoot(w, unit);
        Legs(w, m, pose, 0.38f, 0.17f, new Vector3(0.2f, 0.38f, 0.22f), SteelDark, PrimitiveShape.Cube);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.68f, 0), new Vector3(0.6f, 0.52f, 0.4f), Steel, name: "Body").ShadowRadius = 0.5f;
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.72f, 0.2f), new Vector3(0.18f, 0.18f, 0.08f), element, 0.8f, "Core");
        // The belt is 0.02 wider than the body, so it shows by 0.01 at each side. Its small
        // forward shift makes it stand out 0.02 in front and end level with the back.
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 0.46f, 0.01f), new Vector3(0.62f, 0.06f, 0.42f), Gold);
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 1.06f, 0), new Vector3(0.24f, 0.24f, 0.24f), Steel, name: "Head");
        Part(w, m, PrimitiveShape.Cube, new Vector3(0, 1.07f, 0.125f), new Vector3(0.16f, 0.03f, 0.01f), element, 1f);
        Part(w, m, PrimitiveShape.Cone, new Vector3(0, 1.24f, 0), new Vector3(0.1f, 0.14f, 0.1f), Gold);
        foreach (var side in new[] { -1f, 1f })
        {
            Part(w, m, PrimitiveShape.Sphere, new Vector3(side * 0.38f, 0.93f, 0), new Vector3(0.3f, 0.26f, 0.3f), element, 0.35f);
        }
        Arms(w, m, pose, 0.9f, 0.42f);
        foreach (var arm in new[] { pose.leftArm!, pose.rightArm! })
        {
            Part(w, arm, PrimitiveShape.Cube, new Vector3(0, -0.26f, 0), new Vector3(0.18f, 0.42f, 0.18f), Steel);
        }
        Part(w, pose.rightArm!, PrimitiveShape.Cylinder, new Vector3(0, -0.46f, 0.1f), new Vector3(0.05f, 0.62f, 0.05f), Palette.Wood);
        // The head sits at the upper end of the shaft, 0.15 below the shoulder, while the shaft
        // goes on down to 0.77 below it. That leaves 0.13 to the ground.
        Part(w, pose.rightArm!, PrimitiveShape.Cube, new Vector3(0, -0.15f, 0.1f), new Vector3(0.32f, 0.18f, 0.18f), SteelDark, name: "Hammer");
        // Between the ordinary units and the golem: the same slow stride of 6, with slightly less
        // bob and lunge.
        pose.bob = 0.045f;
        pose.stride = 6f;
        pose.lunge = 0.18f;
    }

    // ------------------------------------------------------------------ miners and things

    /// <summary>A stout miner with a lamp helmet and a pick; the crystal it carries rides above its head.</summary>
    public static GameObject Miner(World w, Transform unit)
    {
        var (m, pose) = ModelRoot(w, unit, "Mineurs");
        // The pose reads its running state from this parameter, where a value above 0.5 counts as
        // running. A miner's animator must therefore be driven through "range"; setting "isRun"
        // would not start the stride.
        pose.runParameter = "range";
        pose.stride = 12f;
        var cloth = new Color(150, 96, 58);
        Legs(w, m, pose, 0.12f, 0.06f, new Vector3(0.08f, 0.12f, 0.08f), new Color(70, 60, 56), PrimitiveShape.Cylinder);
        Part(w, m, PrimitiveShape.Capsule, new Vector3(0, 0.22f, 0), new Vector3(0.22f, 0.1f, 0.2f), cloth, name: "Body").ShadowRadius = 0.18f;
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.36f, 0.01f), new Vector3(0.16f, 0.15f, 0.16f), Skin, name: "Head");
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.31f, 0.07f), new Vector3(0.13f, 0.12f, 0.08f), new Color(235, 235, 228));
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.41f, 0), new Vector3(0.19f, 0.1f, 0.19f), Palette.Gold);
        Part(w, m, PrimitiveShape.Sphere, new Vector3(0, 0.43f, 0.09f), new Vector3(0.045f, 0.045f, 0.03f), new Color(255, 250, 200), 1f);
        Arms(w, m, pose, 0.27f, 0.12f);
        Part(w, pose.leftArm!, PrimitiveShape.Capsule, new Vector3(0, -0.06f, 0), new Vector3(0.055f, 0.05f, 0.055f), cloth);
        Part(w, pose.rightArm!, PrimitiveShape.Capsule, new Vector3(0, -0.06f, 0), new Vector3(0.055f, 0.05f, 0.055f), cloth);
        // The pick's shaft hangs on the right arm, so it follows the attack swing. The head below
        // it is centred at 0.05, the height where the shaft ends (-0.08 + 0.13).
        Part(w, pose.rightArm!, PrimitiveShape.Cylinder, new Vector3(0, -0.08f, 0.06f), new Vector3(0.02f, 0.26f, 0.02f), Palette.Wood);
        Part(w, pose.rightArm!, PrimitiveShape.Cube, new Vector3(0, 0.05f, 0.06f), new Vector3(0.18f, 0.025f, 0.025f), Steel);
        // Attached to the model and not to an arm, so the load follows the body's bob but not the
        // swing of the limbs.
        var carried = w.CreateObject("Cristal_Contains", m);
        carried.Transform.LocalPosition = new Vector3(0, 0.58f, 0);
        // Size 0.6 gives an edge of 0.13. The shadow is left out, since the miner's body has one
        // already.
        Gem(w, carried.Transform, 0.6f, shadow: false);
        // Hands back the holder, not the gem, so a caller can switch the load as a whole without
        // touching the spin inside it.
        return carried;
    }

    public static readonly Color CrystalColor = new(110, 225, 255);

    /// <summary>A diamond-shaped crystal that turns slowly.</summary>
    public static void Gem(World w, Transform parent, float size, bool shadow)
    {
        // The size is relative to 0.6, at which the edge is 0.13. The crystal on the field passes
        // 1 and gets 0.13 / 0.6, about 0.217.
        var gem = Models.Part(w, "Gem", parent, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.13f, 0.13f, 0.13f) * size / 0.6f, CrystalColor, 0.55f);
        // Added after the part has its place, because the script takes the local position in Awake
        // as the middle of its bob. It also sets the rotation each frame, including the 45 degree
        // tilt that stands the cube on an edge, so a rotation set on the gem here would be lost.
        gem.GameObject.AddComponent(new CrystalSpinScript());
        if (shadow)
        {
            gem.ShadowRadius = 0.13f;
        }
    }
}
