using System.Numerics;
using System.Runtime.InteropServices;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Gathers many primitives into a few large draws: each part's corners are moved into the world
/// here, with its colour and glow beside them, so GL sees one buffer and one draw for thousands of
/// parts instead of a draw, a matrix and a colour each. Parts are drawn in the order they were added,
/// so what overlaps at equal depth, or blends, comes out as if each had been drawn alone.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    // Corners are numbered with 16 bits in a draw.
    private const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 6;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color;
        public float Emission;
    }

    private readonly Vertex[] vertices = new Vertex[MaxVertices];
    private readonly ushort[] indices = new ushort[MaxIndices];
    private readonly Shader shader;
    private readonly int mvpLoc;
    private readonly int[] attributes;
    // One set of buffers per draw of a frame, so no buffer is written while a draw may still read it.
    private readonly List<(uint Vao, uint Vbo, uint Ebo)> buffers = new();
    private int nextBuffer;
    private int drawsNotHandedOn;
    private int vertexCount;
    private int indexCount;
    private Matrix4x4 viewProjection;
    private Vector3 eye;
    // A part's corners placed in the world, where each went in the buffer, and its triangles that face the eye.
    private Vector3[] placed = [];
    private int[] slotOf = [];
    private ushort[] keptIndices = [];

    public MeshBatch(Shader shader)
    {
        this.shader = shader;
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        attributes = new[]
        {
            Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
            Raylib.GetShaderLocationAttrib(shader, "vertexNormal"),
            Raylib.GetShaderLocationAttrib(shader, "vertexColor"),
            Raylib.GetShaderLocationAttrib(shader, "vertexEmission"),
        };
    }

    /// <summary>
    /// Under a software renderer: after this many draws what was drawn is handed to the renderer's
    /// threads (see <see cref="GlRenderer.Flush"/>), so they fill the pixels of the first parts while
    /// this thread still sends the rest; 0 leaves it to the end of the scene. Handing on after every
    /// draw costs this thread more than the threads win back.
    /// </summary>
    public int HandOnEvery { get; set; }

    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>
    /// Starts gathering under the view and projection Raylib holds now (inside a 3D mode), seen from
    /// <paramref name="eye"/>, the camera's place in the world.
    /// </summary>
    public void Begin(Vector3 eye)
    {
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        this.eye = eye;
    }

    /// <summary>
    /// Adds a part; <paramref name="world"/> acts on row vectors, as the engine's matrices do. Only the
    /// triangles that may face the eye are sent, and only the corners they use.
    /// </summary>
    public void Add(ShapeMesh mesh, in Matrix4x4 world, Color color, float emission)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var source = mesh.Indices;
        if (vertexCount + positions.Length > MaxVertices || indexCount + source.Length > MaxIndices)
        {
            Flush();
        }
        if (placed.Length < positions.Length)
        {
            placed = new Vector3[positions.Length];
            slotOf = new int[positions.Length];
            keptIndices = new ushort[Math.Max(keptIndices.Length, source.Length)];
        }
        if (keptIndices.Length < source.Length)
        {
            keptIndices = new ushort[source.Length];
        }
        // Written out rather than through Vector3.Transform, which here calls out for every multiply-add.
        float m11 = world.M11, m12 = world.M12, m13 = world.M13;
        float m21 = world.M21, m22 = world.M22, m23 = world.M23;
        float m31 = world.M31, m32 = world.M32, m33 = world.M33;
        float m41 = world.M41, m42 = world.M42, m43 = world.M43;
        var corners = placed.AsSpan(0, positions.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            var p = positions[i];
            corners[i] = new Vector3(
                p.X * m11 + p.Y * m21 + p.Z * m31 + m41,
                p.X * m12 + p.Y * m22 + p.Z * m32 + m42,
                p.X * m13 + p.Y * m23 + p.Z * m33 + m43);
        }
        int kept = KeepFacing(corners, source, eye, keptIndices);
        if (kept == 0)
        {
            return;
        }

        // Normals go through the inverse transpose, so a squashed sphere still shades as a squashed sphere.
        var (r0, r1, r2) = InverseTranspose(world);
        float n11 = r0.X, n12 = r0.Y, n13 = r0.Z;
        float n21 = r1.X, n22 = r1.Y, n23 = r1.Z;
        float n31 = r2.X, n32 = r2.Y, n33 = r2.Z;
        uint packed = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
        var slots = slotOf.AsSpan(0, positions.Length);
        slots.Fill(-1);
        for (int k = 0; k < kept; k++)
        {
            int corner = keptIndices[k];
            int slot = slots[corner];
            if (slot < 0)
            {
                slot = slots[corner] = vertexCount++;
                var n = normals[corner];
                ref var v = ref vertices[slot];
                v.Position = corners[corner];
                v.Normal = new Vector3(
                    n.X * n11 + n.Y * n21 + n.Z * n31,
                    n.X * n12 + n.Y * n22 + n.Z * n32,
                    n.X * n13 + n.Y * n23 + n.Z * n33);
                v.Color = packed;
                v.Emission = emission;
            }
            indices[indexCount++] = (ushort)slot;
        }
    }

    /// <summary>
    /// Writes to <paramref name="kept"/> the triangles of <paramref name="source"/> (corners numbered
    /// into <paramref name="corners"/>, placed in the world) that do not plainly turn their back on the
    /// eye, in their order, and returns how many corners it wrote. GL culls the others anyway, but only
    /// after it has taken in each and its corners, which under a software renderer costs nearly as
    /// much as drawing a small one. A triangle seen almost edge-on is left for GL to judge, so no pixel
    /// changes.
    /// </summary>
    internal static int KeepFacing(ReadOnlySpan<Vector3> corners, ReadOnlySpan<ushort> source, Vector3 eye, Span<ushort> kept)
    {
        // Turned away by less than this cosine squared (about a 0.06° tilt from edge-on) is left to GL,
        // whose sums in window coordinates could see it either way.
        const float MinCosineSquared = 1e-6f;
        int count = 0;
        for (int t = 0; t + 2 < source.Length; t += 3)
        {
            ushort ia = source[t], ib = source[t + 1], ic = source[t + 2];
            var a = corners[ia];
            var ab = corners[ib] - a;
            var ac = corners[ic] - a;
            var face = new Vector3(ab.Y * ac.Z - ab.Z * ac.Y, ab.Z * ac.X - ab.X * ac.Z, ab.X * ac.Y - ab.Y * ac.X);
            var toEye = eye - a;
            float facing = face.X * toEye.X + face.Y * toEye.Y + face.Z * toEye.Z;
            if (facing < 0f && facing * facing > MinCosineSquared * face.LengthSquared() * toEye.LengthSquared())
            {
                continue;
            }
            kept[count] = ia;
            kept[count + 1] = ib;
            kept[count + 2] = ic;
            count += 3;
        }
        return count;
    }

    /// <summary>
    /// The rows of the inverse transpose of the matrix's 3 × 3 part: each row the cross product of
    /// the other two over the determinant. A flattened part (no inverse) keeps its cross products.
    /// </summary>
    private static (Vector3, Vector3, Vector3) InverseTranspose(in Matrix4x4 m)
    {
        var a = new Vector3(m.M11, m.M12, m.M13);
        var b = new Vector3(m.M21, m.M22, m.M23);
        var c = new Vector3(m.M31, m.M32, m.M33);
        var bc = Cross(b, c);
        var ca = Cross(c, a);
        var ab = Cross(a, b);
        float det = a.X * bc.X + a.Y * bc.Y + a.Z * bc.Z;
        if (det == 0f || !float.IsFinite(det))
        {
            return (bc, ca, ab);
        }
        float inv = 1f / det;
        return (bc * inv, ca * inv, ab * inv);
    }

    private static Vector3 Cross(Vector3 u, Vector3 v) =>
        new(u.Y * v.Z - u.Z * v.Y, u.Z * v.X - u.X * v.Z, u.X * v.Y - u.Y * v.X);

    /// <summary>Draws what was gathered.</summary>
    public void Flush()
    {
        if (indexCount == 0)
        {
            return;
        }
        if (nextBuffer == buffers.Count)
        {
            buffers.Add(MakeBuffers());
        }
        var (vao, vbo, ebo) = buffers[nextBuffer++];
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, viewProjection);
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, v, vertexCount * sizeof(Vertex), 0);
        }
        fixed (ushort* i = indices)
        {
            Rlgl.UpdateVertexBufferElements(ebo, i, indexCount * sizeof(ushort), 0);
        }
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (HandOnEvery > 0 && ++drawsNotHandedOn >= HandOnEvery)
        {
            GlRenderer.Flush();
            drawsNotHandedOn = 0;
        }
        DrawCalls++;
        Vertices += vertexCount;
        Triangles += indexCount / 3;
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Called once a frame: the buffers may be written again, the counts start afresh.</summary>
    public void EndFrame()
    {
        nextBuffer = 0;
        drawsNotHandedOn = 0;
        DrawCalls = 0;
        Vertices = 0;
        Triangles = 0;
    }

    private (uint, uint, uint) MakeBuffers()
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Attribute(attributes[0], 3, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Attribute(attributes[1], 3, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Normal)));
        Attribute(attributes[2], 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Attribute(attributes[3], 1, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Emission)));
        uint ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return (vao, vbo, ebo);
    }

    private static void Attribute(int location, int components, int type, bool normalized, int stride, int offset)
    {
        // A shader that does not read an input has no place for it.
        if (location < 0)
        {
            return;
        }
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        foreach (var (vao, vbo, ebo) in buffers)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }
        buffers.Clear();
    }
}
