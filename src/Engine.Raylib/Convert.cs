using System.Numerics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;
using E = FortDefence.Engine;

/// <summary>Small conversions between the engine's types and Raylib's.</summary>
internal static class Convert
{
    public static Color ToRaylib(this E.Color c) => new(c.R, c.G, c.B, c.A);

    public static Color ToRaylib(this E.Color c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    public static Vector3 ToVector3(this E.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Our matrices act on row vectors (v × M); Raylib's act on column vectors, stored with the
    /// translation in the fourth column. The same numbers, transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    public static Rectangle ToRaylib(this E.Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
