/*
 * Checks the geometry of the meshes PrimitiveMeshes builds, from their positions, normals and
 * indices alone. Shapes supplies fifteen cases, three shapes at five slice counts, and Build turns
 * each into a mesh for the tests of winding, size and duplicate corners. The geodesic sphere and
 * the round radius have tests of their own, with expected values written inline.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Raylib;

namespace FortDefence.Window.Tests;

/// <summary>The round shapes the window builds itself, at every roundness it draws them with (no window needed).</summary>
public sealed class PrimitiveShapeTests
{
    public static TheoryData<string, int> Shapes()
    {
        var data = new TheoryData<string, int>();
        foreach (int slices in new[] { 6, 8, 12, 16, 24 })
        {
            data.Add("cylinder", slices);
            data.Add("cone", slices);
            data.Add("capsule", slices);
        }
        return data;
    }

    /// <summary>
    /// The capsule's second argument grows with the slices: 8 gives 2, 16 gives 5, 24 gives 8. Any
    /// name other than the first two builds a capsule.
    /// </summary>
    private static ShapeMesh Build(string shape, int slices) => shape switch
    {
        "cylinder" => PrimitiveMeshes.Cylinder(slices),
        "cone" => PrimitiveMeshes.Cone(slices),
        _ => PrimitiveMeshes.Capsule(slices, Math.Max(2, slices / 3)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutwardAsItsCornersNormalsDo(string shape, int slices)
    {
        var mesh = Build(shape, slices);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area; near zero it has no direction to test.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // a capsule's pole rows meet in a point
            }
            // Back-face culling keeps triangles wound counter-clockwise seen from the side their normals point to.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} {slices}: triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheShapeKeepsItsSizeAndItsNormalsPointAway(string shape, int slices)
    {
        var mesh = Build(shape, slices);
        float halfHeight = shape == "capsule" ? 1f : 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.5f + 1e-4f);
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            // Away from the axis (or up and down on the flat ends).
            var outward = new Vector3(p.X, p.Y - Math.Clamp(p.Y, -halfHeight + 0.5f, halfHeight - 0.5f), p.Z);
            // For a capsule the clamp runs from -0.5 to 0.5, so a point at height 0.8 is measured
            // from its cap's centre, 0.3 below. For the others it pins to 0 and outward is the
            // position itself. A point almost at that centre gives no direction and is skipped.
            if (outward.LengthSquared() > 1e-6f)
            {
                Assert.True(Vector3.Dot(mesh.Normals[i], outward) >= -1e-4f, $"{shape} {slices}: normal {i} points inward");
            }
        }
        Assert.Equal(-halfHeight, min.Y, 4);
        Assert.Equal(halfHeight, max.Y, 4);
        Assert.Equal(0.5f, max.X, 4); // a corner on +X, as Raylib's own shapes have
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NoCornerIsSentTwiceAndEveryTriangleCoversSomething(string shape, int slices)
    {
        var mesh = Build(shape, slices);
        // A corner is a position with its normal, so one position may appear again with another
        // normal, as at a hard rim.
        var corners = mesh.Positions.Zip(mesh.Normals).ToList();
        Assert.Equal(corners.Count, corners.Distinct().Count());
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The winding test passes over triangles this thin; here they fail.
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape} {slices}: triangle {t / 3} has no area");
        }
    }

    /// <summary>
    /// Triangles number 20 × frequency², so 3 gives 180. Depth is a share of the radius, not a
    /// length: 1 - 0.795 is about 0.205, though the sphere's radius is 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 0.2053f)]   // the icosahedron: its faces reach in to 0.795 of the radius
    [InlineData(2, 80, 0.0658f)]
    [InlineData(3, 180, 0.0284f)]
    public void AGeodesicSphereIsWholeOnTheSphereAndAsDeepAsItsFacesReach(int frequency, int triangles, float depth)
    {
        var mesh = PrimitiveMeshes.Geodesic(frequency);
        Assert.Equal(triangles * 3, mesh.Indices.Length);
        // Closed: every edge is shared by exactly two triangles, once each way round.
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Add returns false for a directed edge already seen. Neighbours must share
                // corners by index; copies of a corner would leave edges unmatched below.
                Assert.True(edges.Add((mesh.Indices[t + k], mesh.Indices[t + (k + 1) % 3])), $"edge in triangle {t / 3} twice the same way");
            }
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // The sphere is centred on the origin, so the sum of the corners points outward and no
            // normals are needed.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0f, $"triangle {t / 3} faces inward");
        }
        // Looked up only after the loop, since the neighbour holding the reverse edge may come
        // later.
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            Assert.Equal(0.5f, mesh.Positions[i].Length(), 4);
            Assert.Equal(1f, Vector3.Dot(mesh.Normals[i], Vector3.Normalize(mesh.Positions[i])), 4);
        }
        Assert.Equal(depth, PrimitiveMeshes.Depth(mesh), 3);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, 0.2f, 0.6f, 0.3f, 0.3f)]
    [InlineData(PrimitiveShape.Cylinder, 0.1f, 2f, 0.1f, 0.05f)]   // a spear is as round as it is wide, not as it is long
    [InlineData(PrimitiveShape.Capsule, 0.3f, 0.1f, 0.2f, 0.15f)]
    [InlineData(PrimitiveShape.Torus, 1f, 0.2f, 1f, 0.5f)]
    public void ARoundOutlineIsMeasuredAcrossTheShapesRoundAxes(PrimitiveShape shape, float x, float y, float z, float radius)
    {
        // Scale applies first, then the turn and the shift, so the radius has to come out of a
        // rotated matrix. Half the widest round axis is expected: the capsule's 0.3 and 0.2 give
        // 0.15.
        var world = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0f, 0f) * Matrix4x4.CreateTranslation(3, 1, -2);
        Assert.Equal(radius, PrimitiveMeshes.RoundRadius(shape, world), 4);
    }
}
