using System.Globalization;
using System.Numerics;

namespace FortDefence.Engine;

/// <summary>An sRGB colour with alpha, 0 to 255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 70);
    public static readonly Color Yellow = new(253, 220, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else is refused.</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c))
        {
            throw new FormatException($"\"{hex}\" is not a #RRGGBB colour");
        }
        return c;
    }

    public static bool TryFromHex(string hex, out Color color)
    {
        color = default;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}";

    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    public Color Scale(float factor) => new(
        (byte)Math.Clamp(R * factor, 0, 255), (byte)Math.Clamp(G * factor, 0, 255), (byte)Math.Clamp(B * factor, 0, 255), A);
}

/// <summary>A picture made by the game itself (icons, gradients), as RGBA bytes, row by row from the top.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A sprite holds width × height RGBA pixels.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Builds a sprite by asking a function for every pixel (x, y in 0..1, y down).</summary>
    public static Sprite Generate(string name, int width, int height, Func<float, float, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                int i = (y * width + x) * 4;
                data[i] = c.R;
                data[i + 1] = c.G;
                data[i + 2] = c.B;
                data[i + 3] = c.A;
            }
        }
        return new Sprite(name, width, height, data);
    }
}

/// <summary>An image a camera renders into, shown by a raw image of the UI.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}

/// <summary>Surface look of a model or an image: a colour, and named float properties that effects read.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(Color color) => Color = color;

    public Color Color { get; set; }

    /// <summary>Light the surface gives off on its own, 0 (lit only by the sun) to 1 (flat colour).</summary>
    public float Emission { get; set; }

    public IReadOnlyDictionary<string, float> Floats => floats;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float defaultValue = 0f) => floats.TryGetValue(name, out var v) ? v : defaultValue;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Color) { Emission = Emission };
        foreach (var (k, v) in floats)
        {
            m.floats[k] = v;
        }
        return m;
    }
}

public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
    Torus,
}

/// <summary>Draws a primitive at the object's transform (unit size, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    private Material? material;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    /// <summary>Plain white until set; made only when read, since models set shared materials of their own.</summary>
    public Material Material
    {
        get => material ??= new Material(Color.White);
        set => material = value;
    }

    /// <summary>Radius of the soft round shadow drawn on the ground below; 0 for none.</summary>
    public float ShadowRadius { get; set; }
}

/// <summary>The scene's sun: one directional light, shining along the object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(90, 95, 110);
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);
}

/// <summary>A perspective camera at the object's transform, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Color ClearColor { get; set; } = new(40, 44, 52);

    /// <summary>When set, the camera draws into this image instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Draw order among cameras: lower first.</summary>
    public int Depth { get; set; }

    /// <summary>Asks the backend to also render depth and normals (for effects that need them).</summary>
    public bool DepthNormals { get; set; }

    /// <summary>Only objects whose layer is in this set are drawn; null draws everything but preview layers.</summary>
    public HashSet<int>? Layers { get; set; }

    private Vector2 ViewportSize => TargetTexture != null
        ? new Vector2(TargetTexture.Width, TargetTexture.Height)
        : World.ScreenSize;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            // Our convention: a camera looks along +Z of its transform.
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var size = ViewportSize;
            float aspect = size.Y > 0 ? size.X / size.Y : 16f / 9f;
            return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);
        }
    }

    /// <summary>A ray from the camera through a point of the window, in pixels from the top-left.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = ViewportSize;
        float ndcX = screenPoint.X / size.X * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / size.Y * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(Transform.Position, Vector3.Normalize(b - a));
    }

    /// <summary>Window pixels (top-left origin) of a world point; Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var size = ViewportSize;
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(-1, -1, 0);
        }
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * size.X, (1f - ndc.Y) * 0.5f * size.Y, clip.W);
    }
}

/// <summary>Writes PNG captures of the window or of an off-screen camera.</summary>
public interface ICapture
{
    bool CaptureWindow(string path);
    bool CaptureCamera(Camera camera, string path);
}

/// <summary>No window to capture: every request fails quietly.</summary>
public sealed class NoCapture : ICapture
{
    public bool CaptureWindow(string path) => false;
    public bool CaptureCamera(Camera camera, string path) => false;
}
