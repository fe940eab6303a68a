using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

/// <summary>A manager that must exist once for the whole run, as the game's persistent managers do.</summary>
internal sealed class SingleManager : Component
{
    public static SingleManager? Instance { get; set; }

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
}
