using System.Collections;
using System.Globalization;
using External_Tools;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Progress;

// The save image: sections 1 to 8, written and read in the same order, nothing between them.
//   1 progress        int upgradePoint, bool battlePassUnlocked
//   2 abilities       four 28-byte records: miner, minion, guardian, titan
//   3 spells          five texts, frost, fire, nature, physics, magic: effect template name or "null"
//   4 player          a 20-byte block: level, stars, tier level, experience, coins
//   5 quests          int N, N float pairs (id, progress)             only with the quest manager
//   6 game events     a byte block                                    only with the game-events manager
//   7 chests          int N, N float pairs (item count, kind)         only with the chest manager
//   8 inventory       int N, N float pairs (item id, quantity)        only with the inventory manager
public sealed partial class PlayerStateManagerScript
{
    public const string SaveFileName = "patch.bin";
    public const string FirstOpenKey = "fStart";
    public const string SpellsFolder = "SpellsDataBase";

    /// <summary>Game seconds between a change and the save it starts (and between a request and the read).</summary>
    public const float SaveDelay = 0.1f;

    private const string NoSpell = "null";

    private Coroutine? pendingSave_;
    private long pendingSaveFrame_ = -1;
    private bool startUpDone_;
    private bool keepUnreadableFile_;
    private readonly SaveStatus saveStatus_ = new();

    /// <summary>What the player should be told about the save: a restored or damaged save, progress that cannot be saved.</summary>
    public SaveStatus saveStatus => saveStatus_;

    /// <summary>The save file: the data folder joined with "patch.bin".</summary>
    public string saveFilePath => Path.Combine(World.Services.DataFolder.Path, SaveFileName);

    /// <summary>True once the start-up choice between reading and saving has been carried out.</summary>
    public bool isStartUpDone => startUpDone_;

    /// <summary>True when the preference "fStart" exists and is not 0.</summary>
    public bool CheckFirstOpen() =>
        World.Preferences.HasKey(FirstOpenKey) && World.Preferences.GetInt(FirstOpenKey) != 0;

    /// <summary>
    /// Starts a save, written <see cref="SaveDelay"/> seconds later. Saves started within one frame are
    /// written once, 0.1 s after the last of them, so a burst of changes rewrites the file once.
    /// </summary>
    public void SaveAll()
    {
        long frame = World.Time.FrameCount;
        if (pendingSave_ is { IsDone: false } && pendingSaveFrame_ == frame)
        {
            StopCoroutine(pendingSave_);
        }
        pendingSave_ = StartCoroutine(IESave());
        pendingSaveFrame_ = frame;
    }

    /// <summary>
    /// Writes now the save that was started and has not been written yet, then waits until every save is
    /// on the disk. Called when the program ends, so the last change is never lost to the save delay.
    /// </summary>
    public void FlushSaves()
    {
        if (pendingSave_ is { IsDone: false })
        {
            StopCoroutine(pendingSave_);
            pendingSave_ = null;
            WriteSaveFile();
        }
        SaveWriter.Shared.Flush();
    }

    /// <summary>Starts a read of the save file, done <see cref="SaveDelay"/> seconds later.</summary>
    public void ReadAll() => StartCoroutine(IERead());

    public IEnumerator IESave()
    {
        yield return new WaitForSeconds(SaveDelay);
        WriteSaveFile();
    }

    public IEnumerator IERead()
    {
        yield return new WaitForSeconds(SaveDelay);
        ReadSaveFile();
    }

    // The start-up order, fixed here: (1) every manager's Start of the first frame has run, among them the
    // inventory manager's, which gives the first-start chests and sets "fStart"; (2) at the end of that
    // frame the managers are looked up again and the choice is made: read when "fStart" is set, else save.
    private IEnumerator IEStartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        FindManagers();
        if (CheckFirstOpen())
        {
            ReadAll();
        }
        else
        {
            startUpDone_ = true;
            StartCoroutine(IEFirstSave());
        }
    }

    // Without a save file yet, the state in memory becomes the save.
    private IEnumerator IEFirstSave()
    {
        yield return new WaitForSeconds(SaveDelay);
        if (File.Exists(saveFilePath))
        {
            WriteSaveFile();
        }
        else
        {
            StartNewSave();
        }
    }

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Builds the image of the state now and hands it to the writer, which puts it on the disk off the
    /// frame. A save that fails is told to the player and tried again at the next save.
    /// </summary>
    internal void WriteSaveFile()
    {
        if (!startUpDone_)
        {
            // Everything changed before the start-up read is replaced by it: writing now would only put
            // a fresh state over the player's save.
            Log.Info("Save held back until the save file has been read");
            return;
        }
        if (keepUnreadableFile_)
        {
            Log.Warning("Save skipped: the unreadable save file could not be kept aside");
            return;
        }
        SaveFileHandler.Log = World.Log;
        string path = saveFilePath;
        byte[] image = BuildSaveImage();
        DateTime at = World.Clock.Now;
        // Saves start only once the start-up has read or made the file: one missing now (a failed start,
        // a folder removed while the game runs) is made again rather than the progress lost.
        var status = saveStatus_;
        SaveWriter.Shared.Submit(path, () =>
        {
            bool saved = SaveFileHandler.TrySaveFile(path, image, at, create: true, out string? problem);
            status.Report(saved, problem, at);
        });
    }

    /// <summary>The image of the state held now.</summary>
    internal byte[] BuildSaveImage()
    {
        FindManagers();
        bufferHandler_ = new BufferDataHandler();
        WritePlayerStateProgress();
        WritePlayerStateAbillity();
        WritePlayerStateSpellIDs();
        WritePlayerInformations();
        if (questManager_ != null)
        {
            WritePlayerStateQuests();
        }
        if (gameEventsManager_ != null)
        {
            WritePlayerStateGameEvents();
        }
        if (chestManager_ != null)
        {
            WritePlayerStateChests();
        }
        if (inventoryManager_ != null)
        {
            WritePlayerStateInventory();
        }
        return bufferHandler_.GetBytes();
    }

    private void WritePlayerStateProgress()
    {
        bufferHandler_!.WriteInt(upgradePoint_);
        bufferHandler_.WriteBool(battlePassUnlocked_);
    }

    private void WritePlayerStateAbillity()
    {
        bufferHandler_!.WriteAbillity(mineurAbillity_);
        bufferHandler_.WriteAbillity(minionAbillity_);
        bufferHandler_.WriteAbillity(gardienAbillity_);
        bufferHandler_.WriteAbillity(colossAbillity_);
    }

    private void WritePlayerStateSpellIDs()
    {
        foreach (var spell in SelectedSpells())
        {
            bufferHandler_!.WriteString(spell?.spellID ?? NoSpell);
        }
    }

    private void WritePlayerInformations() => bufferHandler_!.WriteBytes(playerInformation_.GetBytes());

    private void WritePlayerStateQuests()
    {
        var quests = questManager_!.questsList.Where(q => q != null).ToList();
        bufferHandler_!.WriteInt(quests.Count);
        foreach (var quest in quests)
        {
            bufferHandler_.WriteFloat(quest.id);
            bufferHandler_.WriteFloat(quest.currProgress);
        }
    }

    private void WritePlayerStateGameEvents() => bufferHandler_!.WriteBytes(gameEventsManager_!.GetBytes());

    private void WritePlayerStateChests()
    {
        var chests = chestManager_!.chestList;
        bufferHandler_!.WriteInt(chests.Count);
        foreach (var chest in chests)
        {
            bufferHandler_.WriteFloat(chest.chestItemsList.Count);
            bufferHandler_.WriteFloat((int)chest.chestType);
        }
    }

    private void WritePlayerStateInventory()
    {
        var stacks = inventoryManager_!.inventory;
        bufferHandler_!.WriteInt(stacks.Count);
        foreach (var stack in stacks)
        {
            bufferHandler_.WriteFloat(stack.inventoryItem.id_);
            bufferHandler_.WriteFloat(stack.quantity);
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads the save at start. Of the save file and its copy, the newest that reads whole, matches the
    /// record of its hash and holds only values a game can reach is taken; the player is told when it was
    /// the copy. Only when neither is good does the game go on from what could be read, after keeping the
    /// damaged file aside, and it says so. A new installation (no file, or one that never held a save)
    /// keeps the state in memory and writes it as the save.
    /// </summary>
    internal void ReadSaveFile()
    {
        string path = saveFilePath;
        try
        {
            // A save still on its way holds a newer state than the disk: it lands before the disk is read.
            SaveWriter.Shared.Flush();
            SaveCopies.RemoveStaged(path);
            FindManagers();
            var stored = SaveCopies.Read(path);
            if (!stored.Any(s => s.Exists))
            {
                StartNewSave();
                return;
            }
            // Newest first by the record; a file the record does not know (a save from before the copies)
            // comes after those it vouches for, the save file before its copy.
            var ordered = stored.Where(s => s.Image != null && s.Problem == null)
                .OrderByDescending(s => s.Record?.Sequence ?? -1).ToList();
            bool mainUnreachable = false;
            foreach (var candidate in ordered)
            {
                if (Array.TrueForAll(candidate.Image!, b => b == 0))
                {
                    // A file that only ever held the zeros a first read puts in it: nothing was saved yet.
                    StartNewSave();
                    return;
                }
                var content = Decode(candidate.Image!);
                if (content.IsWhole && content.Unreachable() == null)
                {
                    Apply(content);
                    if (candidate.Path != path)
                    {
                        RestoredFromCopy(candidate, stored[0], mainUnreachable);
                    }
                    return;
                }
                mainUnreachable |= candidate.Path == path;
            }
            ReadWhatCanBeRead(path, stored);
        }
        finally
        {
            startUpDone_ = true;
        }
    }

    /// <summary>Reads every section of an image into the state, as far as it can be read.</summary>
    internal void ReadSaveImage(byte[] image)
    {
        FindManagers();
        Apply(Decode(image));
    }

    private SaveContent Decode(byte[] image) =>
        SaveContent.Decode(image, questManager_ != null, gameEventsManager_ != null, chestManager_ != null, inventoryManager_ != null);

    private void RestoredFromCopy(StoredSave copy, StoredSave damaged, bool damagedUnreachable)
    {
        startUpDone_ = true;
        if (damaged.Image != null && damaged.Problem == null && damaged.Record != null && !damagedUnreachable)
        {
            // Whole and vouched for, only older: the program ended between the copy and the save file.
            // Nothing was lost, so there is nothing to tell; the save file is brought up to date.
            Log.Info("The save file is one save behind its copy; the copy was read and the save file is brought up to date");
            WriteSaveFile();
            return;
        }
        var savedAt = copy.Record?.SavedAt;
        string why = damaged.Problem ?? (damagedUnreachable ? "it holds values no game can reach" : "it is missing");
        string when = savedAt is DateTime at ? " of " + at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "";
        Log.Warning($"The save file cannot be used ({why}); its copy{when} was read instead");
        string quand = savedAt is DateTime d ? d.ToString(" 'du' dd/MM/yyyy 'à' HH:mm", CultureInfo.InvariantCulture) : "";
        saveStatus_.Tell($"{SaveStatus.RestoredPrefix}{quand}.", World.Clock.Now);
        // Put back at once, so the save file is whole again even if nothing changes before the game ends.
        WriteSaveFile();
    }

    // No copy is good: the save file (or, without one, its copy) is kept aside, read as far as it goes and
    // brought into the values a game can reach.
    private void ReadWhatCanBeRead(string path, IReadOnlyList<StoredSave> stored)
    {
        var damaged = stored.FirstOrDefault(s => s.Image != null) ?? stored.First(s => s.Exists);
        string reason = damaged.Problem ?? "";
        SaveContent? content = null;
        if (damaged.Image != null)
        {
            content = Decode(damaged.Image);
            reason = content.Failure ?? content.Unreachable() ?? reason;
            content.Clamp();
            Apply(content);
        }
        KeepUnreadableFile(path, reason);
    }

    private void Apply(SaveContent content)
    {
        int sections = content.SectionsRead;
        if (sections >= 1)
        {
            upgradePoint_ = content.UpgradePoint;
            battlePassUnlocked_ = content.BattlePassUnlocked;
        }
        if (sections >= 2)
        {
            mineurAbillity_ = content.Abilities[0];
            minionAbillity_ = content.Abilities[1];
            gardienAbillity_ = content.Abilities[2];
            colossAbillity_ = content.Abilities[3];
        }
        if (sections >= 3)
        {
            ApplySpellIDs(content.SpellNames);
        }
        if (sections >= 4)
        {
            playerInformation_.SetBytes(content.PlayerBlock);
        }
        if (sections >= 5 && content.Quests != null)
        {
            ApplyQuests(content.Quests);
        }
        if (sections >= 6 && content.GameEvents != null)
        {
            gameEventsManager_!.SetBytes(content.GameEvents);
        }
        if (sections >= 7 && content.Chests != null)
        {
            ApplyChests(content.Chests);
        }
        if (sections >= 8 && content.Inventory != null)
        {
            ApplyInventory(content.Inventory);
        }
    }

    private void ApplySpellIDs(string[] ids)
    {
        var catalogue = LoadSpells();
        var found = ids.Select(id => FindSpell(catalogue, id)).ToArray();
        frostSpellSelected_ = found[0];
        fireSpellSelected_ = found[1];
        natureSpellSelected_ = found[2];
        physicsSpellSelected_ = found[3];
        magicSpellSelected_ = found[4];
        // What the grimoire's rebuild does to the marks, done here so they hold without the screen.
        foreach (var spell in catalogue)
        {
            spell.isActive_ = CheckSpellActivation(spell);
        }
    }

    private void ApplyQuests(List<(float Id, float Progress)> pairs)
    {
        var quests = new List<QuestHandler>(pairs.Count);
        foreach (var (id, progress) in pairs)
        {
            var quest = QuestsDataBase.GetQuestID(ToInt(id));
            if (quest == null)
            {
                continue;
            }
            // From 0, one step of the saved size: a progress at or past the target finishes the quest.
            quest.AddProgress(Math.Max(0, ToInt(progress)));
            quests.Add(quest);
        }
        questManager_!.SelectQuests(quests.ToArray());
    }

    private void ApplyChests(List<(float Count, float Kind)> pairs)
    {
        foreach (var chest in chestManager_!.chestList.ToArray())
        {
            chestManager_.RemoveChest(chest);
        }
        foreach (var (count, kind) in pairs)
        {
            var chest = ChestModels.GenerationOnLoadSave(World, (ChestType)ToInt(kind), ToInt(count));
            if (chest != null)
            {
                chestManager_.AddChest(chest);
            }
        }
        foreach (var chest in inventoryManager_?.TakeFirstStartChests() ?? new List<ChestItemHandler>())
        {
            chestManager_.AddChest(chest);
        }
    }

    private void ApplyInventory(List<(float Id, float Quantity)> pairs)
    {
        foreach (var stack in inventoryManager_!.inventory)
        {
            stack.SubQuantity(stack.quantity);
        }
        foreach (var (id, quantity) in pairs)
        {
            // A stack saved empty stays empty: it is not made into one unit.
            int units = ToInt(quantity);
            if (units <= 0)
            {
                continue;
            }
            inventoryManager_.AddItemToInventory(ToInt(id), units);
        }
    }

    // Whole numbers stored as floats: truncated toward zero, saturating. NaN is no number at all: it reads
    // as the smallest integer, which no id or kind matches.
    private static int ToInt(float value)
    {
        if (float.IsNaN(value))
        {
            return int.MinValue;
        }
        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }
        if (value <= int.MinValue)
        {
            return int.MinValue;
        }
        return (int)value;
    }

    // ------------------------------------------------------------------ the spell catalogue

    /// <summary>
    /// The catalogue as the grimoire lists it, in load order, each entry looked into once so its element
    /// is known.
    /// </summary>
    public List<SpellInformationsItemScript> LoadSpells()
    {
        var catalogue = World.Resources.LoadAll<SpellInformationsItemScript>(SpellsFolder);
        foreach (var spell in catalogue)
        {
            spell.GetInformations();
        }
        return catalogue;
    }

    /// <summary>The first catalogue entry whose effect template bears exactly this name; none otherwise.</summary>
    public SpellInformationsItemScript? FindSpell(string name) => FindSpell(LoadSpells(), name);

    private static SpellInformationsItemScript? FindSpell(List<SpellInformationsItemScript> catalogue, string name) =>
        catalogue.FirstOrDefault(s => s.spellObject_ != null && string.Equals(s.spellObject_.Name, name, StringComparison.Ordinal));

    // ------------------------------------------------------------------ new and unreadable saves

    private void StartNewSave()
    {
        startUpDone_ = true;
        string path = saveFilePath;
        if (!File.Exists(path))
        {
            try
            {
                SaveFileHandler.ReadFile(path);
            }
            catch (SaveReadException e)
            {
                Log.Warning(e.Message);
            }
        }
        if (!File.Exists(path))
        {
            saveStatus_.Report(false, "le fichier de sauvegarde ne peut pas être créé", World.Clock.Now);
        }
        WriteSaveFile();
        // Nothing was stored for the daily reset: the manager takes the empty stored date, as a read of
        // the new save would give it, so its first check resets at once.
        if (gameEventsManager_ != null && !gameEventsManager_.isLoaded)
        {
            gameEventsManager_.SetBytes(gameEventsManager_.GetBytes());
        }
        Log.Info("No save yet: the progress in memory is the new save");
    }

    private void KeepUnreadableFile(string path, string reason)
    {
        startUpDone_ = true;
        string? aside = MoveAside(path);
        if (aside == null)
        {
            keepUnreadableFile_ = true;
            Log.Warning($"The save file cannot be read ({reason}) and could not be kept aside; it is left as it is and no save will replace it");
            saveStatus_.Report(false, "le fichier endommagé ne peut pas être mis de côté", World.Clock.Now);
            return;
        }
        keepUnreadableFile_ = false;
        string name = Path.GetFileName(aside);
        Log.Warning($"The save file cannot be read ({reason}); it was kept as {name} and the game goes on from what was read");
        // The name is in the log; the box has room for the news only.
        saveStatus_.Tell($"{SaveStatus.DamagedPrefix} : la partie reprend ce qui a pu être lu. Le fichier abîmé est gardé à part.", World.Clock.Now);
        // Replaced now, so the broken file is not met again by a later read.
        WriteSaveFile();
    }

    // Renamed, never copied: a huge file, a FIFO or a link to a device is kept aside without being read.
    // Without a save file (only its copy was there) the copy is the one kept.
    private string? MoveAside(string path)
    {
        string source = BoundedFile.Exists(path) ? path : SaveCopies.CopyPath(path);
        string stem = path + ".unreadable-" + World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; BoundedFile.Exists(aside); n++)
        {
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(source, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot keep the unreadable save file aside: " + e.Message);
            return null;
        }
    }
}
