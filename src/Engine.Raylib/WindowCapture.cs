namespace FortDefence.Engine.Raylib;

using Raylib_cs;
using E = FortDefence.Engine;

/// <summary>
/// PNG captures of the window and of cameras. The window can only be read while a frame is being
/// drawn, so a window capture asked for during the frame is written once that frame's drawing is
/// complete; a camera capture renders the camera there and then and writes its picture at once.
/// </summary>
internal sealed unsafe class WindowCapture : ICapture
{
    private readonly World world;
    private readonly SceneRenderer scene;
    private readonly ILog log;
    private readonly List<string> pending = new();

    public WindowCapture(World world, SceneRenderer scene, ILog log)
    {
        this.world = world;
        this.scene = scene;
        this.log = log;
    }

    /// <summary>Queues the capture for the end of this frame's drawing; false when the path is unusable.</summary>
    public bool CaptureWindow(string path)
    {
        var full = Prepare(path);
        if (full == null)
        {
            return false;
        }
        pending.Add(full);
        return true;
    }

    public bool CaptureCamera(E.Camera camera, string path)
    {
        var full = Prepare(path);
        if (full == null || camera.IsDestroyed)
        {
            return false;
        }
        RenderTexture2D target;
        bool temporary = camera.TargetTexture == null;
        if (temporary)
        {
            var size = world.ScreenSize;
            target = Raylib.LoadRenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y));
        }
        else
        {
            target = scene.TargetFor(camera.TargetTexture!);
        }
        scene.RenderToTarget(world, camera, target);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures hold their rows bottom first.
        Raylib.ImageFlipVertical(ref image);
        bool ok = Export(image, full);
        Raylib.UnloadImage(image);
        if (temporary)
        {
            Raylib.UnloadRenderTexture(target);
        }
        return ok;
    }

    /// <summary>Called by the host after the frame is drawn and before it is shown; false if a capture failed.</summary>
    public bool WritePending()
    {
        if (pending.Count == 0)
        {
            return true;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = true;
        foreach (var path in pending)
        {
            ok &= Export(image, path);
        }
        Raylib.UnloadImage(image);
        pending.Clear();
        return ok;
    }

    private string? Prepare(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Cannot write a capture to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Encodes PNG whatever the file's extension says, and writes it whole.</summary>
    private bool Export(Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png == null || size <= 0)
        {
            log.Warning($"Could not encode the capture {path}");
            return false;
        }
        try
        {
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size).ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not write the capture {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
