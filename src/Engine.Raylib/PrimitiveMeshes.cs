using System.Numerics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// One mesh per primitive shape, made once and shared by every renderer. All are centred on the
/// object's origin at unit size, so the transform's scale is the object's size:
///   Cube      1 × 1 × 1
///   Sphere    diameter 1
///   Cylinder  diameter 1, height 1, upright
///   Cone      base diameter 1, height 1, apex up
///   Capsule   diameter 1, height 2 (as the capsule collider's defaults), upright
///   Plane     1 × 1 on the ground plane (XZ), facing up, at the origin's height
///   Torus     outer diameter 1, tube diameter 0.2, lying flat like a ring on the ground
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Base)> meshes = new();

    public PrimitiveMeshes()
    {
        meshes[PrimitiveShape.Cube] = (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        meshes[PrimitiveShape.Sphere] = (Raylib.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity);
        // Raylib builds these two standing on their base; we want them centred.
        meshes[PrimitiveShape.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 1, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        meshes[PrimitiveShape.Cone] = (Raylib.GenMeshCone(0.5f, 1, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        meshes[PrimitiveShape.Plane] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        // Raylib's torus stands in the XY plane with an outer radius of 0.625 for these arguments.
        meshes[PrimitiveShape.Torus] = (Raylib.GenMeshTorus(0.25f, 1f, 32, 12),
            Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationX(MathF.PI / 2));
        meshes[PrimitiveShape.Capsule] = (BuildCapsule(16, 6), Matrix4x4.Identity);
    }

    public (Mesh Mesh, Matrix4x4 Base) this[PrimitiveShape shape] => meshes[shape];

    /// <summary>
    /// A capsule of radius 0.5 whose hemispheres sit 0.5 above and below the centre: a sphere cut at
    /// its equator with the halves pulled apart, the gap closed by the rows that join them.
    /// </summary>
    private static Mesh BuildCapsule(int slices, int ringsPerCap)
    {
        const float radius = 0.5f;
        int rings = 2 * (ringsPerCap + 1);
        int columns = slices + 1;
        var mesh = new Mesh(rings * columns, (rings - 1) * slices * 2);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));

        int v = 0;
        for (int ring = 0; ring < rings; ring++)
        {
            bool top = ring <= ringsPerCap;
            int step = top ? ring : ring - 1;
            float theta = MathF.PI * step / (2 * ringsPerCap);
            float offset = top ? 0.5f : -0.5f;
            for (int col = 0; col < columns; col++)
            {
                float phi = 2 * MathF.PI * col / slices;
                var normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                mesh.Vertices[v * 3] = normal.X * radius;
                mesh.Vertices[v * 3 + 1] = normal.Y * radius + offset;
                mesh.Vertices[v * 3 + 2] = normal.Z * radius;
                mesh.Normals[v * 3] = normal.X;
                mesh.Normals[v * 3 + 1] = normal.Y;
                mesh.Normals[v * 3 + 2] = normal.Z;
                mesh.TexCoords[v * 2] = col / (float)slices;
                mesh.TexCoords[v * 2 + 1] = ring / (float)(rings - 1);
                v++;
            }
        }

        int i = 0;
        for (int ring = 0; ring < rings - 1; ring++)
        {
            for (int col = 0; col < slices; col++)
            {
                ushort a = (ushort)(ring * columns + col);
                ushort b = (ushort)((ring + 1) * columns + col);
                ushort c = (ushort)((ring + 1) * columns + col + 1);
                ushort d = (ushort)(ring * columns + col + 1);
                // Counter-clockwise seen from outside, as back-face culling expects.
                mesh.Indices[i++] = a;
                mesh.Indices[i++] = c;
                mesh.Indices[i++] = b;
                mesh.Indices[i++] = a;
                mesh.Indices[i++] = d;
                mesh.Indices[i++] = c;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        meshes.Clear();
    }
}
