using System.Collections.Concurrent;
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
        var renderer = new MeshRenderer { Shape = shape, Material = SharedMaterial(color, emission) };
        obj.AddComponent(renderer);
        return renderer;
    }

    // A unit's model is some twenty parts in a handful of colours, and a crowd is hundreds of units:
    // parts of one colour and glow share one material, which is never changed. A part whose look changes
    // as it plays takes its own copy first (OwnMaterial).
    private static readonly ConcurrentDictionary<(Color Color, float Emission), Material> Shared = new();
    private const int MostShared = 4096;

    public static Material SharedMaterial(Color color, float emission)
    {
        if (Shared.TryGetValue((color, emission), out var material))
        {
            return material;
        }
        // Colours come from the content, so they are few; computed ones past the bound get their own.
        return Shared.Count < MostShared
            ? Shared.GetOrAdd((color, emission), key => new Material(key.Color) { Emission = key.Emission })
            : new Material(color) { Emission = emission };
    }

    /// <summary>The part's own material, copied from the shared one, for a script that changes how it looks.</summary>
    public static Material OwnMaterial(MeshRenderer renderer)
    {
        if (Shared.TryGetValue((renderer.Material.Color, renderer.Material.Emission), out var shared) && ReferenceEquals(shared, renderer.Material))
        {
            renderer.Material = shared.Clone();
        }
        return renderer.Material;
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
