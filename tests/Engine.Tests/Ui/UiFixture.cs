/*
 * Builds the scene that UI tests share: a headless host, a root canvas and a probe that listens to
 * the pointer from the world's side. Tests add elements through the builders, run a frame so that
 * layout assigns rectangles, then send taps and read the click and press counters. Disposing the
 * fixture disposes the host and with it ends the use of its world.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Ui;

/// <summary>A headless world with one canvas and small builders for elements, buttons and taps.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float screenWidth = 1280, float screenHeight = 720)
    {
        Host = new HeadlessHost();
        // At the default 1280×720 one canvas unit is one screen pixel, so tests can pass canvas
        // coordinates as pointer positions; at 1920×1080 the scale is 1.5.
        World.ScreenSize = new Vector2(screenWidth, screenHeight);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UiRect>();
        Probe = World.CreateObject("WorldProbe").AddComponent<PointerProbe>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UiSystem Ui => World.Ui;
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>Sees the input the way a battlefield script does, during Update.</summary>
    public PointerProbe Probe { get; }

    /// <summary>
    /// Without arguments the element is 100×100 at the parent's top-left corner, with its pivot
    /// there too.
    /// </summary>
    public UiRect Element(string name, GameObject? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? position = null, Vector2? size = null)
    {
        var obj = World.CreateObject(name, (parent ?? CanvasObject).Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin ?? new Vector2(0, 0);
        // Falling back to AnchorMin keeps both anchors on one point, so SizeDelta is the actual
        // size. With anchors apart, SizeDelta is added to the span between them, and a size of
        // zero fills it.
        rect.AnchorMax = anchorMax ?? rect.AnchorMin;
        rect.Pivot = pivot ?? new Vector2(0, 0);
        rect.AnchoredPosition = position ?? Vector2.Zero;
        rect.SizeDelta = size ?? new Vector2(100, 100);
        return rect;
    }

    /// <summary>An image at a top-left position of the parent, with a size.</summary>
    public UiImage Image(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var rect = Element(name, parent, position: new Vector2(x, y), size: new Vector2(w, h));
        return rect.GameObject.AddComponent<UiImage>();
    }

    /// <summary>A button with its image; counts its clicks.</summary>
    public ButtonProbe Button(string name, float x, float y, float w = 100, float h = 50, GameObject? parent = null)
    {
        var image = Image(name, x, y, w, h, parent);
        var button = image.GameObject.AddComponent<UiButton>();
        var probe = new ButtonProbe(button, image.GameObject.GetComponent<UiRect>()!);
        // The listener captures the probe, so the probe has to exist before the listener is added.
        button.AddListener(() => probe.Clicks++);
        return probe;
    }

    public void Frame() => Host.RunFrame();

    /// <summary>A full tap at a canvas point: press frame, then release frame.</summary>
    public void TapCanvas(Vector2 canvasPoint)
    {
        // Pointer input is in screen pixels, hence the conversion from canvas units.
        Host.Tap(Ui.CanvasToScreen(canvasPoint));
        Host.RunFrame();
    }

    /// <summary>
    /// Needs a layout pass beforehand, since the target is the centre of the rectangle that layout
    /// assigned.
    /// </summary>
    public void Tap(UiRect rect) => TapCanvas(rect.LayoutRect.Center);

    public void Dispose() => Host.Dispose();
}

internal sealed class ButtonProbe(UiButton button, UiRect rect)
{
    public UiButton Button { get; } = button;
    public UiRect Rect { get; } = rect;
    public GameObject GameObject => Button.GameObject;
    public int Clicks { get; set; }
}

/// <summary>
/// Keeps two separate counts, so a test can tell a press that the UI took from one that reached the
/// world.
/// </summary>
internal sealed class PointerProbe : Component
{
    public int WorldPresses { get; private set; }
    public int PressesAnywhere { get; private set; }

    protected internal override void Update()
    {
        if (Input.PointerPressed)
        {
            WorldPresses++;
        }
        if (Input.PointerPressedAnywhere)
        {
            PressesAnywhere++;
        }
    }
}
