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
    private const int PairSize = 8;

    private Coroutine? pendingSave_;
    private long pendingSaveFrame_ = -1;
    private bool startUpDone_;
    private bool keepUnreadableFile_;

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

    /// <summary>Writes the whole image now.</summary>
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
            Log.Warning("Save skipped: the unreadable save file could not be copied aside");
            return;
        }
        SaveFileHandler.Log = World.Log;
        SaveFileHandler.SaveFile(saveFilePath, BuildSaveImage());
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
    /// Reads the save file now. A new installation (no file, or one that never held a save) keeps the state
    /// in memory and writes it as the save. A file that cannot be read is copied aside first; the sections
    /// read before the failure keep their new values and the game goes on from there.
    /// </summary>
    internal void ReadSaveFile()
    {
        string path = saveFilePath;
        try
        {
            if (!File.Exists(path))
            {
                StartNewSave();
                return;
            }
            byte[] image;
            try
            {
                image = SaveFileHandler.ReadFile(path);
            }
            catch (SaveReadException e)
            {
                KeepUnreadableFile(path, e.Message);
                return;
            }
            // A file that only ever held the zeros a first read puts in it: nothing was saved yet.
            if (Array.TrueForAll(image, b => b == 0))
            {
                StartNewSave();
                return;
            }
            try
            {
                ReadSaveImage(image);
            }
            catch (SaveReadException e)
            {
                KeepUnreadableFile(path, e.Message);
            }
        }
        finally
        {
            startUpDone_ = true;
        }
    }

    /// <summary>Reads every section of an image into the state; stops at the first section that fails.</summary>
    internal void ReadSaveImage(byte[] image)
    {
        FindManagers();
        bufferHandler_ = new BufferDataHandler();
        bufferHandler_.SetBuffer(image);
        ReadPlayerStateProgress();
        ReadPlayerStateAbillity();
        ReadPlayerStateSpellIDs();
        ReadPlayerInformations();
        if (questManager_ != null)
        {
            ReadPlayerStateQuests();
        }
        if (gameEventsManager_ != null)
        {
            ReadPlayerStateGameEvents();
        }
        if (chestManager_ != null)
        {
            ReadPlayerStateChests();
        }
        if (inventoryManager_ != null)
        {
            ReadPlayerStateInventory();
        }
    }

    // Each section is decoded whole before anything changes, so a section that fails is left as it was.

    private void ReadPlayerStateProgress()
    {
        int points = bufferHandler_!.ReadInt();
        bool unlocked = bufferHandler_.ReadBool();
        upgradePoint_ = points;
        battlePassUnlocked_ = unlocked;
    }

    private void ReadPlayerStateAbillity()
    {
        var mineur = bufferHandler_!.ReadAbillity();
        var minion = bufferHandler_.ReadAbillity();
        var gardien = bufferHandler_.ReadAbillity();
        var coloss = bufferHandler_.ReadAbillity();
        mineurAbillity_ = mineur;
        minionAbillity_ = minion;
        gardienAbillity_ = gardien;
        colossAbillity_ = coloss;
    }

    private void ReadPlayerStateSpellIDs()
    {
        var ids = new string[5];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = bufferHandler_!.ReadString();
        }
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

    private void ReadPlayerInformations() => playerInformation_.SetBytes(bufferHandler_!.ReadBytes());

    private void ReadPlayerStateQuests()
    {
        var pairs = ReadPairs("quest");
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

    private void ReadPlayerStateGameEvents() => gameEventsManager_!.SetBytes(bufferHandler_!.ReadBytes());

    private void ReadPlayerStateChests()
    {
        var pairs = ReadPairs("chest");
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

    private void ReadPlayerStateInventory()
    {
        var pairs = ReadPairs("inventory");
        foreach (var stack in inventoryManager_!.inventory)
        {
            stack.SubQuantity(stack.quantity);
        }
        foreach (var (id, quantity) in pairs)
        {
            inventoryManager_.AddItemToInventory(ToInt(id), ToInt(quantity));
        }
    }

    /// <summary>A count, then that many float pairs; a count the image cannot hold fails the read.</summary>
    private List<(float First, float Second)> ReadPairs(string what)
    {
        var handler = bufferHandler_!;
        int count = handler.ReadInt();
        long room = handler.buffer.Length - handler.buffPos;
        if (count < 0 || (long)count * PairSize > room)
        {
            throw new SaveReadException(
                $"The {what} section counts {count} entries at byte {handler.buffPos - 4}, more than the image holds.");
        }
        var pairs = new List<(float, float)>(count);
        for (int i = 0; i < count; i++)
        {
            float first = handler.ReadFloat();
            float second = handler.ReadFloat();
            pairs.Add((first, second));
        }
        return pairs;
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
            SaveFileHandler.ReadFile(path);
        }
        SaveFileHandler.Log = World.Log;
        SaveFileHandler.SaveFile(path, BuildSaveImage());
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
        string? aside = CopyAside(path);
        if (aside == null)
        {
            keepUnreadableFile_ = true;
            Log.Warning($"The save file cannot be read ({reason}) and could not be copied aside; it is left as it is and no save will replace it");
            return;
        }
        keepUnreadableFile_ = false;
        Log.Warning($"The save file cannot be read ({reason}); it was copied to {Path.GetFileName(aside)} and the game goes on from what was read");
        // Replaced now, so the broken file is not met again by a later read.
        SaveFileHandler.Log = World.Log;
        SaveFileHandler.SaveFile(path, BuildSaveImage());
    }

    private string? CopyAside(string path)
    {
        string stem = path + ".unreadable-" + World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Copy(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot copy the unreadable save file aside: " + e.Message);
            return null;
        }
    }
}
