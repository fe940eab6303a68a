using System.Numerics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>A primitive's triangles as the batch reads them, already centred and sized as the shape's table says.</summary>
internal sealed class ShapeMesh
{
    public ShapeMesh(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
}

/// <summary>
/// The primitive shapes, made once and shared by every renderer. All are centred on the object's
/// origin at unit size, so the transform's scale is the object's size:
///   Cube      1 × 1 × 1
///   Sphere    diameter 1
///   Cylinder  diameter 1, height 1, upright
///   Cone      base diameter 1, height 1, apex up
///   Capsule   diameter 1, height 2 (as the capsule collider's defaults), upright
///   Plane     1 × 1 on the ground plane (XZ), facing up, at the origin's height
///   Torus     outer diameter 1, tube diameter 0.2, lying flat like a ring on the ground
/// Round shapes come in several roundnesses: a part a few pixels across gets few slices, since
/// the software renderer pays for every vertex and the eye cannot tell a 6-sided eye from a 24-sided one.
/// The finest is what a part close to the camera always gets.
/// </summary>
internal sealed unsafe class PrimitiveMeshes
{
    // How far, in pixels, a coarser outline may stray inside the true one before a finer one is taken.
    private const float OutlineTolerancePixels = 0.5f;

    private readonly Dictionary<PrimitiveShape, Level[]> shapes = new();

    private readonly record struct Level(float MaxPixelRadius, ShapeMesh Mesh);

    /// <summary>Needs a GL context: Raylib's generators upload what they make (the copy is let go at once).</summary>
    public PrimitiveMeshes()
    {
        shapes[PrimitiveShape.Cube] = Single(FromRaylib(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity));
        shapes[PrimitiveShape.Plane] = Single(FromRaylib(Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity));
        // From pole to pole a coarse sphere needs half as many rows as it has slices around: its
        // outline then strays as far across as along them. The finest keeps its own. Where a sphere
        // cut from an icosahedron lies no deeper inside the true one than the sliced sphere of a
        // level, it is drawn instead: it gets there with fewer corners and triangles, having no rows
        // that crowd at the poles.
        shapes[PrimitiveShape.Sphere] = StandInLevels(
            (6, Closer(FromRaylib(Raylib.GenMeshSphere(0.5f, 3, 6), Matrix4x4.Identity), Geodesic(1))),
            (8, (FromRaylib(Raylib.GenMeshSphere(0.5f, 4, 8), Matrix4x4.Identity), 1f)),
            (12, Closer(FromRaylib(Raylib.GenMeshSphere(0.5f, 6, 12), Matrix4x4.Identity), Geodesic(2))),
            (16, Closer(FromRaylib(Raylib.GenMeshSphere(0.5f, 8, 16), Matrix4x4.Identity), Geodesic(3))),
            (24, (FromRaylib(Raylib.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity), 1f)));
        // Raylib builds these two standing on their base; we want them centred. Its sides are cut in
        // eight rows that a straight side does not need: the cylinders are built here in one (the
        // finest too: the same corners round, the same pixels), the coarser cones too.
        var centre = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        shapes[PrimitiveShape.Cylinder] = Levels(
            (6, Cylinder(6)), (8, Cylinder(8)), (12, Cylinder(12)), (16, Cylinder(16)),
            (24, Cylinder(24)));
        shapes[PrimitiveShape.Cone] = Levels(
            (6, Cone(6)), (8, Cone(8)), (12, Cone(12)), (16, Cone(16)),
            (24, FromRaylib(Raylib.GenMeshCone(0.5f, 1, 24), centre)));
        // Raylib's torus stands in the XY plane with an outer radius of 0.625 for these arguments.
        var torusBase = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationX(MathF.PI / 2);
        shapes[PrimitiveShape.Torus] = Levels(
            (12, FromRaylib(Raylib.GenMeshTorus(0.25f, 1f, 12, 6), torusBase)),
            (16, FromRaylib(Raylib.GenMeshTorus(0.25f, 1f, 16, 8), torusBase)),
            (24, FromRaylib(Raylib.GenMeshTorus(0.25f, 1f, 24, 10), torusBase)),
            (32, FromRaylib(Raylib.GenMeshTorus(0.25f, 1f, 32, 12), torusBase)));
        shapes[PrimitiveShape.Capsule] = Levels(
            (6, Capsule(6, 2)), (8, Capsule(8, 2)), (12, Capsule(12, 3)), (16, Capsule(16, 6)));
    }

    /// <summary>The mesh to draw a shape with when its round outline is this many pixels in radius on screen.</summary>
    public ShapeMesh For(PrimitiveShape shape, float pixelRadius)
    {
        var levels = shapes[shape];
        foreach (var level in levels)
        {
            if (pixelRadius <= level.MaxPixelRadius)
            {
                return level.Mesh;
            }
        }
        return levels[^1].Mesh;
    }

    /// <summary>The radius, in world units, of the round outline of a shape drawn with this world matrix.</summary>
    public static float RoundRadius(PrimitiveShape shape, in Matrix4x4 world)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // Upright shapes are round about their height; a sphere in every direction.
        float widest = shape == PrimitiveShape.Sphere ? MathF.Max(x, MathF.Max(y, z)) : MathF.Max(x, z);
        return 0.5f * MathF.Sqrt(widest);
    }

    private static Level[] Single(ShapeMesh mesh) => new[] { new Level(float.PositiveInfinity, mesh) };

    private static Level[] Levels(params (int Slices, ShapeMesh Mesh)[] levels) =>
        StandInLevels(levels.Select(l => (l.Slices, (l.Mesh, 1f))).ToArray());

    /// <summary>Levels whose meshes may stand in for the sliced shape: each scaled by how much closer than it they lie.</summary>
    private static Level[] StandInLevels(params (int Slices, (ShapeMesh Mesh, float Closeness) Drawn)[] levels)
    {
        var result = new Level[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            // A polygon of n sides lies inside its circle by r (1 - cos(pi / n)) at the middle of a side.
            float max = i == levels.Length - 1 ? float.PositiveInfinity
                : OutlineTolerancePixels / (1f - MathF.Cos(MathF.PI / levels[i].Slices)) * levels[i].Drawn.Closeness;
            result[i] = new Level(max, levels[i].Drawn.Mesh);
        }
        return result;
    }

    /// <summary>
    /// The stand-in, and by how much of the sliced sphere's size it may be drawn (1 when it lies no
    /// deeper inside the true sphere; less, so its outline strays no further in pixels, when it does).
    /// </summary>
    private static (ShapeMesh Mesh, float Closeness) Closer(ShapeMesh sliced, ShapeMesh standIn) =>
        (standIn, MathF.Min(1f, Depth(sliced) / Depth(standIn)));

    /// <summary>How far inside a sphere of diameter 1 the mesh's flat faces reach, as a share of its radius.</summary>
    internal static float Depth(ShapeMesh mesh)
    {
        float deepest = 0f;
        var p = mesh.Positions;
        var i = mesh.Indices;
        for (int t = 0; t + 2 < i.Length; t += 3)
        {
            var face = Vector3.Cross(p[i[t + 1]] - p[i[t]], p[i[t + 2]] - p[i[t]]);
            if (face.LengthSquared() > 0f)
            {
                float distance = MathF.Abs(Vector3.Dot(Vector3.Normalize(face), p[i[t]]));
                deepest = MathF.Max(deepest, 1f - distance / 0.5f);
            }
        }
        return deepest;
    }

    /// <summary>
    /// A sphere of diameter 1 cut from an icosahedron, each face split into frequency² triangles whose
    /// corners are pushed out onto the sphere; its normals point straight out.
    /// </summary>
    internal static ShapeMesh Geodesic(int frequency)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var b = new Builder();
        // Corners on an edge two faces share are made once, whichever face reaches them first.
        var made = new Dictionary<(int, int, int), int>();
        int Corner(Vector3 a, Vector3 c, Vector3 e, int i, int j)
        {
            var direction = Vector3.Normalize((a * (frequency - i - j) + c * i + e * j) / frequency);
            var key = ((int)MathF.Round(direction.X * 100_000f), (int)MathF.Round(direction.Y * 100_000f), (int)MathF.Round(direction.Z * 100_000f));
            if (!made.TryGetValue(key, out int index))
            {
                index = b.Add(direction * 0.5f, direction);
                made[key] = index;
            }
            return index;
        }
        for (int f = 0; f < faces.Length; f += 3)
        {
            var (a, c, e) = (corners[faces[f]], corners[faces[f + 1]], corners[faces[f + 2]]);
            if (Vector3.Dot(Vector3.Cross(c - a, e - a), a + c + e) < 0f)
            {
                (c, e) = (e, c);
            }
            for (int i = 0; i < frequency; i++)
            {
                for (int j = 0; j < frequency - i; j++)
                {
                    // Counter-clockwise seen from outside, as back-face culling expects.
                    b.Triangle(Corner(a, c, e, i, j), Corner(a, c, e, i + 1, j), Corner(a, c, e, i, j + 1));
                    if (i + j < frequency - 1)
                    {
                        b.Triangle(Corner(a, c, e, i + 1, j), Corner(a, c, e, i + 1, j + 1), Corner(a, c, e, i, j + 1));
                    }
                }
            }
        }
        return b.Build();
    }

    /// <summary>Reads a mesh Raylib made, moved by <paramref name="place"/>, then lets Raylib's copy go.</summary>
    private static ShapeMesh FromRaylib(Mesh mesh, Matrix4x4 place)
    {
        try
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
            for (int i = 0; i < count; i++)
            {
                int v = mesh.Indices != null ? mesh.Indices[i] : i;
                positions.Add(Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), place));
                normals.Add(Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), place));
            }
            return Weld(positions, normals, Enumerable.Range(0, count).ToList());
        }
        finally
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    /// <summary>
    /// The triangles given by <paramref name="corners"/> (three a triangle, each the number of a corner),
    /// repeated corners (same place, same normal) joined and triangles left with two equal corners
    /// dropped: a sphere's or a capsule's rows close at the poles in such triangles, which cover no
    /// pixel but cost the renderer a corner and a triangle each.
    /// </summary>
    internal static ShapeMesh Weld(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> corners)
    {
        var weldedPositions = new List<Vector3>();
        var weldedNormals = new List<Vector3>();
        var indices = new List<ushort>();
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        ushort Index(int corner)
        {
            var key = (positions[corner], normals[corner]);
            if (!seen.TryGetValue(key, out var index))
            {
                index = (ushort)weldedPositions.Count;
                seen[key] = index;
                weldedPositions.Add(key.Item1);
                weldedNormals.Add(key.Item2);
            }
            return index;
        }
        for (int i = 0; i + 2 < corners.Count; i += 3)
        {
            ushort a = Index(corners[i]), b = Index(corners[i + 1]), c = Index(corners[i + 2]);
            if (a != b && b != c && c != a)
            {
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
            }
        }
        return new ShapeMesh(weldedPositions.ToArray(), weldedNormals.ToArray(), indices.ToArray());
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Indices = new();

        public ushort Add(Vector3 position, Vector3 normal)
        {
            Positions.Add(position);
            Normals.Add(normal);
            return (ushort)(Positions.Count - 1);
        }

        public void Triangle(int a, int b, int c)
        {
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        /// <summary>A flat disc at height y facing up or down.</summary>
        public void Disc(int slices, float y, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            int first = Positions.Count;
            for (int k = 0; k < slices; k++)
            {
                Add(Around(k, slices, 0.5f, y), normal);
            }
            // A fan from one corner of the rim covers the same pixels as one from the centre, with two triangles fewer.
            for (int k = 1; k + 1 < slices; k++)
            {
                int a = first + k, b = first + k + 1;
                if (up)
                {
                    Triangle(first, b, a);
                }
                else
                {
                    Triangle(first, a, b);
                }
            }
        }

        public ShapeMesh Build() => Weld(Positions, Normals, Indices);
    }

    // Corners start on +X and go towards +Z, as Raylib's do.
    private static Vector3 Around(int k, int slices, float radius, float y)
    {
        float angle = 2 * MathF.PI * k / slices;
        return new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
    }

    internal static ShapeMesh Cylinder(int slices)
    {
        var b = new Builder();
        for (int k = 0; k <= slices; k++)
        {
            var normal = Vector3.Normalize(Around(k, slices, 1f, 0f));
            b.Add(Around(k, slices, 0.5f, -0.5f), normal);
            b.Add(Around(k, slices, 0.5f, 0.5f), normal);
        }
        for (int k = 0; k < slices; k++)
        {
            int low = 2 * k, high = low + 1, nextLow = low + 2, nextHigh = low + 3;
            // Counter-clockwise seen from outside, as back-face culling expects.
            b.Triangle(low, high, nextHigh);
            b.Triangle(low, nextHigh, nextLow);
        }
        b.Disc(slices, 0.5f, up: true);
        b.Disc(slices, -0.5f, up: false);
        return b.Build();
    }

    internal static ShapeMesh Cone(int slices)
    {
        var b = new Builder();
        // The side of a cone of radius 0.5 and height 1 leans out by this much per unit up.
        static Vector3 Normal(float angle) => Vector3.Normalize(new Vector3(MathF.Cos(angle), 0.5f, MathF.Sin(angle)));
        for (int k = 0; k < slices; k++)
        {
            float angle = 2 * MathF.PI * k / slices, next = 2 * MathF.PI * (k + 1) / slices;
            int a = b.Add(Around(k, slices, 0.5f, -0.5f), Normal(angle));
            int c = b.Add(Around(k + 1, slices, 0.5f, -0.5f), Normal(next));
            int apex = b.Add(new Vector3(0, 0.5f, 0), Normal((angle + next) / 2));
            b.Triangle(a, apex, c);
        }
        b.Disc(slices, -0.5f, up: false);
        return b.Build();
    }

    /// <summary>
    /// A capsule of radius 0.5 whose hemispheres sit 0.5 above and below the centre: a sphere cut at
    /// its equator with the halves pulled apart, the gap closed by the rows that join them.
    /// </summary>
    internal static ShapeMesh Capsule(int slices, int ringsPerCap)
    {
        const float radius = 0.5f;
        int rings = 2 * (ringsPerCap + 1);
        int columns = slices + 1;
        var b = new Builder();
        for (int ring = 0; ring < rings; ring++)
        {
            bool top = ring <= ringsPerCap;
            int step = top ? ring : ring - 1;
            float theta = MathF.PI * step / (2 * ringsPerCap);
            float offset = top ? 0.5f : -0.5f;
            // Exactly on the axis at the poles, so a pole's corners are one corner.
            bool pole = step == 0 || step == 2 * ringsPerCap;
            float sinTheta = pole ? 0f : MathF.Sin(theta), cosTheta = step == 0 ? 1f : step == 2 * ringsPerCap ? -1f : MathF.Cos(theta);
            for (int col = 0; col < columns; col++)
            {
                float phi = 2 * MathF.PI * col / slices;
                var normal = pole ? new Vector3(0f, cosTheta, 0f) : new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
                b.Add(new Vector3(normal.X * radius, normal.Y * radius + offset, normal.Z * radius), normal);
            }
        }
        for (int ring = 0; ring < rings - 1; ring++)
        {
            for (int col = 0; col < slices; col++)
            {
                int a = ring * columns + col;
                int bl = (ring + 1) * columns + col;
                int c = (ring + 1) * columns + col + 1;
                int d = ring * columns + col + 1;
                // Counter-clockwise seen from outside, as back-face culling expects.
                b.Triangle(a, c, bl);
                b.Triangle(a, d, c);
            }
        }
        return b.Build();
    }
}
