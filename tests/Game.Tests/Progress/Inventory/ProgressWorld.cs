/*
 * Supplies the set-up these tests share: a random source that follows a script, and a world with
 * controlled services. The constructor clears the static instances, picks or receives a data
 * folder, builds the World and registers the real catalogue unless told not to. A test then adds
 * managers with Add and must run frames to let them start and work, since nothing steps the world
 * by itself. Dispose clears the statics again and removes the folder if the world chose it.
 */
using FortDefence.Engine;
using FortDefence.Game.Content.Items;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Tests.Progress.Inventory;

/// <summary>Draws that a test scripts; once a script runs out, a seeded source takes over.</summary>
internal sealed class ScriptedRandom : IRandom
{
    /// <summary>
    /// The two queues run out independently: floats can fall back to rest while scripted indexes
    /// are still left.
    /// </summary>
    private readonly Queue<float> values;
    private readonly Queue<int> ranges;
    private readonly SeededRandom rest;

    public ScriptedRandom(IEnumerable<float>? values = null, IEnumerable<int>? ranges = null, int seed = 1)
    {
        this.values = new Queue<float>(values ?? Array.Empty<float>());
        this.ranges = new Queue<int>(ranges ?? Array.Empty<int>());
        rest = new SeededRandom(seed);
    }

    public int RangesLeft => ranges.Count;

    public float Value() => values.Count > 0 ? values.Dequeue() : rest.Value();

    public int RangeInclusive(int min, int max)
    {
        if (ranges.Count == 0)
        {
            return rest.RangeInclusive(min, max);
        }
        int next = ranges.Dequeue();
        // A scripted index outside the asked range fails the test here, rather than as a confusing
        // lookup later.
        Assert.InRange(next, min, max);
        return next;
    }

    /// <summary>
    /// Uses up one scripted value too: with 0.5 next, Range(2, 4) gives 3.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}

/// <summary>
/// A world for the persistent managers: manual clock, memory preferences, a temporary data folder,
/// and the class-wide single instances cleared so no test sees another's managers.
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly string folder;
    /// <summary>
    /// False when the caller passed a folder, so its data outlives this world and another can load
    /// it.
    /// </summary>
    private readonly bool ownsFolder;

    public ProgressWorld(
        IRandom? random = null, IPreferences? preferences = null, DateTime? now = null, bool realCatalogue = true, string? folder = null)
    {
        ResetStatics();
        ownsFolder = folder == null;
        this.folder = folder ?? NewFolder();
        Log = new MemoryLog();
        Clock = new ManualClock(now ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local));
        Preferences = preferences ?? new MemoryPreferences();
        World = new World(new WorldServices
        {
            Preferences = Preferences,
            DataFolder = new DataFolder(this.folder),
            Log = Log,
            Clock = Clock,
            Random = random ?? new SeededRandom(1),
            CosmeticRandom = new SeededRandom(2),
        });
        if (realCatalogue)
        {
            ItemsCatalogue.Register(World);
        }
    }

    public World World { get; }
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }
    public IPreferences Preferences { get; }
    public string DataPath => folder;

    /// <summary>
    /// Builds a unique path and creates nothing on disk.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "fortdefence-progress-" + Guid.NewGuid().ToString("N"));

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    public InventoryItemScript AddItem(int id, float lootChance, bool canDisenchant = true, string? name = null)
    {
        var item = new InventoryItemScript
        {
            id_ = id,
            name_ = name ?? "Item" + id,
            lootChance_ = lootChance,
            canDesenchanting_ = canDisenchant,
        };
        // The name is part of the path, so two items with the same id need different names to be
        // registered side by side.
        World.Resources.Register(ChestModels.ItemsFolder + "/" + item.name_, item);
        return item;
    }

    public T Add<T>() where T : Component, new() => World.CreateObject(typeof(T).Name).AddComponent<T>();

    public void RunFrame() => World.Step(FrameTime, new InputFrame());

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// Rounds up to whole frames, so 0.01 seconds still runs one frame.
    /// </summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose()
    {
        ResetStatics();
        if (!ownsFolder)
        {
            return;
        }
        // A folder that does not exist raises DirectoryNotFoundException, which is an IOException
        // and is ignored as well.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
