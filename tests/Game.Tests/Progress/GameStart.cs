using External_Tools;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Progress;

/// <summary>A spell effect of a test catalogue: only its record.</summary>
internal sealed class RecordOnlyEffect : Component, ISpellAffiliation
{
    private readonly DotState dotState_;

    public RecordOnlyEffect(DotState dotState) => dotState_ = dotState;

    public DotState GetDotStateSpell() => dotState_;
}

/// <summary>
/// One start of the application on a data folder: a headless world whose preferences and save file live
/// in that folder, so a second start on the same folder sees what the first one left. Class-wide single
/// instances are cleared on the way in and out.
/// </summary>
internal sealed class GameStart : IDisposable
{
    public GameStart(string folder, DateTime? now = null)
    {
        ResetStatics();
        Folder = folder;
        Host = new HeadlessHost(dataFolder: folder, now: now);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string Folder { get; }
    public string SavePath => Path.Combine(Folder, PlayerStateManagerScript.SaveFileName);

    public PlayerStateManagerScript PlayerState => PlayerStateManagerScript.playerStateManager_!;
    public InventorySystemManager Inventory => InventorySystemManager.inventoryManager_!;
    public ChestItemSystemManager Chests => World.FindObjectOfType<ChestItemSystemManager>()!;
    public QuestsManagerScript Quests => QuestsManagerScript.questManager_!;
    public GameEventsManagerScript GameEvents => GameEventsManagerScript.gameEventsManager_!;

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "fortdefence-save-" + Guid.NewGuid().ToString("N"));

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>Adds a spell to the catalogue; its effect template carries the given record, or none.</summary>
    public SpellInformationsItemScript AddSpell(string effectName, DamageType? element, string? entryName = null)
    {
        var template = new ObjectTemplate(effectName, obj =>
        {
            if (element is DamageType type)
            {
                obj.AddComponent(new RecordOnlyEffect(new DotState(10, type, 3, 1, 0.5f, 2, 6)));
            }
        });
        return AddSpell(template, entryName ?? effectName);
    }

    public SpellInformationsItemScript AddSpell(ObjectTemplate template, string entryName)
    {
        var spell = new SpellInformationsItemScript(World) { spellObject_ = template, spellTitle_ = entryName };
        World.Resources.Register(PlayerStateManagerScript.SpellsFolder + "/" + entryName, spell);
        return spell;
    }

    /// <summary>Creates the persistent managers as the loading scene does and runs until the start-up read or save is done.</summary>
    public GameStart Boot()
    {
        PersistentManagers.Build(World);
        Assert.True(Host.RunUntil(() => PlayerStateManagerScript.playerStateManager_?.isStartUpDone == true, 120));
        // Saves that the start-up started land 0.1 s later.
        Host.RunSeconds(0.3f);
        return this;
    }

    public byte[] SaveImage() => SaveFileHandler.Unwrap(File.ReadAllBytes(SavePath));

    public void Dispose() => ResetStatics();
}

/// <summary>A temporary data folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = GameStart.NewFolder();

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
