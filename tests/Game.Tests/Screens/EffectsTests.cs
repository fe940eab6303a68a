/*
 * Checks the visual effects one component at a time in a bare HeadlessHost, with no battle scene:
 * the flask's fill and the door smoke of VFXManagerScript, the depth request of RenderDepth, and
 * the key-driven capture of CameraPreviewBugsFix. The flask tests start from the Flask helper and
 * read the material the manager writes to. The capture test swaps the world's capture service for
 * RecordingCapture, so it can inspect the request without rendering an image.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class EffectsTests
{
    private sealed class RecordingCapture : ICapture
    {
        public List<(Camera Camera, string Path, int Width, int Height)> Cameras { get; } = new();

        public bool CaptureWindow(string path) => false;

        public bool CaptureCamera(Camera camera, string path)
        {
            // The size is read during the call because the camera no longer has its target texture
            // afterwards; a camera without one is recorded as 0 by 0.
            Cameras.Add((camera, path, camera.TargetTexture?.Width ?? 0, camera.TargetTexture?.Height ?? 0));
            return true;
        }
    }

    /// <summary>
    /// Hands back a manager that has already run one frame, with a material of its own. The caller
    /// owns the host and must dispose of it.
    /// </summary>
    private static (HeadlessHost Host, VFXManagerScript Vfx, Material Flask) Flask()
    {
        var host = new HeadlessHost();
        var flask = new Material(Color.White);
        var vfx = host.World.CreateObject("VFX").AddComponent(new VFXManagerScript { fiole_fluide_mat_ = flask });
        host.RunFrame();
        return (host, vfx, flask);
    }

    [Fact]
    public void AStockGoingFromTenToEightMovesTheFlaskFromZeroToTwoTenthsInHalfASecond()
    {
        var (host, vfx, flask) = Flask();
        using var _ = host;
        // The fill is the share of the stock that is used up: 10 of 10 gives 0, and 8 of 10 gives
        // 0.2.
        vfx.SetFluideVolume(10, 10);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, flask.GetFloat(VFXManagerScript.FillAmountProperty));

        vfx.SetFluideVolume(8, 10);
        // Half of the half-second slide gives half of the 0.2. Two decimals leave room for the
        // frame steps; the end value is checked more tightly.
        host.RunSeconds(0.25f);
        Assert.Equal(0.1f, flask.GetFloat(VFXManagerScript.FillAmountProperty), 2);
        host.RunSeconds(0.25f);

        Assert.Equal(0.2f, flask.GetFloat(VFXManagerScript.FillAmountProperty), 5);
        host.RunSeconds(1f);
        Assert.Equal(0.2f, flask.GetFloat(VFXManagerScript.FillAmountProperty), 5);
    }

    [Fact]
    public void TwoChangesInOneFrameSlideFromTheFirstChangesTargetToTheSecondsAndAnEmptyStockIsOne()
    {
        var (host, vfx, flask) = Flask();
        using var _ = host;

        vfx.SetFluideVolume(6, 10);
        vfx.SetFluideVolume(0, 10);
        // No frame has run yet, so the material cannot have reached 0.4. The second slide starts
        // from the first one's target (1 - 6/10), not from what is on screen.
        Assert.Equal(0.4f, vfx.beginFluideVolume, 5);
        Assert.Equal(1f, vfx.targetFluideVolume, 5);
        host.RunFrame();
        Assert.InRange(flask.GetFloat(VFXManagerScript.FillAmountProperty), 0.4f, 0.45f);
        host.RunSeconds(0.5f);

        Assert.Equal(1f, flask.GetFloat(VFXManagerScript.FillAmountProperty), 5);
    }

    [Fact]
    public void TheDoorSmokePlaysWhenSetAndIsSkippedWithoutIt()
    {
        using var host = new HeadlessHost();
        var smoke = host.World.CreateObject("Smoke").AddComponent(new ParticleSystem { PlayOnAwake = false });
        var with = host.World.CreateObject("VFX").AddComponent(new VFXManagerScript { smokeDoor_PartEff_ = smoke });
        var without = host.World.CreateObject("VFX2").AddComponent(new VFXManagerScript());

        // Called first, while the smoke is still silent: a manager without smoke must neither
        // throw nor start the other one's.
        without.PlayParticleSystemDoorSmoke();
        Assert.False(smoke.IsPlaying);
        with.PlayParticleSystemDoorSmoke();

        Assert.True(smoke.IsPlaying);
    }

    [Fact]
    public void RenderDepthAsksItsCameraForDepthAndNormals()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("Camera");
        var camera = obj.AddComponent(new Camera());

        // No frame is run before the check, so the camera's flag has to be set while the component
        // is being added.
        obj.AddComponent(new RenderDepth());

        Assert.True(camera.DepthNormals);
    }

    [Fact]
    public void TheSKeyCapturesTheCameraAtItsFixedSizeIntoTheScreenshotsFolderItCreates()
    {
        using var host = new HeadlessHost();
        var capture = new RecordingCapture();
        host.World.Services.Capture = capture;
        var camera = host.World.CreateObject("Camera").AddComponent(new Camera());
        host.World.CreateObject("Capture").AddComponent(new CameraPreviewBugsFix { camera_ = camera });
        // Without the key, frames alone must neither capture nor create the folder.
        host.RunFrames(3);
        Assert.Empty(capture.Cameras);
        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "Screenshots")));

        host.PressKey(Key.S);
        host.RunFrame();

        var (shot, path, width, height) = Assert.Single(capture.Cameras);
        Assert.Same(camera, shot);
        Assert.Equal((2550, 3300), (width, height));
        // The texture that gave the shot its size is taken off the camera again once the capture
        // is done.
        Assert.Null(camera.TargetTexture);
        Assert.True(Directory.Exists(Path.Combine(host.DataPath, "Screenshots")));
        var match = System.Text.RegularExpressions.Regex.Match(path, "^(.*)/Screenshots/Screen_(\\d+)\\.png$");
        Assert.True(match.Success, path);
        Assert.Equal(host.DataPath, match.Groups[1].Value);
        // Both bounds are included, so the number in the file name always has five digits.
        Assert.InRange(int.Parse(match.Groups[2].Value), 10000, 99998);
    }
}
