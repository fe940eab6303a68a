using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content;

/// <summary>Low-poly models built from primitives.</summary>
public static class Models
{
    public static MeshRenderer Part(World world, string name, Transform parent, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Color color, float emission = 0f)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        var renderer = new MeshRenderer { Shape = shape, Material = new Material(color) { Emission = emission } };
        obj.AddComponent(renderer);
        return renderer;
    }

    public static GameObject Sun(World world)
    {
        var sun = world.CreateObject("Directional Light");
        sun.Transform.LocalRotation = Transform.LookRotation(new Vector3(-0.45f, -1f, 0.6f));
        sun.AddComponent(new Light { Color = new Color(255, 246, 228), Intensity = 1.05f, Ambient = new Color(92, 100, 124) });
        return sun;
    }

    public static Camera MainCamera(World world, Vector3 position, Vector3 lookAt, Color clear)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var camera = new Camera { FieldOfView = 55f, ClearColor = clear };
        obj.AddComponent(camera);
        return camera;
    }
}
