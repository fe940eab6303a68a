/*
 * Boots the game on damaged or unusual save files and checks what ends up in memory and on disk.
 * ImageBuilder writes the image sections in their fixed order and wraps them into file bytes,
 * StartOn puts those bytes in a temporary folder and boots a GameStart there, and the tests then
 * look at the managers, the log and the folder. A failed read leaves the file under a name with
 * ".unreadable-" in it, while unknown entries in a readable image are just skipped. The managers
 * are static instances which GameStart resets, so two starts cannot be used side by side.
 */
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Tests.Progress;

public class BadSaveFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string SavePath => Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName);

    // A returning player: the marker is set, so no gift chests blur what the read did.
    private GameStart StartOn(byte[] file)
    {
        // The file, the first-open marker and both spells must be in place before Boot, because
        // the start-up read runs inside it and looks up the chosen spells by name.
        File.WriteAllBytes(SavePath, file);
        var game = new GameStart(folder.Path);
        game.Host.Preferences.SetInt(PlayerStateManagerScript.FirstOpenKey, 1);
        game.AddSpell("IceWall", DamageType.frost);
        game.AddSpell("Meteor", DamageType.magic);
        return game.Boot();
    }

    /// <summary>
    /// Writes sections 1 to 4 only: progress, abilities, spells and player, 5 + 112 + 43 + 24 = 184
    /// bytes. Callers append quests, events, chests and inventory in that order.
    /// </summary>
    private static ImageBuilder FirstFour(int level) =>
        new ImageBuilder().Progress(6, true).NewAbilities().Spells("IceWall", "null", "null", "null", "null").Player(level, 1, 3, 20, 90);

    public static TheoryData<string> UnwrappableFiles => new() { "empty", "truncated", "garbage", "not an array", "trailing bytes" };

    private static byte[] Unwrappable(string kind)
    {
        // The valid file has 212 bytes: 27 ahead of the image, 184 of image and one end byte.
        // Cutting it at 60 leaves 33 image bytes where the length field promises 184. The fixed
        // seed keeps the garbage repeatable, and the last arm takes "trailing bytes" along with
        // any label that has no arm of its own.
        var valid = FirstFour(30).File();
        var random = new Random(5);
        return kind switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => valid[..60],
            "garbage" => Enumerable.Range(0, 700).Select(_ => (byte)random.Next(256)).ToArray(),
            // The same header followed by a string record instead of a byte array.
            "not an array" => valid[..17].Concat(new byte[] { 0x06, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 0x0B }).ToArray(),
            _ => valid.Concat(new byte[] { 0x0B, 0x0B }).ToArray(),
        };
    }

    [Theory]
    [MemberData(nameof(UnwrappableFiles))]
    public void AFileThatIsNoSavedImageIsKeptAsideAndReplacedByTheStateInMemory(string kind)
    {
        var bad = Unwrappable(kind);
        using (var game = StartOn(bad))
        {
            var aside = Assert.Single(Directory.GetFiles(folder.Path, PlayerStateManagerScript.SaveFileName + ".unreadable-*"));
            Assert.Equal(bad, File.ReadAllBytes(aside));
            Assert.Contains(game.Host.Log.Lines, l => l.Level == "warning" && l.Message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
            Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == "error");
            Assert.Equal((1, 0), (game.PlayerState.playerInformation.level, game.PlayerState.upgradePoint));
            // The four coins mark the replacement save, and the 0.2 s of game time lets the
            // delayed write reach the disk before the next start reads it.
            game.PlayerState.AddCoins(4);
            game.Host.RunSeconds(0.2f);
        }

        // The replacement is a good save: the next start reads it and keeps nothing more aside.
        using var next = StartOn(File.ReadAllBytes(SavePath));
        Assert.Equal(4, next.PlayerState.playerInformation.coinsCount);
        Assert.Single(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    /// <summary>
    /// The number is the last section read in full, so the failure lies in the one after it: 4
    /// means the quests fail, 7 means the inventory does.
    /// </summary>
    public static TheoryData<string, int> FailingImages => new()
    {
        { "negative quest count", 4 },
        { "quest count past the end", 4 },
        { "negative event block", 5 },
        { "chest count past the end", 6 },
        { "negative inventory count", 7 },
    };

    [Theory]
    [MemberData(nameof(FailingImages))]
    public void AReadThatFailsKeepsTheSectionsBeforeAndTheStateAfterAndTheFileAside(string kind, int sectionsRead)
    {
        var image = FirstFour(30);
        var quests = (1f, 2f);
        switch (kind)
        {
            case "negative quest count":
                image.Int(-1);
                break;
            case "quest count past the end":
                // The false count has to run past the 2048-byte read side, since a smaller one
                // would only pick up padding zeros. The pairs begin at byte 188, so 232 of them at
                // 8 bytes each would fit, but 300 do not.
                image.Pairs(300, quests);
                break;
            case "negative event block":
                image.Pairs(quests).Int(-6);
                break;
            case "chest count past the end":
                image.Pairs(quests).Events(true, "").Pairs(100_000, (3, 0));
                break;
            default:
                image.Pairs(quests).Events(true, "").Pairs((2, 0)).Int(-2);
                break;
        }
        var bad = image.File();
        using var game = StartOn(bad);
        var state = game.PlayerState;

        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, "*.unreadable-*"))));
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == "error");
        // Sections 1 to 4 were read.
        Assert.Equal((6, true, 30, 90), (state.upgradePoint, state.battlePassUnlocked, state.playerInformation.level, state.playerInformation.coinsCount));
        // The slot must hold the catalogue's own spell object, not an equal one.
        Assert.Same(state.FindSpell("IceWall"), state.frostSpellSelected);
        // The quests were read only when their section came before the failure; a failing section changes nothing.
        Assert.Equal(sectionsRead >= 5 ? new[] { 1 } : Array.Empty<int>(), game.Quests.questsList.Select(q => q.id));
        Assert.Equal(sectionsRead >= 6, game.GameEvents.isLoaded);
        Assert.Equal(sectionsRead >= 7 ? 1 : 0, game.Chests.chestList.Count);
        // The inventory is the last section, so even the case that gets furthest fails before a
        // stack is added.
        Assert.Empty(game.Inventory.inventory);
    }

    [Fact]
    public void AnImageLongerThanTheReadSideIsReadWhole()
    {
        // Ids 0 to 9 repeat 30 times and all 300 entries are expected back, so duplicates are
        // kept. They take 2400 bytes and bring the image to 2621.
        var quests = Enumerable.Range(0, 300).Select(i => ((float)(i % 10), 1f)).ToArray();
        var image = FirstFour(12).Pairs(quests).Events(false, "").Pairs((2, 0)).Pairs((5, 4));
        Assert.True(image.Image().Length > 2048);

        using var game = StartOn(image.File());
        Assert.Equal(300, game.Quests.questsList.Count);
        Assert.Equal(new[] { 2 }, game.Chests.chestList.Select(c => c.chestItemsList.Count));
        Assert.Equal(new[] { (5, 4) }, game.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void UnknownSpellsQuestsChestKindsAndItemsAreSkippedAndTheRestIsRead()
    {
        int max = QuestsDataBase.GetQuestID(5)!.maxProgress;
        // Pairs mean id and progress for quests, item count and kind for chests, and id and
        // quantity for items.
        var image = new ImageBuilder().Progress(2, false).NewAbilities()
            .Spells("NoSuchSpell", "null", "", "icewall", "Meteor")
            .Player(9, 0, 2, 0, 10)
            .Pairs((42, 1), (-1, 0), (3, 2), (5, max + 2))
            .Events(false, "not a date")
            .Pairs((3, 0), (2, (int)ChestType.epic), (2, 7), (1, 0))
            .Pairs((999, 5), (3, 2), (-4, 1), (10, 1));
        using var game = StartOn(image.File());
        var state = game.PlayerState;

        // "icewall" leaves its slot empty although the catalogue has "IceWall", and the empty name
        // does the same.
        Assert.Equal(new SpellSlots(null, null, null, null, "Meteor"), SpellSlots.Of(state));
        Assert.True(state.FindSpell("Meteor")!.isActive_);
        Assert.False(state.FindSpell("IceWall")!.isActive_);
        // Progress above the quest's maximum is cut down to it and the quest counts as finished:
        // max + 2 becomes max.
        Assert.Equal(new[] { (3, 2, false), (5, max, true) }, game.Quests.questsList.Select(q => (q.id, q.currProgress, q.isFinish)));
        Assert.Equal(new[] { 3, 1 }, game.Chests.chestList.Select(c => c.chestItemsList.Count));
        Assert.Equal(new[] { (3, 2), (10, 1) }, game.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
        Assert.True(game.GameEvents.isLoaded);
        // Skipped entries do not count as a failed read, so nothing is set aside.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void AShortImageReadsAsZerosBeyondItsEndWhichNoGameReachesSoItIsKeptAsideAndBroughtIntoRange()
    {
        // The image is 5 bytes long, just the progress section; the remaining sections come from
        // the zero padding of the read side.
        using var game = StartOn(new ImageBuilder().Progress(3, true).File());
        var state = game.PlayerState;
        Assert.Equal((3, true), (state.upgradePoint, state.battlePassUnlocked));
        // Level 0 is what the zeros say; level 1 is the nearest level a game has.
        Assert.Equal((1, 1, 1), (state.mineurAbillity.level, state.playerInformation.level, state.playerInformation.tierLevel));
        Assert.Equal(new SpellSlots(null, null, null, null, null), SpellSlots.Of(state));
        Assert.Empty(game.Quests.questsList);
        Assert.Empty(game.Chests.chestList);
        Assert.Single(Directory.GetFiles(folder.Path, "*.unreadable-*"));
        Assert.StartsWith(SaveStatus.DamagedPrefix, state.saveStatus.message);
    }

    [Fact]
    public void ReadingTheInventoryZeroesHeldStacksItDoesNotList()
    {
        using var game = StartOn(FirstFour(5).File());
        game.Inventory.AddItemToInventory(7, 3);
        game.Inventory.AddItemToInventory(3, 1);
        // This reads the bare image over a running game, without the file wrapping. The empty
        // Pairs calls write a count of 0 for quests and chests.
        game.PlayerState.ReadSaveImage(FirstFour(5).Pairs().Events(false, "").Pairs().Pairs((3, 4)).Image());
        // Item 7 keeps its place in the list with quantity 0, and item 3 takes the saved 4 instead
        // of adding it to the 1 already held.
        Assert.Equal(new[] { (7, 0), (3, 4) }, game.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
    }

    /// <summary>
    /// As a record it compares by value, so one assertion covers all five slots, in the order the
    /// image stores them; an empty slot gives null.
    /// </summary>
    private sealed record SpellSlots(string? Frost, string? Fire, string? Nature, string? Physics, string? Magic)
    {
        public static SpellSlots Of(PlayerStateManagerScript s) => new(
            s.frostSpellSelected?.spellID, s.fireSpellSelected?.spellID, s.natureSpellSelected?.spellID,
            s.physicsSpellSelected?.spellID, s.magicSpellSelected?.spellID);
    }
}
