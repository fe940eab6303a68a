using System.Numerics;
using System.Runtime.Intrinsics;

namespace FortDefence.Engine;

/// <summary>
/// Every volume we have is a box swept by a sphere: a sphere is a point box with a radius, an
/// upright capsule a vertical segment with a radius, a box a box with none. Distance between two
/// boxes splits axis by axis, so one exact overlap test serves every pair of shapes.
/// </summary>
internal readonly struct Shape
{
    public readonly Vector3 Min;
    public readonly Vector3 Max;
    public readonly float Radius;

    public Shape(Vector3 min, Vector3 max, float radius)
    {
        Min = min;
        Max = max;
        Radius = radius;
    }

    public Bounds Bounds => new(Min - new Vector3(Radius), Max + new Vector3(Radius));

    /// <summary>The same volume to the bit (a moved or resized one never is).</summary>
    public bool SameAs(in Shape o) => Min.Equals(o.Min) && Max.Equals(o.Max) && Radius.Equals(o.Radius);

    public bool Overlaps(in Shape o)
    {
        float r = Radius + o.Radius;
        return CoreDistanceSquared(o) <= r * r;
    }

    /// <summary>Squared distance between the two inner boxes.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float CoreDistanceSquared(in Shape o)
    {
        if (Vector128.IsHardwareAccelerated)
        {
            // The three axes at once, choosing per axis what Gap chooses, without its branches
            // (which a crowd's pairs would guess wrong half the time); the sum keeps its order.
            // Built from single coordinates: a wide load across a volume written just before stalls.
            var aMin = Vector128.Create(Min.X, Min.Y, Min.Z, 0f);
            var aMax = Vector128.Create(Max.X, Max.Y, Max.Z, 0f);
            var bMin = Vector128.Create(o.Min.X, o.Min.Y, o.Min.Z, 0f);
            var bMax = Vector128.Create(o.Max.X, o.Max.Y, o.Max.Z, 0f);
            var gap = Vector128.ConditionalSelect(
                Vector128.GreaterThan(bMin, aMax),
                bMin - aMax,
                Vector128.ConditionalSelect(Vector128.GreaterThan(aMin, bMax), aMin - bMax, Vector128<float>.Zero));
            var square = gap * gap;
            return square.GetElement(0) + square.GetElement(1) + square.GetElement(2);
        }
        float dx = Gap(Min.X, Max.X, o.Min.X, o.Max.X);
        float dy = Gap(Min.Y, Max.Y, o.Min.Y, o.Max.Y);
        float dz = Gap(Min.Z, Max.Z, o.Min.Z, o.Max.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var d = Vector3.Clamp(center, Min, Max) - center;
        float r = Radius + radius;
        return d.LengthSquared() <= r * r;
    }

    public Vector3 ClosestPoint(Vector3 point)
    {
        var core = Vector3.Clamp(point, Min, Max);
        var d = point - core;
        float length = d.Length();
        return length <= Radius ? point : core + d * (Radius / length);
    }

    /// <summary>A point in the middle of where the two volumes meet (or nearly meet).</summary>
    public Vector3 ContactPoint(in Shape o)
    {
        NearestOnAxis(Min.X, Max.X, o.Min.X, o.Max.X, out float ax, out float bx);
        NearestOnAxis(Min.Y, Max.Y, o.Min.Y, o.Max.Y, out float ay, out float by);
        NearestOnAxis(Min.Z, Max.Z, o.Min.Z, o.Max.Z, out float az, out float bz);
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var d = b - a;
        float length = d.Length();
        if (length < 1e-6f)
        {
            return a;
        }
        var n = d / length;
        return ((a + n * Radius) + (b - n * o.Radius)) * 0.5f;
    }

    private static float Gap(float aMin, float aMax, float bMin, float bMax)
    {
        if (bMin > aMax)
        {
            return bMin - aMax;
        }
        if (aMin > bMax)
        {
            return aMin - bMax;
        }
        return 0f;
    }

    private static void NearestOnAxis(float aMin, float aMax, float bMin, float bMax, out float a, out float b)
    {
        if (bMin > aMax)
        {
            a = aMax;
            b = bMin;
        }
        else if (aMin > bMax)
        {
            a = aMin;
            b = bMax;
        }
        else
        {
            a = b = (MathF.Max(aMin, bMin) + MathF.Min(aMax, bMax)) * 0.5f;
        }
    }
}

internal enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>
/// How a collider's volume follows from its transform: a sphere's radius (Size.X), a capsule's
/// radius and height (Size.X, Size.Y), a box's size. The physics step keeps one per collider and
/// works volumes out from it and the transform without reading the collider itself.
/// </summary>
internal readonly record struct ShapeRecipe(ShapeKind Kind, Vector3 Center, Vector3 Size)
{
    public Shape In(Transform t)
    {
        var lossy = t.LossyScale;
        var scale = Vector3.Abs(lossy);
        var c = t.Position;
        if (Center != Vector3.Zero)
        {
            c += Vector3.Transform(Center * lossy, t.Rotation);
        }
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                float r = MathF.Abs(Size.X) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                return new Shape(c, c, r);
            }
            case ShapeKind.Box:
            {
                var half = Vector3.Abs(Size) * scale * 0.5f;
                return new Shape(c - half, c + half, 0f);
            }
            default:
            {
                float r = MathF.Abs(Size.X) * MathF.Max(scale.X, scale.Z);
                float h = MathF.Abs(Size.Y) * scale.Y;
                float halfSegment = MathF.Max(0f, h * 0.5f - r);
                return new Shape(new Vector3(c.X, c.Y - halfSegment, c.Z), new Vector3(c.X, c.Y + halfSegment, c.Z), r);
            }
        }
    }
}

internal static class Geometry
{
    /// <summary>Rays are normalised by callers; this guards against those that are not.</summary>
    public static bool TryNormalize(in Ray ray, out Ray normalized)
    {
        float length = ray.Direction.Length();
        if (length < 1e-12f || float.IsNaN(length))
        {
            normalized = ray;
            return false;
        }
        normalized = MathF.Abs(length - 1f) < 1e-6f ? ray : new Ray(ray.Origin, ray.Direction / length);
        return true;
    }

    public static bool RaySphere(in Ray input, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!TryNormalize(input, out var ray))
        {
            return false;
        }
        var m = ray.Origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            return true;
        }
        float b = Vector3.Dot(m, ray.Direction);
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        return distance <= maxDistance;
    }

    public static bool RayBox(in Ray input, Vector3 min, Vector3 max, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!TryNormalize(input, out var ray))
        {
            return false;
        }
        float tMin = 0f;
        float tMax = maxDistance;
        if (!Slab(ray.Origin.X, ray.Direction.X, min.X, max.X, ref tMin, ref tMax)
            || !Slab(ray.Origin.Y, ray.Direction.Y, min.Y, max.Y, ref tMin, ref tMax)
            || !Slab(ray.Origin.Z, ray.Direction.Z, min.Z, max.Z, ref tMin, ref tMax))
        {
            return false;
        }
        distance = tMin;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= min && origin <= max;
        }
        float inv = 1f / direction;
        float t0 = (min - origin) * inv;
        float t1 = (max - origin) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }
        tMin = MathF.Max(tMin, t0);
        tMax = MathF.Min(tMax, t1);
        return tMin <= tMax;
    }

    /// <summary>A vertical segment from <paramref name="bottom"/> up to <paramref name="topY"/>, swept by a radius.</summary>
    public static bool RayUprightCapsule(in Ray input, Vector3 bottom, float topY, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!TryNormalize(input, out var ray))
        {
            return false;
        }
        var o = ray.Origin;
        var d = ray.Direction;
        var axisPoint = new Vector3(bottom.X, Math.Clamp(o.Y, bottom.Y, topY), bottom.Z);
        if (Vector3.DistanceSquared(o, axisPoint) <= radius * radius)
        {
            return true;
        }

        float best = float.PositiveInfinity;
        // The side: a circle in XZ, kept where the hit lies between the two cap centres.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float ox = o.X - bottom.X;
            float oz = o.Z - bottom.Z;
            float b = ox * d.X + oz * d.Z;
            float c = ox * ox + oz * oz - radius * radius;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * t;
                if (t >= 0f && y >= bottom.Y && y <= topY)
                {
                    best = t;
                }
            }
        }
        // The caps: a hit through a cap disc lies inside its sphere, which is met earlier.
        if (RaySphere(ray, bottom, radius, float.PositiveInfinity, out float tb))
        {
            best = MathF.Min(best, tb);
        }
        if (RaySphere(ray, new Vector3(bottom.X, topY, bottom.Z), radius, float.PositiveInfinity, out float tt))
        {
            best = MathF.Min(best, tt);
        }
        if (best > maxDistance)
        {
            return false;
        }
        distance = best;
        return true;
    }
}
