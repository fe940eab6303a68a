using System.Numerics;

namespace FortDefence.Engine.Testing;

/// <summary>
/// Runs a world with no window: a fixed frame time, a seeded random source, a temporary data folder
/// and scripted input. Tests and the benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsFolder;
    private InputFrame next = new();
    private InputFrame spare = new();

    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, string? dataFolder = null, DateTime? now = null)
    {
        FrameTime = frameTime;
        ownsFolder = dataFolder == null;
        DataPath = dataFolder ?? Path.Combine(Path.GetTempPath(), "fortdefence-test-" + Guid.NewGuid().ToString("N"));
        Log = new MemoryLog();
        Clock = new ManualClock(now ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local));
        Browser = new RecordingBrowser();
        var folder = new DataFolder(DataPath);
        Preferences = new FilePreferences(folder.Path, Log);
        World = new World(new WorldServices
        {
            Preferences = Preferences,
            DataFolder = folder,
            Log = Log,
            Clock = Clock,
            Browser = Browser,
            Random = new SeededRandom(seed),
            CosmeticRandom = new SeededRandom(unchecked(seed * 7919 + 17)),
        });
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public string DataPath { get; }
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }
    public RecordingBrowser Browser { get; }
    public FilePreferences Preferences { get; }

    public void RegisterScene(SceneDefinition scene) => World.Scenes.Register(scene);

    public void LoadScene(int buildIndex) => World.Scenes.LoadImmediately(buildIndex);

    public void RunFrame()
    {
        World.Step(FrameTime, next);
        // Two frames take turns, so a run allocates nothing for input; the world keeps reading the
        // one just played until the next step.
        var carried = spare;
        carried.ClearEdges();
        carried.PointerPosition = next.PointerPosition;
        carried.PointerDown = next.PointerDown;
        carried.KeysDown.Clear();
        carried.KeysDown.UnionWith(next.KeysDown);
        spare = next;
        next = carried;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until that many real seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    // ---- scripted input for the next frame

    /// <summary>A press and release at a window point, as a tap: press this frame, release the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        PressPointer(screenPoint);
        RunFrame();
        ReleasePointer();
    }

    /// <summary>A press and release that both fall within the next frame, as a very quick tap does.</summary>
    public void TapWithinFrame(Vector2 screenPoint)
    {
        next.Add(InputEvent.Down(screenPoint));
        next.Add(InputEvent.Up(screenPoint));
    }

    public void PressPointer(Vector2 screenPoint) => next.Add(InputEvent.Down(screenPoint));

    public void ReleasePointer() => next.Add(InputEvent.Up(next.PointerPosition));

    public void MovePointer(Vector2 screenPoint) => next.Add(InputEvent.Move(screenPoint));

    public void Wheel(float delta) => next.Add(InputEvent.Scroll(next.PointerPosition, delta));

    /// <summary>A key pressed and released within the next frame.</summary>
    public void PressKey(Key key)
    {
        next.Add(InputEvent.KeyDown(key));
        next.Add(InputEvent.KeyUp(key));
    }

    /// <summary>A key held down from the next frame until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => next.Add(InputEvent.KeyDown(key));

    public void ReleaseKey(Key key) => next.Add(InputEvent.KeyUp(key));

    public void Type(string text)
    {
        foreach (char c in text)
        {
            next.Add(InputEvent.Typed(c));
        }
    }

    /// <summary>Any event, in order after those already scripted for the next frame.</summary>
    public void Post(InputEvent e) => next.Add(e);

    public void Dispose()
    {
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataPath, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
