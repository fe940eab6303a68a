/*
 * Lays out a fixed test picture that has no per-frame code of its own: what moves or sounds does
 * so through the components attached here. Register hands Build to the world's scene list, and
 * Build then fills the world from top to bottom, first the 3D objects through Part, then the
 * canvas through Element and Button. The 3D and UI halves meet in one render texture, which the
 * second camera draws into and a raw image on the canvas shows. Positions, sizes and colours are
 * tied to pixels checked from outside, so moving one element can cover or shift another's checked
 * spot.
 */
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence;

/// <summary>
/// A developer's scene that puts every kind of drawing on screen at once: each primitive with its
/// shadow, a see-through sphere, particles, an off-screen camera shown in the UI, fills, a sprite,
/// rich text with accents, button states and a looping sound. The window smoke test checks some of its pixels:
///   - the emissive magenta cube sits where the main camera looks, so it covers the window's centre;
///   - the off-screen camera sees green above blue, and the raw image must show them the same way up;
///   - the panel at canvas (20, 20) is a known flat colour;
///   - the scroll view at canvas (20, 290), 440 × 130, clips the row of cells that crosses its bottom edge.
/// </summary>
public static class RenderCheckScene
{
    /// <summary>
    /// The number given to --scene to start here; the help text prints it from this constant and
    /// gives 0, 1 and 2 to the game's own scenes.
    /// </summary>
    public const int BuildIndex = 100;
    public const string Name = "RenderCheck";

    /// <summary>
    /// Build draws with these same fields, so a pixel check that compares against them follows a
    /// change of colour.
    /// </summary>
    public static readonly Color Marker = new(255, 0, 255);
    public static readonly Color PreviewTop = new(0, 255, 0);
    public static readonly Color PreviewBottom = new(0, 0, 255);
    public static readonly Color PanelColor = new(30, 34, 60);
    public static readonly Color ScrollCell = new(250, 200, 40);
    /// <summary>
    /// Shared by the preview camera and its two cubes: that camera draws this layer alone, so a
    /// cube left off it would vanish from the preview.
    /// </summary>
    private const int PreviewLayer = 5;

    /// <summary>
    /// Has to run before the program looks up the requested scene, or this index is refused as
    /// unknown.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(new SceneDefinition(BuildIndex, Name, Build));

    private static void Build(World world)
    {
        // Serves as both the camera's target and the marker's position, which keeps the marker in
        // the middle of the view. Nothing else may stand on the line between them.
        var lookAt = new Vector3(0, 0.6f, 0);
        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.Position = new Vector3(0, 3.2f, -7.5f);
        cameraObj.Transform.LookAt(lookAt);
        cameraObj.AddComponent(new Camera { FieldOfView = 50f, ClearColor = new Color(118, 164, 206) });

        var sun = world.CreateObject("Sun");
        // The light travels down, to the left and away from the main camera, so the faces turned
        // towards the viewer are lit.
        sun.Transform.LocalRotation = Transform.LookRotation(new Vector3(-0.45f, -1f, 0.6f));
        sun.AddComponent(new Light { Color = new Color(255, 246, 228), Intensity = 1.05f, Ambient = new Color(92, 100, 124) });

        Part(world, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(24, 1, 24), new Color(126, 200, 100), 0f, 0f);
        Part(world, "Marker", PrimitiveShape.Cube, lookAt, new Vector3(0.5f, 0.5f, 0.5f), Marker, 1f, 0.5f);

        var shapes = new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Cone, PrimitiveShape.Capsule, PrimitiveShape.Torus };
        var colors = new[] { new Color(200, 80, 60), new Color(70, 130, 220), new Color(150, 150, 160), new Color(230, 180, 50), new Color(120, 200, 120), new Color(200, 120, 220) };
        for (int i = 0; i < shapes.Length; i++)
        {
            // Six shapes 1.5 apart run from x = -3.75 to 3.75, centred on the camera's axis. At z
            // = 2 the row stands behind the marker and cannot hide it.
            float x = -3.75f + i * 1.5f;
            var scale = shapes[i] == PrimitiveShape.Capsule ? new Vector3(0.8f, 0.8f, 0.8f) : new Vector3(0.9f, 0.9f, 0.9f);
            // The capsule gets a higher centre than the rest: 0.8 + 0.3 = 1.1 against 0.45 + 0.3 =
            // 0.75.
            float y = shapes[i] == PrimitiveShape.Capsule ? 0.8f : 0.45f;
            var part = Part(world, shapes[i].ToString(), shapes[i], new Vector3(x, y + 0.3f, 2f), scale, colors[i], 0f, 0.55f);
            part.Transform.LocalRotation = Transform.Yaw(20f * i);
        }
        Part(world, "Glass", PrimitiveShape.Sphere, new Vector3(2.2f, 0.7f, -0.5f), new Vector3(1, 1, 1), new Color(120, 200, 255, 110), 0.2f, 0.5f);

        var sparks = world.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-2.2f, 0.3f, -0.5f);
        // At 60 particles a second living 1.2 s each, about 72 are in flight once the flow is
        // steady. The end colour has zero alpha, so they fade out instead of popping away.
        sparks.AddComponent(new ParticleSystem
        {
            EmissionRate = 60, StartLifetime = 1.2f, StartSpeed = 1.6f, StartSize = 0.22f, EndSize = 0.05f,
            StartColor = new Color(255, 200, 60), EndColor = new Color(255, 60, 20, 0), Gravity = new Vector3(0, -0.8f, 0), Spread = 0.4f,
        });

        // A soft looping hum, so a run with a sound device goes through loading, playing and looping a clip.
        var hum = new float[5512];
        for (int i = 0; i < hum.Length; i++)
        {
            // 5512 samples at 22050 a second last a quarter of a second, in which 220 Hz completes
            // almost exactly 55 cycles. The end therefore meets the start near the same phase and
            // the loop has no audible jump; another pitch or length should keep a whole number of
            // cycles.
            hum[i] = 0.2f * MathF.Sin(2 * MathF.PI * 220 * i / 22050f);
        }
        var speaker = world.CreateObject("Speaker");
        speaker.AddComponent(new AudioSource { Clip = new AudioClip("hum", hum), Loop = true, Volume = 0.3f, PlayOnAwake = true, Group = "Music" });

        // What the off-screen camera sees, on a layer the main camera leaves out.
        var preview = new RenderTexture(320, 180);
        var previewCam = world.CreateObject("Preview Camera");
        previewCam.Transform.Position = new Vector3(50, 0, -5);
        previewCam.AddComponent(new Camera { FieldOfView = 40f, ClearColor = new Color(20, 20, 20), TargetTexture = preview, Layers = new HashSet<int> { PreviewLayer } });
        // The cubes are 2.2 high with centres at ±1.1, so they meet at y = 0, the preview camera's
        // own height, and the green and blue border crosses the middle of its image.
        var top = Part(world, "PreviewTop", PrimitiveShape.Cube, new Vector3(50, 1.1f, 0), new Vector3(6, 2.2f, 0.2f), PreviewTop, 1f, 0f);
        var bottom = Part(world, "PreviewBottom", PrimitiveShape.Cube, new Vector3(50, -1.1f, 0), new Vector3(6, 2.2f, 0.2f), PreviewBottom, 1f, 0f);
        // Part takes no layer, so it is set afterwards through the returned renderer.
        top.GameObject.Layer = PreviewLayer;
        bottom.GameObject.Layer = PreviewLayer;

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var panel = Element(world, "Panel", canvas.Transform, new Vector2(20, 20), new Vector2(440, 250));
        panel.AddComponent(new UiImage { Color = PanelColor, CornerRadius = 14 });
        var text = Element(world, "Text", panel.Transform, new Vector2(16, 12), new Vector2(408, 226));
        text.AddComponent(new UiText
        {
            Text = "<b>Rendu</b> : é è ç à ê ô œ Ç É\n<size=18><color=#FFD54F>Petit texte doré</color></size> et un texte assez long pour passer à la ligne tout seul.",
            FontSize = 26, Alignment = TextAlignment.TopLeft, Color = new Color(235, 238, 245),
        });

        var radial = Element(world, "Radial", canvas.Transform, new Vector2(480, 20), new Vector2(110, 110));
        radial.AddComponent(new UiImage { Color = new Color(255, 140, 0), FillMethod = FillMethod.Radial360, FillAmount = 0.65f });
        var barBack = Element(world, "BarBack", canvas.Transform, new Vector2(480, 150), new Vector2(300, 26));
        barBack.AddComponent(new UiImage { Color = new Color(20, 20, 28), CornerRadius = 13 });
        // Placed relative to its parent, so zero puts it exactly over the back, which shows
        // wherever the 0.4 fill does not reach.
        var bar = Element(world, "Bar", barBack.Transform, Vector2.Zero, new Vector2(300, 26));
        bar.AddComponent(new UiImage { Color = new Color(230, 60, 60), CornerRadius = 13, FillAmount = 0.4f });
        var sprite = Element(world, "Sprite", canvas.Transform, new Vector2(610, 20), new Vector2(110, 110));
        // The sprite is a 4 × 4 checkerboard: at u = 0.3, v = 0.3 the sum is 1 + 1, even, hence
        // near white; at u = 0.3, v = 0.1 it is 1 + 0, odd, hence a colour that varies with
        // position and gives away a flipped or turned image.
        sprite.AddComponent(new UiImage
        {
            Sprite = Sprite.Generate("check", 32, 32, (u, v) => ((int)(u * 4) + (int)(v * 4)) % 2 == 0 ? new Color(250, 250, 250) : new Color((byte)(u * 255), 80, (byte)(v * 255))),
            FillMethod = FillMethod.Radial360, FillAmount = 0.8f, FillOrigin = 2,
        });

        var raw = Element(world, "Preview", canvas.Transform, new Vector2(920, 20), new Vector2(320, 180));
        raw.AddComponent(new UiRawImage { Texture = preview });

        // A scroll view whose third row of cells straddles its bottom edge: drawn only above it.
        var view = Element(world, "Scroll", canvas.Transform, new Vector2(20, 290), new Vector2(440, 130));
        view.AddComponent(new UiImage { Color = new Color(0, 0, 0, 90) });
        // The height starts at 0 because the grid's FitContent sizes it to the rows.
        var content = Element(world, "Content", view.Transform, Vector2.Zero, new Vector2(440, 0));
        content.AddComponent(new UiGridLayout { CellSize = new Vector2(205, 50), Spacing = new Vector2(10, 10), Padding = 5, Columns = 2, FitContent = true });
        view.AddComponent(new UiScrollView { Content = content.GetComponent<UiRect>() });
        // Eight cells in two columns make four rows. With padding 5, height 50 and spacing 10, the
        // third row spans 125 to 175 in a view 130 high, so only its top 5 units show, at canvas y
        // 415 to 420.
        for (int i = 0; i < 8; i++)
        {
            var cell = Element(world, "Cell" + i, content.Transform, Vector2.Zero, new Vector2(205, 50));
            cell.AddComponent(new UiImage { Color = ScrollCell, CornerRadius = 6 });
            var label = world.CreateObject("Label", cell.Transform);
            // Anchors from zero to one with no size delta stretch the label over its whole cell,
            // which Element, with its fixed size, would not do.
            label.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            label.AddComponent(new UiText { Text = "Ligne " + (i + 1), FontSize = 22, Color = new Color(40, 30, 10) });
        }

        Button(world, canvas.Transform, "Jouer", new Vector2(480, 200), new Color(60, 160, 90), true);
        Button(world, canvas.Transform, "Fermé", new Vector2(680, 200), new Color(60, 160, 90), false);
    }

    /// <summary>
    /// Returns the renderer rather than the object; callers reach the transform and the layer
    /// through it. A shadow radius of 0 is passed for the ground and the preview cubes.
    /// </summary>
    private static MeshRenderer Part(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, float emission, float shadow)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = new MeshRenderer { Shape = shape, Material = new Material(color) { Emission = emission }, ShadowRadius = shadow };
        obj.AddComponent(renderer);
        return renderer;
    }

    /// <summary>
    /// Both anchors and the pivot sit at the parent's zero corner, so position is a plain offset
    /// from that corner and size is the absolute size, whatever the parent measures.
    /// </summary>
    private static GameObject Element(World world, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    private static void Button(World world, Transform parent, string label, Vector2 position, Color color, bool interactable)
    {
        var obj = Element(world, label, parent, position, new Vector2(180, 56));
        // Kept in a variable because the button's target graphic must be the very image attached
        // to the object, not a second one.
        var image = new UiImage { Color = color, CornerRadius = 10 };
        obj.AddComponent(image);
        obj.AddComponent(new UiButton { TargetGraphic = image, Interactable = interactable });
        var text = world.CreateObject("Label", obj.Transform);
        text.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        text.AddComponent(new UiText { Text = label, FontSize = 26, Bold = true, Color = Color.White, OutlineColor = new Color(0, 0, 0, 160) });
    }
}
