using System.Numerics;
using FortDefence.Engine;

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
        float depth = BattlefieldLayout.FieldFar - BattlefieldLayout.GroundNear + 1.5f;
        var floor = Ground(world, new Vector3(width, 1, depth), Palette.Grass);
        floor.Name = "Floor";
        floor.Tag = "Floor";
        floor.Transform.Position = new Vector3(0, 0, (BattlefieldLayout.FieldFar + 0.75f + BattlefieldLayout.GroundNear - 0.75f) / 2);
        floor.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.01f, 0) });
        return floor;
    }

    /// <summary>The wall across the field with the door in its gap, and the target behind it.</summary>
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
                new Vector3(side * (gap + 0.2f), 0.65f, 0), new Vector3(0.5f, 1.3f, 0.5f), Palette.StoneDark);
        }

        var door = world.CreateObject("Door", wall.Transform);
        door.Tag = "Door";
        door.AddComponent(new BoxCollider { Size = new Vector3(BattlefieldLayout.DoorWidth, BattlefieldLayout.WallHeight, 0.25f), Center = new Vector3(0, BattlefieldLayout.WallHeight / 2, 0) });
        door.AddComponent(new NavObstacle { Size = new Vector3(BattlefieldLayout.DoorWidth, 1, 0.25f), Carve = false });
        var enter = world.CreateObject("Wall_Enter", door.Transform);
        Models.Part(world, "Planks", enter.Transform, PrimitiveShape.Cube,
            new Vector3(0, BattlefieldLayout.WallHeight * 0.45f, 0), new Vector3(BattlefieldLayout.DoorWidth, BattlefieldLayout.WallHeight * 0.9f, 0.18f), Palette.Wood);

        var target = world.CreateObject("Status_Target");
        target.Transform.Position = BattlefieldLayout.StatusTargetPosition;
        target.AddComponent(new SphereCollider { Radius = 0.35f, IsTrigger = true });
        return wall;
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
