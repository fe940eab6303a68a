using FortDefence.Engine;

namespace FortDefence.Game.Screens;

/// <summary>Makes the camera it sits on render depth and normals, which the scene's effects read.</summary>
public sealed class RenderDepth : Component
{
    protected override void OnEnable()
    {
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.DepthNormals = true;
        }
    }
}

/// <summary>
/// A capture tool: the S key renders the camera at a high fixed resolution and writes it to
/// "Screenshots/Screen_&lt;number&gt;.png" in the data folder, which is created first.
/// </summary>
public sealed class CameraPreviewBugsFix : Component
{
    public const string FolderName = "Screenshots";

    // Set in the scene.
    public int resWidth = 2550;
    public int resHeight = 3300;
    public Camera? camera_;

    /// <summary>Where the last capture went (written or not).</summary>
    public string? lastCapturePath { get; private set; }

    public static string ScreenShotName(string dataFolder, int number) =>
        dataFolder + "/" + FolderName + "/Screen_" + number + ".png";

    protected override void Update()
    {
        if (!Input.KeyPressed(Key.S))
        {
            return;
        }
        var camera = camera_.IsAlive() ? camera_! : World.MainCamera;
        if (camera == null)
        {
            return;
        }
        string folder = World.Services.DataFolder.Path;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, FolderName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshots folder: {e.Message}");
        }
        // A capture is not gameplay: its number comes from the cosmetic draws.
        lastCapturePath = ScreenShotName(folder, World.CosmeticRandom.RangeInclusive(10000, 99998));
        var previous = camera.TargetTexture;
        camera.TargetTexture = new RenderTexture(resWidth, resHeight);
        try
        {
            World.Services.Capture.CaptureCamera(camera, lastCapturePath);
        }
        finally
        {
            camera.TargetTexture = previous;
        }
    }
}
