namespace FortDefence.Engine;

/// <summary>
/// A scene the game can load by build index. <see cref="Build"/> creates its objects, as an editor's
/// scene file would; <see cref="Prepare"/> is optional heavy work (generating models, sounds, pictures)
/// done a step per frame while the scene loads in the background, each step giving its progress.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<World> build, Func<IEnumerable<float>>? prepare = null)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public Action<World> Build { get; }
    public Func<IEnumerable<float>>? Prepare { get; }
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }

    /// <summary>0 to 1; reaches 1 when the scene has become active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, a prepared scene waits at 0.9 instead of becoming active.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal IEnumerator<float>? Steps { get; set; }
    internal bool Prepared { get; set; }
}

public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, SceneDefinition> scenes = new();
    private readonly List<AsyncOperation> loading = new();
    private SceneDefinition? pending;

    internal SceneManager(World world) => this.world = world;

    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Raised after a scene's objects were built and awoken, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<SceneDefinition> Registered => scenes.Values;

    public void Register(SceneDefinition scene) => scenes[scene.BuildIndex] = scene;

    public bool Has(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Loads at the end of the current frame, so no list is changed while it is walked.</summary>
    public void LoadScene(int buildIndex) => pending = Get(buildIndex);

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation(Get(buildIndex));
        op.Steps = op.Scene.Prepare?.Invoke().GetEnumerator();
        loading.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once; for hosts starting the first scene and for tests.</summary>
    public void LoadImmediately(int buildIndex) => Activate(Get(buildIndex));

    private SceneDefinition Get(int buildIndex) =>
        scenes.TryGetValue(buildIndex, out var s)
            ? s
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");

    /// <summary>One preparation step per loading scene per frame.</summary>
    internal void TickLoading()
    {
        for (int i = loading.Count - 1; i >= 0; i--)
        {
            var op = loading[i];
            if (!op.Prepared)
            {
                if (op.Steps != null && op.Steps.MoveNext())
                {
                    op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
                }
                else
                {
                    op.Steps?.Dispose();
                    op.Prepared = true;
                    op.Progress = 0.9f;
                }
            }
            else if (op.AllowSceneActivation && pending == null)
            {
                loading.RemoveAt(i);
                pending = op.Scene;
                pendingOperation = op;
            }
        }
    }

    private AsyncOperation? pendingOperation;

    internal void ApplyPending()
    {
        if (pending == null)
        {
            return;
        }
        var scene = pending;
        var op = pendingOperation;
        pending = null;
        pendingOperation = null;
        Activate(scene);
        if (op != null)
        {
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void Activate(SceneDefinition scene)
    {
        world.UnloadSceneObjects();
        // Loads still in flight belong to the scene that asked for them.
        loading.Clear();
        ActiveScene = scene;
        world.BuildScene(scene);
        SceneLoaded?.Invoke(scene.Name);
    }
}
