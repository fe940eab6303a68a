using System.Numerics;
using FortDefence.Engine.Raylib;

namespace FortDefence.Window.Tests;

/// <summary>
/// The batch sends GL only the triangles it would not cull: checked against the winding each
/// triangle has on screen through a camera as the window's (right-handed, counter-clockwise in front).
/// </summary>
public sealed class FacingTests
{
    public static TheoryData<string, string, Vector3> Cases()
    {
        var data = new TheoryData<string, string, Vector3>();
        foreach (var mesh in new[] { "sphere", "cylinder", "capsule" })
        {
            foreach (var place in new[] { "moved", "squashed", "mirrored" })
            {
                data.Add(mesh, place, new Vector3(0f, 9f, 11f));   // the battle's camera, high behind the wall
                data.Add(mesh, place, new Vector3(2.3f, 1.1f, 0.4f)); // close to the part, at its height
            }
        }
        return data;
    }

    private static ShapeMesh Mesh(string name) => name switch
    {
        "sphere" => PrimitiveMeshes.Geodesic(3),
        "cylinder" => PrimitiveMeshes.Cylinder(12),
        _ => PrimitiveMeshes.Capsule(8, 2),
    };

    private static Matrix4x4 Place(string name) => name switch
    {
        "squashed" => Matrix4x4.CreateScale(0.3f, 1.7f, 0.8f) * Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f) * Matrix4x4.CreateTranslation(1, 1, -1),
        // A negative scale turns every triangle's winding over: GL then culls its outside.
        "mirrored" => Matrix4x4.CreateScale(-0.5f, 0.5f, 0.5f) * Matrix4x4.CreateTranslation(1, 1, -1),
        _ => Matrix4x4.CreateFromYawPitchRoll(1.1f, 0f, 0f) * Matrix4x4.CreateTranslation(1, 1, -1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeptAreTheTrianglesFacingTheCameraOnScreen(string meshName, string placeName, Vector3 eye)
    {
        var mesh = Mesh(meshName);
        var world = Place(placeName);
        var corners = mesh.Positions.Select(p => Vector3.Transform(p, world)).ToArray();
        var kept = new ushort[mesh.Indices.Length];
        int count = MeshBatch.KeepFacing(corners, mesh.Indices, eye, kept);

        var viewProjection = Matrix4x4.CreateLookAt(eye, new Vector3(1, 1, -1), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 200f);
        var keptTriangles = new HashSet<(int, int, int)>();
        for (int k = 0; k < count; k += 3)
        {
            keptTriangles.Add((kept[k], kept[k + 1], kept[k + 2]));
        }
        int front = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            (int, int, int) triangle = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            float area = ScreenArea(viewProjection, corners[triangle.Item1], corners[triangle.Item2], corners[triangle.Item3]);
            if (area > 1e-7f)
            {
                front++;
                Assert.True(keptTriangles.Contains(triangle), $"triangle {t / 3} faces the camera but was dropped");
            }
            else if (area < -1e-4f)
            {
                Assert.False(keptTriangles.Contains(triangle), $"triangle {t / 3} turns its back but was kept");
            }
        }
        Assert.InRange(front, 1, mesh.Indices.Length / 3 - 1);
        // Kept in the order they came, each once.
        var order = Enumerable.Range(0, mesh.Indices.Length / 3).Select(t => ((int)mesh.Indices[3 * t], (int)mesh.Indices[3 * t + 1], (int)mesh.Indices[3 * t + 2]))
            .Where(keptTriangles.Contains).ToList();
        Assert.Equal(order.Count * 3, count);
        Assert.Equal(order, Enumerable.Range(0, count / 3).Select(k => ((int)kept[3 * k], (int)kept[3 * k + 1], (int)kept[3 * k + 2])));
    }

    [Fact]
    public void ATriangleSeenEdgeOnIsLeftToTheRenderer()
    {
        // The eye a hair behind the triangle's plane: GL's window sums may see it either way, so it is sent.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) };
        var triangle = new ushort[] { 0, 1, 2 };
        var kept = new ushort[3];
        Assert.Equal(3, MeshBatch.KeepFacing(corners, triangle, new Vector3(0.3f, 0.3f, -1e-6f), kept));
        // Plainly behind it, it is not; in front, it is.
        Assert.Equal(0, MeshBatch.KeepFacing(corners, triangle, new Vector3(0.3f, 0.3f, -5f), kept));
        Assert.Equal(3, MeshBatch.KeepFacing(corners, triangle, new Vector3(0.3f, 0.3f, 5f), kept));
    }

    /// <summary>Twice the signed area on screen (normalised device coordinates), positive counter-clockwise.</summary>
    private static float ScreenArea(in Matrix4x4 viewProjection, Vector3 a, Vector3 b, Vector3 c)
    {
        static Vector2 Project(in Matrix4x4 m, Vector3 p)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), m);
            Assert.True(clip.W > 0f, "every corner lies in front of the camera");
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
        var (pa, pb, pc) = (Project(viewProjection, a), Project(viewProjection, b), Project(viewProjection, c));
        return (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
    }
}
