/*
 * Checks ray casts and sphere looks against a few hand-placed colliders whose distances can be
 * worked out on paper. Each test builds its own headless world, fills it through one shared
 * helper, then asks either the world's physics or a single collider. Only the overlap test runs a
 * frame; the ray tests cast straight after placing, so a cast has to see bodies that no step has
 * yet passed over.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Places the object before adding the collider, and hands the collider back in its own type so
    /// that a test can switch it off or move it later.
    /// </summary>
    private static T Put<T>(HeadlessHost host, string name, Vector3 position, T collider) where T : Collider
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent(collider);
    }

    [Fact]
    public void RaycastAllReturnsEveryHitWithinItsLengthNearestFirst()
    {
        using var host = new HeadlessHost();
        Put(host, "capsule", new Vector3(0, 0, 6), new CapsuleCollider { Radius = 0.5f, Height = 2 });
        Put(host, "box", new Vector3(0, 0, 3), new BoxCollider { Size = Vector3.One });
        Put(host, "sphere", new Vector3(0, 0, 0), new SphereCollider { Radius = 0.5f });
        Put(host, "zone", new Vector3(0, 0, -3), new SphereCollider { Radius = 1f, IsTrigger = true });
        Put(host, "beyond", new Vector3(0, 0, 20), new SphereCollider { Radius = 0.5f });
        Put(host, "aside", new Vector3(3, 0, 0), new SphereCollider { Radius = 0.5f });
        // Disabled, it must stay out of the hits; enabled, it would be met at 11.2, between the
        // sphere and the box.
        Put(host, "off", new Vector3(0, 0, 1.5f), new SphereCollider { Radius = 0.3f }).Enabled = false;

        var hits = host.World.Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 16f);

        // Added in another order than this, so the hits have to be sorted. Each distance is the
        // near face less the start at z = -10: the zone's face at -4 gives 6, the capsule's at 5.5
        // gives 15.5, just inside the length of 16.
        Assert.Equal(new[] { "zone", "sphere", "box", "capsule" }, hits.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 6f, 9.5f, 12.5f, 15.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(0, 0, -4), hits[0].Point);
        Assert.True(hits[0].Collider.IsTrigger);

        var nearest = host.World.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 16f, out var hit);
        Assert.True(nearest);
        Assert.Equal("zone", hit.GameObject.Name);
        // The nearest face lies at 6, so a ray of 5.9 stops short of everything.
        Assert.Empty(host.World.Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), 5.9f));
    }

    [Theory]
    [InlineData("sphere", 9f)]
    [InlineData("box", 9f)]
    [InlineData("capsule", 8f)]
    public void ARayFromAboveLandsOnTheTopOfEachShape(string shape, float expected)
    {
        using var host = new HeadlessHost();
        Collider c = shape switch
        {
            "sphere" => Put(host, shape, new Vector3(0, 0.5f, 0), new SphereCollider { Radius = 0.5f }),
            "box" => Put(host, shape, new Vector3(0, 0.5f, 0), new BoxCollider { Size = Vector3.One }),
            _ => Put(host, shape, new Vector3(0, 1f, 0), new CapsuleCollider { Radius = 0.5f, Height = 2 }),
        };
        // Slightly off the axis, and not normalised: the cast must normalise it itself.
        var ray = new Ray(new Vector3(0.1f, 10, 0), new Vector3(0, -3, 0));

        // The distance is in world units, not in multiples of the direction: with a direction of
        // length 3, the box's 9 would otherwise come out as 3.
        Assert.True(c.Raycast(ray, 100f, out float distance));
        // Off the axis by 0.1, a round top is met 0.5 - √(0.5² - 0.1²) lower than its crown.
        float top = shape == "box" ? expected : expected + 0.5f - MathF.Sqrt(0.24f);
        Assert.Equal(top, distance, 3);
        Assert.False(c.Raycast(ray, top - 0.01f, out _));
    }

    [Fact]
    public void ARayStartingInsideAVolumeHitsItAtDistanceZero()
    {
        using var host = new HeadlessHost();
        Put(host, "floor", new Vector3(0, -0.5f, 0), new BoxCollider { Size = new Vector3(10, 1, 10) });
        Put(host, "zone", Vector3.Zero, new CapsuleCollider { Radius = 1, Height = 3, IsTrigger = true });

        // The ray runs 0.2 above the floor's top at y = 0, so it meets only the zone it starts in.
        var hits = host.World.Physics.RaycastAll(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitX), 0.5f);

        Assert.Equal(new[] { "zone" }, hits.Select(h => h.GameObject.Name));
        Assert.Equal(0f, hits[0].Distance);
        var down = host.World.Physics.RaycastAll(new Ray(new Vector3(0, 0.2f, 0), -Vector3.UnitY), 1f);
        Assert.Equal(new[] { "zone", "floor" }, down.Select(h => h.GameObject.Name));
        Assert.Equal(0.2f, down[1].Distance, 4);
    }

    [Fact]
    public void OverlapSphereFindsShapesWhereTheyAreNow()
    {
        using var host = new HeadlessHost();
        var box = Put(host, "box", new Vector3(10, 0, 0), new BoxCollider { Size = Vector3.One });
        var corner = Put(host, "corner", new Vector3(1.3f, 0, 1.3f), new BoxCollider { Size = Vector3.One });
        host.RunFrame();
        // Moved after the step, from far off to a near face at x = 0.7; an answer from the step's
        // positions would miss it. "late" has had no step at all, and its near side is 0.9 away.
        box.Transform.Position = new Vector3(1.2f, 0, 0);
        var late = Put(host, "late", new Vector3(0, 0, -1.2f), new SphereCollider { Radius = 0.3f });

        var found = host.World.Physics.OverlapSphere(Vector3.Zero, 1f);

        // "corner" has its bounds in reach, but its nearest point is 0.8·√2 away.
        Assert.Equal(new[] { "box", "late" }, found.Select(c => c.Name).OrderBy(n => n));
        Assert.DoesNotContain(corner, found);
        Assert.Contains(late, found);
    }
}
