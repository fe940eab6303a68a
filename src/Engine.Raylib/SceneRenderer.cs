using System.Numerics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;
using E = FortDefence.Engine;

/// <summary>
/// Draws what a camera sees: every active primitive renderer lit by the scene's one sun, the soft
/// round shadows under objects, and particles as glowing dots. Cameras with a target texture draw
/// into a render texture of their own, made the first time it is needed.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Parts arrive already in the world (see MeshBatch), each corner with its part's colour and glow.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in float vertexEmission;
        uniform mat4 mvp;
        out vec3 worldNormal;
        flat out vec4 color;
        flat out float emission;
        void main()
        {
            worldNormal = vertexNormal;
            color = vertexColor;
            emission = vertexEmission;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert diffuse from one directional light plus ambient; emission blends towards the flat colour.
    private const string FragmentShader = """
        #version 330
        in vec3 worldNormal;
        flat in vec4 color;
        flat in float emission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -sunDirection), 0.0);
            // A little light from the sky on faces turned up keeps shaded sides from going flat.
            float sky = 0.15 * (n.y * 0.5 + 0.5);
            vec3 lit = color.rgb * (ambientColor + sunColor * diffuse + vec3(sky));
            finalColor = vec4(mix(lit, color.rgb, clamp(emission, 0.0, 1.0)), color.a);
        }
        """;

    private static readonly Vector3 DefaultSun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    private readonly PrimitiveMeshes meshes = new();
    private readonly Shader shader;
    private readonly MeshBatch batch;
    private readonly int sunDirectionLoc;
    private readonly int sunColorLoc;
    private readonly int ambientLoc;
    private readonly Texture2D shadowTexture;
    private readonly Texture2D particleTexture;
    private readonly Dictionary<E.RenderTexture, (RenderTexture2D Target, int LastUsed)> targets = new(ReferenceEqualityComparer.Instance);
    private int frame;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    // Filled afresh each frame, kept from frame to frame so drawing allocates nothing.
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<E.Camera> offscreenCameras = new();

    /// <summary>Under a software renderer, the scene's pixels are started on while its later parts are still sent.</summary>
    // Measured on the crowd: every third draw (about 60,000 triangles) beats every one, every other and the end alone.
    public void HandOnWhileDrawing() => batch.HandOnEvery = 3;

    /// <summary>Draws of the scene's parts since the last <see cref="EndFrame"/>.</summary>
    public int DrawCalls => batch.DrawCalls;

    /// <summary>Vertices and triangles of those draws.</summary>
    public int Vertices => batch.Vertices;
    public int Triangles => batch.Triangles;

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        sunDirectionLoc = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        batch = new MeshBatch(shader);
        // A soft-edged disc, dark at the centre: the shadow under a unit.
        shadowTexture = RadialTexture(128, r => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.3f));
        // A round glow with a bright core for particles.
        particleTexture = RadialTexture(64, r => Math.Clamp(1.25f - r * 1.25f, 0f, 1f) * Math.Clamp((1f - r) * 4f, 0f, 1f));
    }

    /// <summary>The render texture a camera target draws into; made at the target's size on first use.</summary>
    public RenderTexture2D TargetFor(E.RenderTexture target)
    {
        if (!targets.TryGetValue(target, out var entry))
        {
            entry.Target = Raylib.LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
            Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
        }
        targets[target] = (entry.Target, frame);
        return entry.Target;
    }

    /// <summary>Called once a frame by the host: render textures no camera or image used for ten seconds are released.</summary>
    public void EndFrame()
    {
        frame++;
        batch.EndFrame();
        if (frame % 60 != 0)
        {
            return;
        }
        foreach (var (key, entry) in targets.ToArray())
        {
            if (frame - entry.LastUsed > TextureCache.IdleFrames)
            {
                Raylib.UnloadRenderTexture(entry.Target);
                targets.Remove(key);
            }
        }
    }

    /// <summary>Draws every active camera that has a target texture, lowest depth first.</summary>
    public void RenderOffscreenCameras(World world)
    {
        world.FindObjectsOfType(offscreenCameras);
        offscreenCameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var camera in offscreenCameras)
        {
            if (camera.IsActiveAndEnabled && camera.TargetTexture != null)
            {
                RenderToTarget(world, camera, TargetFor(camera.TargetTexture));
            }
        }
    }

    public void RenderToTarget(World world, E.Camera camera, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(camera.ClearColor.ToRaylib());
        Render(world, camera, target.Texture.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the camera's view into whatever is being drawn to (the window or a texture, this many
    /// pixels high), already cleared.
    /// </summary>
    public void Render(World world, E.Camera camera, int viewportHeight)
    {
        var position = camera.Transform.Position;
        var view = new Camera3D(position, position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        SetSun(world);

        world.FindObjectsOfType(renderers);
        transparent.Clear();
        var eye = new Eye(position, camera.Transform.Forward, viewportHeight * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        batch.Begin(position);
        foreach (var r in renderers)
        {
            if (!r.Enabled || !Sees(camera, r.GameObject))
            {
                continue;
            }
            if (r.Material.Color.A < 255)
            {
                transparent.Add((r, Vector3.DistanceSquared(position, r.Transform.Position)));
            }
            else
            {
                DrawRenderer(r, eye);
            }
        }
        batch.Flush();

        // Shadows and see-through things blend over what is solid but must not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows(camera, renderers);
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (r, _) in transparent)
        {
            DrawRenderer(r, eye);
        }
        batch.Flush();
        DrawParticles(world, camera, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private static bool Sees(E.Camera camera, GameObject obj) =>
        camera.Layers == null ? obj.Layer == 0 : camera.Layers.Contains(obj.Layer);

    private void SetSun(World world)
    {
        var sun = world.FindObjectOfType<Light>();
        Vector3 direction = DefaultSun, color = Vector3.One * 0.9f, ambient = new(0.35f, 0.37f, 0.42f);
        if (sun != null && sun.IsActiveAndEnabled)
        {
            direction = sun.Direction;
            color = sun.Color.ToVector3() * sun.Intensity;
            ambient = sun.Ambient.ToVector3();
        }
        Raylib.SetShaderValue(shader, sunDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Where the camera stands, where it looks, and how many pixels a unit one unit ahead covers.</summary>
    private readonly record struct Eye(Vector3 Position, Vector3 Forward, float PixelsAtOne);

    private void DrawRenderer(MeshRenderer r, in Eye eye)
    {
        var world = r.Transform.WorldMatrix;
        float ahead = Vector3.Dot(world.Translation - eye.Position, eye.Forward);
        // Nearer than this, a part may fill the view: always the finest.
        float pixels = ahead > 0.05f ? PrimitiveMeshes.RoundRadius(r.Shape, world) * eye.PixelsAtOne / ahead : float.PositiveInfinity;
        batch.Add(meshes.For(r.Shape, pixels), world, r.Material.Color.ToRaylib(), r.Material.Emission);
    }

    private void DrawShadows(E.Camera camera, List<MeshRenderer> renderers)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.ShadowRadius <= 0f || !Sees(camera, r.GameObject))
            {
                continue;
            }
            var p = r.Transform.Position;
            // Things high above the ground cast a fainter shadow.
            float strength = 0.55f * Math.Clamp(1f - p.Y / 8f, 0.3f, 1f);
            float s = r.ShadowRadius;
            const float y = 0.012f;
            Rlgl.Color4ub(0, 0, 0, (byte)(255 * strength));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - s, y, p.Z - s);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - s, y, p.Z + s);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + s, y, p.Z + s);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + s, y, p.Z - s);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(World world, E.Camera camera, Camera3D view)
    {
        world.FindObjectsOfType(particleSystems);
        foreach (var system in particleSystems)
        {
            if (!system.Enabled || !Sees(camera, system.GameObject))
            {
                continue;
            }
            var particles = system.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float size = system.SizeOf(p);
                if (size > 0f)
                {
                    Raylib.DrawBillboard(view, particleTexture, p.Position, size, system.ColorOf(p).ToRaylib());
                }
            }
        }
    }

    private static Texture2D RadialTexture(int size, Func<float, float> alphaAtRadius)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255 * Math.Clamp(alphaAtRadius(MathF.Sqrt(dx * dx + dy * dy)), 0f, 1f));
            }
        }
        var texture = TextureCache.Upload(pixels, size, size);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (target, _) in targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        targets.Clear();
        Raylib.UnloadTexture(shadowTexture);
        Raylib.UnloadTexture(particleTexture);
        batch.Dispose();
        Raylib.UnloadShader(shader);
    }
}
