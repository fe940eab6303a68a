using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;

namespace FortDefence.Game.Content.Scenes;

/// <summary>The ground, the fort and its wall, shared by the menu backdrop and the battlefield.</summary>
public static class Scenery
{
    public static GameObject Ground(World world, Vector3 size, Color color)
    {
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = size;
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(color) });
        return ground;
    }

    /// <summary>The battlefield floor: what the spell bar's aiming ray lands on.</summary>
    public static GameObject Floor(World world)
    {
        float width = BattlefieldLayout.FieldHalfWidth * 2 + 1.5f;
        float depth = BattlefieldLayout.GroundBehind - BattlefieldLayout.FieldFar + 0.75f;
        var floor = Ground(world, new Vector3(width, 1, depth), Palette.Grass);
        floor.Name = "Floor";
        floor.Tag = "Floor";
        floor.Transform.Position = new Vector3(0, 0, (BattlefieldLayout.GroundBehind + BattlefieldLayout.FieldFar - 0.75f) / 2);
        // A thin slab just under the ground: rays land on it, but units standing on the ground never touch it.
        floor.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.03f, 0) });
        // Grass all the way to the horizon, and a trodden path from the spawn to the door.
        Ground(world, new Vector3(60, 1, 60), Palette.Grass.Scale(0.82f)).Transform.Position = new Vector3(0, -0.01f, -10f);
        var path = Ground(world, new Vector3(1.6f, 1, BattlefieldLayout.WallZ - BattlefieldLayout.FieldFar), new Color(150, 128, 92));
        path.Name = "Path";
        path.Transform.Position = new Vector3(0, 0.004f, (BattlefieldLayout.WallZ + BattlefieldLayout.FieldFar) / 2);
        return floor;
    }

    /// <summary>
    /// The wall across the field with the door in its gap, and the target behind it. The wall is
    /// walked around (there is no way around: it runs past both edges of the field); the standing door
    /// stops walkers and is struck by them.
    /// </summary>
    public static GameObject FortWall(World world)
    {
        var wall = world.CreateObject("Fort_Wall");
        wall.Transform.Position = new Vector3(0, 0, BattlefieldLayout.WallZ);
        float half = BattlefieldLayout.FieldHalfWidth + 0.75f;
        float gap = BattlefieldLayout.DoorWidth / 2;
        float segment = half - gap;
        foreach (var side in new[] { -1f, 1f })
        {
            var seg = world.CreateObject(side < 0 ? "Wall_Left" : "Wall_Right", wall.Transform);
            seg.Transform.LocalPosition = new Vector3(side * (gap + segment / 2), 0, 0);
            seg.AddComponent(new NavObstacle { Size = new Vector3(segment, 1, BattlefieldLayout.WallThickness) });
            Models.Part(world, "Stones", seg.Transform, PrimitiveShape.Cube,
                new Vector3(0, BattlefieldLayout.WallHeight / 2, 0),
                new Vector3(segment, BattlefieldLayout.WallHeight, BattlefieldLayout.WallThickness), Palette.Stone);
            // Battlements along the top, so the wall reads as a fort from above.
            int merlons = (int)(segment / 0.5f);
            for (int i = 0; i < merlons; i++)
            {
                float x = -segment / 2 + 0.25f + i * (segment - 0.5f) / Math.Max(1, merlons - 1);
                Models.Part(world, "Merlon", seg.Transform, PrimitiveShape.Cube,
                    new Vector3(x, BattlefieldLayout.WallHeight + 0.1f, 0), new Vector3(0.22f, 0.2f, BattlefieldLayout.WallThickness), Palette.StoneDark);
            }
        }
        foreach (var side in new[] { -1f, 1f })
        {
            Models.Part(world, "Gate_Tower", wall.Transform, PrimitiveShape.Cylinder,
                new Vector3(side * (gap + 0.2f), 0.5f, 0), new Vector3(0.42f, 1.0f, 0.42f), Palette.StoneDark);
            Models.Part(world, "Gate_Roof", wall.Transform, PrimitiveShape.Cone,
                new Vector3(side * (gap + 0.2f), 1.12f, 0), new Vector3(0.5f, 0.25f, 0.5f), new Color(160, 60, 50));
        }

        var door = world.CreateObject("Door", wall.Transform);
        door.Tag = "Door";
        door.AddComponent(new BoxCollider
        {
            Size = new Vector3(BattlefieldLayout.DoorWidth, BattlefieldLayout.WallHeight, BattlefieldLayout.DoorColliderDepth),
            Center = new Vector3(0, BattlefieldLayout.WallHeight / 2, 0),
        });
        door.AddComponent(new NavObstacle { Size = new Vector3(BattlefieldLayout.DoorWidth, 1, BattlefieldLayout.DoorFootprintDepth), Carve = false });
        // The door leaf hinges on its bottom edge, at the field side of the gap.
        var enter = world.CreateObject("Wall_Enter", door.Transform);
        enter.Transform.LocalPosition = new Vector3(0, 0, -0.09f);
        enter.AddComponent(new Animator());
        var dust = world.CreateObject("Door_Dust", enter.Transform);
        dust.Transform.LocalPosition = new Vector3(0, 0.3f, -0.1f);
        var dustSystem = dust.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = 30, MaxParticles = 60,
            StartLifetime = 0.8f, StartSpeed = 0.9f, StartSize = 0.12f, EndSize = 0.3f, Spread = 1f, ShapeRadius = 0.3f,
            StartColor = new Color(190, 170, 140, 200), EndColor = new Color(160, 150, 130, 0), Gravity = new Vector3(0, 0.3f, 0),
        });
        float leafHeight = BattlefieldLayout.WallHeight * 0.9f;
        Models.Part(world, "Planks", enter.Transform, PrimitiveShape.Cube,
            new Vector3(0, leafHeight / 2, 0.09f), new Vector3(BattlefieldLayout.DoorWidth, leafHeight, 0.18f), Palette.Wood);
        foreach (var y in new[] { 0.2f, 0.6f })
        {
            Models.Part(world, "Iron_Band", enter.Transform, PrimitiveShape.Cube,
                new Vector3(0, y, -0.005f), new Vector3(BattlefieldLayout.DoorWidth * 0.98f, 0.06f, 0.02f), new Color(70, 70, 78));
        }
        enter.AddComponent(new DoorPoseScript { dust = dustSystem });

        var target = world.CreateObject("Status_Target");
        target.Transform.Position = BattlefieldLayout.StatusTargetPosition;
        target.AddComponent(new SphereCollider { Radius = 0.35f, IsTrigger = true });
        Models.Part(world, "Banner_Pole", target.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0.3f), new Vector3(0.04f, 1f, 0.04f), Palette.Wood);
        Models.Part(world, "Banner", target.Transform, PrimitiveShape.Cube, new Vector3(0.14f, 0.82f, 0.3f), new Vector3(0.26f, 0.3f, 0.01f), new Color(40, 90, 190));
        Models.Part(world, "Hearth", target.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f), Palette.StoneDark);

        // The fort behind the wall: its keep, so the wall reads as the front of something.
        Models.Part(world, "Keep", wall.Transform, PrimitiveShape.Cube, new Vector3(-2.2f, 0.7f, 1.5f), new Vector3(1.6f, 1.4f, 1.2f), Palette.Stone);
        Models.Part(world, "Keep_Roof", wall.Transform, PrimitiveShape.Cone, new Vector3(-2.2f, 1.75f, 1.5f), new Vector3(1.5f, 0.7f, 1.2f), new Color(160, 60, 50));
        Models.Part(world, "Barracks", wall.Transform, PrimitiveShape.Cube, new Vector3(2.4f, 0.4f, 1.6f), new Vector3(1.4f, 0.8f, 0.9f), Palette.Wood.Scale(1.2f));
        return wall;
    }

    /// <summary>The magic area over the field: allies stepping out of it are punished, enemies entering it show their bar.</summary>
    public static GameObject MagicArea(World world)
    {
        float near = BattlefieldLayout.WallZ;
        float far = BattlefieldLayout.MagicAreaFar;
        var area = world.CreateObject("Magic_Area");
        area.Tag = "MagicArea";
        area.Transform.Position = new Vector3(0, 0, (near + far) / 2);
        area.AddComponent(new BoxCollider { Size = new Vector3(BattlefieldLayout.FieldHalfWidth * 2, 2f, near - far), Center = new Vector3(0, 1f, 0), IsTrigger = true });
        return area;
    }

    /// <summary>The magic wall at the far edge of the area; it rises as the waves go by (its scale starts low).</summary>
    public static Transform MagicWall(World world)
    {
        var wall = world.CreateObject("Magic_Wall_Limitation");
        wall.Transform.Position = new Vector3(0, 0, BattlefieldLayout.MagicAreaFar);
        wall.Transform.LocalScale = new Vector3(1f, 0.12f, 1f);
        var veil = Models.Part(world, "Magic_Veil", wall.Transform, PrimitiveShape.Cube, new Vector3(0, 0.7f, 0),
            new Vector3(BattlefieldLayout.FieldHalfWidth * 2, 1.4f, 0.03f), new Color(150, 40, 255, 120), 0.7f);
        veil.GameObject.AddComponent(new GlowPulseScript { minEmission = 0.45f, maxEmission = 0.9f, frequency = 0.6f });
        Models.Part(world, "Magic_Line", wall.Transform, PrimitiveShape.Cube, new Vector3(0, 0.02f, 0),
            new Vector3(BattlefieldLayout.FieldHalfWidth * 2, 0.04f, 0.06f), new Color(200, 120, 255), 1f);
        foreach (var side in new[] { -1f, 1f })
        {
            var pylon = world.CreateObject("Magic_Pylon");
            pylon.Transform.Position = new Vector3(side * (BattlefieldLayout.FieldHalfWidth + 0.1f), 0, BattlefieldLayout.MagicAreaFar);
            Models.Part(world, "Pylon_Stone", pylon.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.22f, 0.8f, 0.22f), Palette.StoneDark).ShadowRadius = 0.2f;
            Models.Part(world, "Pylon_Gem", pylon.Transform, PrimitiveShape.Sphere, new Vector3(0, 0.92f, 0), new Vector3(0.2f, 0.2f, 0.2f), ElementColors.Magic, 1f);
        }
        return wall.Transform;
    }

    /// <summary>The rift the waves come out of, over the spawn box.</summary>
    public static GameObject SpawnRift(World world)
    {
        var rift = world.CreateObject("Spawn_Rift");
        rift.Transform.Position = new Vector3(0, 0, -5.5f);
        var ground = Ground(world, new Vector3(5.4f, 1, 1.4f), new Color(48, 30, 64));
        ground.Name = "Spawn_Ground";
        ground.Transform.SetParent(rift.Transform);
        ground.Transform.LocalPosition = new Vector3(0, 0.006f, 0);
        rift.AddComponent(new ParticleSystem
        {
            EmissionRate = 12f, MaxParticles = 40, StartLifetime = 1.6f, StartSpeed = 0.35f, StartSize = 0.14f, EndSize = 0f,
            ShapeRadius = 2.5f, StartColor = new Color(180, 80, 255, 220), EndColor = new Color(60, 0, 120, 0),
        });
        return rift;
    }

    /// <summary>A small fort for the menu backdrop.</summary>
    public static GameObject Fort(World world, Vector3 position)
    {
        var fort = world.CreateObject("Fort");
        fort.Transform.Position = position;
        Models.Part(world, "Keep", fort.Transform, PrimitiveShape.Cube, new Vector3(0, 0.9f, 0), new Vector3(2.2f, 1.8f, 2.2f), Palette.Stone);
        foreach (var (x, z) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
        {
            Models.Part(world, "Tower", fort.Transform, PrimitiveShape.Cylinder, new Vector3(x, 1.2f, z), new Vector3(0.8f, 2.4f, 0.8f), Palette.StoneDark);
            Models.Part(world, "Roof", fort.Transform, PrimitiveShape.Cone, new Vector3(x, 2.7f, z), new Vector3(1f, 0.9f, 1f), new Color(160, 60, 50));
        }
        Models.Part(world, "Gate", fort.Transform, PrimitiveShape.Cube, new Vector3(0, 0.45f, -1.12f), new Vector3(0.7f, 0.9f, 0.1f), Palette.Wood);
        return fort;
    }
}
