/*
 * Holds the collider shapes to geometry worked out by hand: which pairs overlap, how bounds follow
 * scale and offset, and how far apart two cores lie. The overlap cases are written as short
 * strings that a small parser turns into colliders, and each is put both to the shapes themselves
 * and to a physics step. The core distance is checked against a plain per-axis model, first on
 * chosen spans and then on a seeded crowd of random ones, where the results must match to the bit.
 */
using System.Globalization;
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>"S r @x,y,z" sphere, "B sx,sy,sz @..." box, "C r,h @..." upright capsule.</summary>
    private static Collider Make(HeadlessHost host, string shape)
    {
        var parts = shape.Split('@');
        var kind = parts[0].Trim()[0];
        var sizes = Floats(parts[0].Trim()[1..]);
        var at = Floats(parts[1]);
        var obj = host.World.CreateObject(shape);
        obj.Transform.Position = new Vector3(at[0], at[1], at[2]);
        return kind switch
        {
            'S' => obj.AddComponent(new SphereCollider { Radius = sizes[0] }),
            'B' => obj.AddComponent(new BoxCollider { Size = new Vector3(sizes[0], sizes[1], sizes[2]) }),
            _ => obj.AddComponent(new CapsuleCollider { Radius = sizes[0], Height = sizes[1] }),
        };
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines that write decimals with a comma; the
    /// space left after the kind letter is accepted by the parse.
    /// </summary>
    private static float[] Floats(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Most pairs sit just either side of touching. A sphere of 0.5 at (0.9, 0.9) is 0.4·√2 = 0.57
    /// from the unit box's corner and misses; at (0.8, 0.8) it is 0.42 away and meets. A capsule of
    /// radius 0.5 and height 2 has a core from y = -0.5 to 0.5, so a sphere of 0.5 at y = 1.4 is
    /// 0.9 from it, within the radii's sum of 1. Boxes whose faces exactly touch count as
    /// overlapping.
    /// </summary>
    [Theory]
    [InlineData("S 0.5 @0,0,0", "S 0.5 @0.99,0,0", true)]
    [InlineData("S 0.5 @0,0,0", "S 0.5 @1.01,0,0", false)]
    [InlineData("S 0.5 @0,0,0", "B 1,1,1 @0.99,0,0", true)]
    [InlineData("S 0.5 @0.9,0.9,0", "B 1,1,1 @0,0,0", false)] // bounds meet, the corner is out of reach
    [InlineData("S 0.5 @0.8,0.8,0", "B 1,1,1 @0,0,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "S 0.5 @0,1.4,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "S 0.5 @0,1.9,0", false)]
    [InlineData("C 0.5,2 @0,0,0", "S 0.5 @0.95,0,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "S 0.5 @0.8,1.3,0", false)] // beside the rounded top
    [InlineData("C 0.5,2 @0,0,0", "B 1,1,1 @0,1.4,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "B 1,1,1 @0,1.9,0", false)]
    [InlineData("C 0.5,2 @0,0,0", "B 1,1,1 @0.9,1.4,0", false)] // the box corner beside the top cap
    [InlineData("C 0.5,2 @0,0,0", "C 0.5,2 @0.99,0,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "C 0.5,2 @0.7,1.6,0", true)]
    [InlineData("C 0.5,2 @0,0,0", "C 0.5,2 @0.7,2.7,0", false)]
    [InlineData("C 0.5,0.4 @0,0,0", "S 0.5 @0,0.99,0", true)] // too short for its radius: a sphere
    [InlineData("B 1,1,1 @0,0,0", "B 1,1,1 @1,0,0", true)]
    [InlineData("B 1,1,1 @0,0,0", "B 1,1,1 @1.01,0,0", false)]
    [InlineData("B 1,1,1 @0,0,0", "B 1,1,1 @0,0,1.01", false)]
    public void VolumesOverlapByTheirShapeNotTheirBounds(string a, string b, bool overlap)
    {
        using var host = new HeadlessHost();
        var ca = Make(host, a);
        var cb = Make(host, b);

        Assert.Equal(overlap, ca.Overlaps(cb));
        // Asked both ways round, since the answer may not depend on which of the two shapes is
        // asked.
        Assert.Equal(overlap, cb.Overlaps(ca));

        // The contact step agrees with the shape test.
        host.RunFrame();
        Assert.Equal(overlap ? 1 : 0, host.World.Physics.ContactCount);
    }

    [Fact]
    public void VolumesFollowTheWorldScaleAndTheCentreOffset()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = host.World.CreateObject("child", parent.Transform);
        child.Transform.LocalScale = new Vector3(1, 3, 0.5f);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var sphere = child.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 1, 0) });
        var box = child.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 2) });
        var capsule = child.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2 });

        // World position 12; world scale (2, 3, 0.5).
        AssertBounds(new Vector3(10.5f, 1.5f, -1.5f), new Vector3(13.5f, 4.5f, 1.5f), sphere.WorldBounds);
        AssertBounds(new Vector3(11, -1.5f, -0.5f), new Vector3(13, 1.5f, 0.5f), box.WorldBounds);
        // The capsule's radius takes the larger of the two horizontal scales, 0.5·2 = 1, and its
        // height the vertical one, 2·3 = 6.
        AssertBounds(new Vector3(11, -3, -1), new Vector3(13, 3, 1), capsule.WorldBounds);

        // Moving the parent moves the volumes with it.
        parent.Transform.Position = new Vector3(0, 0, 5);
        // The child now stands at x = 0 + 1·2 = 2. These bounds were already read once before the
        // move, so a stale copy would show here, and again after the change of size below.
        AssertBounds(new Vector3(1, -1.5f, 4.5f), new Vector3(3, 1.5f, 5.5f), box.WorldBounds);
        box.Size = new Vector3(2, 2, 2);
        AssertBounds(new Vector3(0, -3, 4.5f), new Vector3(4, 3, 5.5f), box.WorldBounds);
    }

    private static void AssertBounds(Vector3 min, Vector3 max, Bounds actual)
    {
        // Corners are compared within a small distance because scaled floats may round.
        Assert.True(Vector3.Distance(min, actual.Min) < 1e-4f, $"min {actual.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, actual.Max) < 1e-4f, $"max {actual.Max}, expected {max}");
    }

    /// <summary>Per axis, how far apart two spans lie; the axes' squares summed x, then y, then z.</summary>
    private static float Model(Shape a, Shape b)
    {
        // Spans that touch or overlap have a gap of 0. A comparison with NaN is false, so a broken
        // end only drops the test it takes part in: with aMin NaN and aMax 1, a span starting at 5
        // still lies 4 away.
        static float Gap(float aMin, float aMax, float bMin, float bMax) =>
            bMin > aMax ? bMin - aMax : aMin > bMax ? aMin - bMax : 0f;
        float dx = Gap(a.Min.X, a.Max.X, b.Min.X, b.Max.X);
        float dy = Gap(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y);
        float dz = Gap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z);
        // Float addition rounds at each step, so another order of summing could change the last
        // bit and fail the bitwise test.
        return dx * dx + dy * dy + dz * dz;
    }

    [Theory]
    // Apart on one axis, then on each, then met, then inside; a span broken by a NaN or turned inside out.
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 3f, 0.5f, 0.5f, 4f, 0.6f, 0.6f, 4f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, -2f, 0.5f, 3f, -1.5f, 0.6f, 4f, 2.25f + 4f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 2f, -3f, 1.5f, 2.5f, -2f, 2f, 1f + 4f + 0.25f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f, 2f, 2f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 4f, 4f, 4f, 1f, 1f, 1f, 2f, 2f, 2f, 0f)]
    [InlineData(0f, float.NaN, 0f, 1f, 1f, 1f, 3f, 5f, 0.5f, 4f, 6f, 0.6f, float.NaN)]
    [InlineData(2f, 0f, 0f, 1f, 1f, 1f, 3f, 0.5f, 0.5f, 4f, 0.6f, 0.6f, 4f)]
    public void TheDistanceOfTwoCoresIsSummedAxisByAxis(
        float ax0, float ay0, float az0, float ax1, float ay1, float az1,
        float bx0, float by0, float bz0, float bx1, float by1, float bz1, float expected)
    {
        // The radii are there to be ignored: the expected values measure between the cores alone.
        var a = new Shape(new Vector3(ax0, ay0, az0), new Vector3(ax1, ay1, az1), 0.25f);
        var b = new Shape(new Vector3(bx0, by0, bz0), new Vector3(bx1, by1, bz1), 0.5f);

        Assert.Equal(Model(a, b), a.CoreDistanceSquared(b));
        // A NaN expectation marks a case with no literal answer to check, not a result of NaN; the
        // model itself gives 2² + 4² = 20 there.
        if (!float.IsNaN(expected))
        {
            Assert.Equal(expected, a.CoreDistanceSquared(b), 4);
        }
    }

    [Fact]
    public void ManyPairsOfCoresMeasureToTheBitWhatTheAxesSay()
    {
        // The fixed seed gives the same pairs on each run, so a failure can be repeated.
        var random = new Random(5);
        float Coordinate() => random.Next(6) switch
        {
            // Whole numbers make exact touches; the rest spread out, one in a while broken.
            0 => random.Next(-3, 4),
            1 => random.Next(40) == 0 ? float.NaN : -0f,
            _ => (random.NextSingle() - 0.5f) * 8f,
        };
        for (int k = 0; k < 20_000; k++)
        {
            var min = new Vector3(Coordinate(), Coordinate(), Coordinate());
            var other = new Vector3(Coordinate(), Coordinate(), Coordinate());
            var a = new Shape(min, min + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2f, random.NextSingle());
            var b = new Shape(other, other + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()), random.NextSingle());

            // Comparing bits also tells 0 from -0, which an ordinary float comparison would let
            // pass as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(Model(a, b)), BitConverter.SingleToInt32Bits(a.CoreDistanceSquared(b)));
            // Overlap compares squares, so no root is taken, and a distance equal to the radii's
            // sum counts as a touch. The model gets the shapes in the same order as the call.
            Assert.Equal(Model(b, a) <= (a.Radius + b.Radius) * (a.Radius + b.Radius), b.Overlaps(a));
        }
    }
}
