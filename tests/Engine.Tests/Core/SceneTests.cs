/*
 * Checks scene changes: what is unloaded, what is kept, when a new scene's objects join in, and
 * how a background load reports itself. Scenes are registered as build callbacks that create their
 * objects in the world, and are then loaded in a frame, in the background, or at once from an
 * Update. SingleManager stands for an object that outlives its scene; its static Instance is
 * shared by all tests in the process. Loads asked for through LoadScene need a frame before their
 * result can be seen.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>A manager that must exist once for the whole run, as the game's persistent managers do.</summary>
internal sealed class SingleManager : Component
{
    public static SingleManager? Instance { get; set; }

    /// <summary>
    /// The first manager registers itself and is kept across loads. A later one finds a living
    /// Instance and destroys its own object, returning before it can overwrite the field. The
    /// IsAlive test also lets a new manager take over from one that is gone.
    /// </summary>
    protected internal override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }
}

public class SceneTests
{
    /// <summary>
    /// Registers a scene 0 that brings a manager and a scene 1 that loads in four steps. The names
    /// of loaded scenes go into the caller's list in the order they were loaded.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> loaded)
    {
        var host = new HeadlessHost();
        host.RegisterScene(new SceneDefinition(0, "Loading", w =>
        {
            w.CreateObject("Manager").AddComponent<SingleManager>();
            w.CreateObject("LoadingOnly");
        }));
        host.RegisterScene(new SceneDefinition(1, "Menu", w => w.CreateObject("MenuOnly"), () => Steps(4)));
        host.World.Scenes.SceneLoaded += loaded.Add;
        return host;
    }

    /// <summary>
    /// Yields rising fractions that end at 1; for n = 4 they are 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerable<float> Steps(int n)
    {
        for (int i = 1; i <= n; i++)
        {
            yield return i / (float)n;
        }
    }

    [Fact]
    public void AKeptObjectSurvivesASceneLoadAndASecondManagerRemovesItself()
    {
        // Another test here also loads the scene with the manager, so a value left in the static
        // field must not decide which manager counts as first.
        SingleManager.Instance = null;
        var loaded = new List<string>();
        using var host = HostWithScenes(loaded);
        host.LoadScene(0);
        var first = SingleManager.Instance;

        host.World.Scenes.LoadScene(1);
        host.RunFrame();
        Assert.Null(host.World.Find("LoadingOnly"));
        Assert.NotNull(host.World.Find("MenuOnly"));
        Assert.True(first.IsAlive());

        host.World.Scenes.LoadScene(0);
        // Gives time for the load and for the second manager's removal, since Destroy does not
        // take effect at once.
        host.RunFrames(2);
        Assert.Same(first, SingleManager.Instance);
        Assert.Single(host.World.FindObjectsOfType<SingleManager>());
        Assert.Equal(new[] { "Loading", "Menu", "Loading" }, loaded);
    }

    [Fact]
    public void ABackgroundLoadReportsProgressThenActivates()
    {
        var loaded = new List<string>();
        using var host = HostWithScenes(loaded);
        host.LoadScene(0);
        var op = host.World.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;

        var seen = new List<float>();
        // Eight frames are more than the four steps need, so the load is held only by the
        // activation flag. Its progress must never fall and must stop at 0.9, with the old scene
        // still in place.
        for (int i = 0; i < 8; i++)
        {
            host.RunFrame();
            seen.Add(op.Progress);
        }
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.IsDone);
        Assert.NotNull(host.World.Find("LoadingOnly"));

        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal("Menu", loaded[^1]);
    }

    [Fact]
    public void AnUnknownBuildIndexIsRefused()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Scenes.LoadScene(7));
    }

    /// <summary>Loads a scene at once from its Update, as a button's handler may.</summary>
    private sealed class ImmediateLoader : Component
    {
        /// <summary>
        /// A negative value means there is nothing to load.
        /// </summary>
        public int Scene = -1;

        protected internal override void Update()
        {
            if (Scene >= 0)
            {
                // Scene is not reset afterwards. The loader belongs to the scene being replaced
                // and goes with it, so no second load follows.
                World.Scenes.LoadImmediately(Scene);
            }
        }
    }

    [Fact]
    public void ASceneLoadedAtOnceFromAnUpdateLeavesTheRestOfTheWalkToWhatWasThereAndStaysInPlace()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        ImmediateLoader? loader = null;
        host.RegisterScene(new SceneDefinition(0, "First", w =>
        {
            loader = w.CreateObject("Loader").AddComponent(new ImmediateLoader());
            w.CreateObject("FirstOnly").AddComponent(new Probe { Journal = journal, Label = "first" });
        }));
        host.RegisterScene(new SceneDefinition(1, "Second", w => w.CreateObject("SecondOnly").AddComponent(new Probe { Journal = journal, Label = "second" })));
        host.LoadScene(0);
        // Created after the scene's objects, so the order is loader, first, kept. The load thus
        // happens with both probes still ahead in the walk, one to be dropped and one to be kept.
        var kept = host.World.CreateObject("Kept");
        kept.AddComponent(new Probe { Journal = journal, Label = "kept" });
        host.World.DontDestroyOnLoad(kept);
        host.RunFrame();

        journal.Clear();
        loader!.Scene = 1;
        host.RunFrame();
        // The unloaded scene's probe takes no turn after the load, the kept one still takes its own, and
        // the new scene's wait for the next frame.
        Assert.Equal(new[] { "kept.Update", "kept.LateUpdate" }, journal.Where(e => e.EndsWith("Update")));

        journal.Clear();
        host.RunFrames(2);
        // The kept probe comes before the new scene's, as it holds its place while newcomers are
        // appended. In both frames the Update calls all come before the LateUpdate calls.
        Assert.Equal(
            new[] { "kept.Update", "second.Update", "kept.LateUpdate", "second.LateUpdate", "kept.Update", "second.Update", "kept.LateUpdate", "second.LateUpdate" },
            journal.Where(e => e.EndsWith("Update")));
    }
}
