/*
 * Checks the layout of the save file from both sides: a known state must be written as the exact
 * bytes expected, and a later start must read the same values back. Fill gives each section of a
 * booted game values of its own, and ImageBuilder spells out the matching bytes. Two starts on one
 * folder follow each other, the first disposed before the second boots. The last test runs the
 * player state manager alone, where the image ends after the player section.
 */
using System.Globalization;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Tests.Progress;

public class SaveImageTests : IDisposable
{
    private static readonly DateTime NextReset = new(2026, 1, 16, 6, 30, 0, DateTimeKind.Local);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Called before the start-up, on the second start as well as the first: the save refers to
    /// spells by name, so a selection comes back only if the catalogue has an entry for that name.
    /// </summary>
    private static GameStart WithSpells(GameStart game)
    {
        game.AddSpell("IceWall", DamageType.frost);
        game.AddSpell("Meteor", DamageType.magic);
        game.AddSpell("Thorns", DamageType.nature);
        return game;
    }

    private static Abillity Record(float experience, int level, float speed, float attackSpeed, float damage, float explosion, float critical) => new()
    {
        experience = experience,
        level = level,
        speed = speed,
        speed_basic_attack_hit = attackSpeed,
        basic_attack_damage = damage,
        explosion_attack_damage = explosion,
        criticalRatio = critical,
    };

    /// <summary>
    /// Rows follow the order of the saved section: mineur, minion, gardien, coloss. They differ
    /// from each other, so two records written in the wrong order would show.
    /// </summary>
    private static readonly Abillity[] Records =
    {
        Record(12.5f, 3, 0.25f, 0f, 0f, 0f, 0f),
        Record(0f, 7, 0.1f, 0.3f, 4.5f, 0f, 0.05f),
        Record(249f, 24, 1.85f, 3f, 50f, 0f, 1f),
        Record(1f, 25, 0f, 0.75f, 12f, 2f, 0.5f),
    };

    private static void Copy(Abillity from, Abillity to)
    {
        to.experience = from.experience;
        to.level = from.level;
        to.speed = from.speed;
        to.speed_basic_attack_hit = from.speed_basic_attack_hit;
        to.basic_attack_damage = from.basic_attack_damage;
        to.explosion_attack_damage = from.explosion_attack_damage;
        to.criticalRatio = from.criticalRatio;
    }

    private static long PackedNextReset(GameStart game) => PackedDate.EncodeLocal(NextReset, game.World.Clock.TimeZone);

    // A state that fills every section with values of its own.
    private static void Fill(GameStart game)
    {
        var state = game.PlayerState;
        state.upgradePoint = 7;
        state.UpdatePlayerBattlePass(true);
        Copy(Records[0], state.mineurAbillity);
        Copy(Records[1], state.minionAbillity);
        Copy(Records[2], state.gardienAbillity);
        Copy(Records[3], state.colossAbillity);
        // Each selection goes to the slot of the spell's element: frost is the first of the five
        // names in the image and magic the fifth, while Thorns stays unselected.
        state.SpellSelection(state.FindSpell("IceWall")!);
        state.SpellSelection(state.FindSpell("Meteor")!);
        // Twenty bytes in the order of the section: level 12, 3 stars, tier level 4, then the
        // experience as a float and the coins as an int.
        state.playerInformation.SetBytes(new ImageBuilder().Int(12).Int(3).Int(4).Image()
            .Concat(BitConverter.GetBytes(123.5f)).Concat(BitConverter.GetBytes(640)).ToArray());

        var q3 = QuestsDataBase.GetQuestID(3)!;
        q3.AddProgress(2);
        game.Quests.SelectQuests(new[] { q3, QuestsDataBase.GetQuestID(7)! });

        // The empty slice serves only as a byte sequence to append to. The section itself is one
        // flag byte followed by the packed date as length-prefixed text.
        game.GameEvents.SetBytes(new ImageBuilder().Int(0).Image()[..0]
            .Append((byte)1).Concat(Text(PackedNextReset(game).ToString(CultureInfo.InvariantCulture))).ToArray());

        // A first start hands out three chests, which must go so that only the two added below are
        // saved. ToArray takes a snapshot, because removing from a list while it is enumerated
        // throws.
        foreach (var chest in game.Chests.chestList.ToArray())
        {
            game.Chests.RemoveChest(chest);
        }
        game.Chests.AddChest(ChestModels.GenerateStandardChest(game.World, 3));
        game.Chests.AddChest(ChestModels.GenerateStandardChest(game.World, 2));
        game.Inventory.AddItemToInventory(3, 2);
        game.Inventory.AddItemToInventory(10, 1);
        state.SaveAll();
        // A save lands a tenth of a second after it is asked for, so the clock has to run past
        // that before the file can be compared.
        game.Host.RunSeconds(0.2f);
    }

    /// <summary>
    /// Four bytes of length, then one byte per character, which is enough for the digits used here:
    /// "20" becomes 2, 0, 0, 0, 50, 48 on a little-endian machine.
    /// </summary>
    private static byte[] Text(string s) => BitConverter.GetBytes(s.Length).Concat(s.Select(c => (byte)c)).ToArray();

    [Fact]
    public void AKnownStateIsWrittenByteForByteInSectionOrder()
    {
        using var game = WithSpells(new GameStart(folder.Path)).Boot();
        Fill(game);

        var expected = new ImageBuilder()
            .Progress(7, true)
            .Abilities(Records)
            .Spells("IceWall", "null", "null", "null", "Meteor")
            .Player(12, 3, 4, 123.5f, 640)
            .Pairs((3, 2), (7, 0))
            .Events(true, PackedNextReset(game).ToString(CultureInfo.InvariantCulture))
            .Pairs((3, 0), (2, 0))
            .Pairs((3, 2), (10, 1))
            .File();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(File.ReadAllBytes(game.SavePath)));
    }

    [Fact]
    public void TheNextStartReadsEverySectionBack()
    {
        using (var first = WithSpells(new GameStart(folder.Path)).Boot())
        {
            Fill(first);
        }

        using var game = WithSpells(new GameStart(folder.Path)).Boot();
        var state = game.PlayerState;
        Assert.Equal((7, true), (state.upgradePoint, state.battlePassUnlocked));
        var records = new[] { state.mineurAbillity, state.minionAbillity, state.gardienAbillity, state.colossAbillity };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equivalent(Records[i], records[i], strict: true);
        }

        Assert.Same(state.FindSpell("IceWall"), state.frostSpellSelected);
        Assert.Same(state.FindSpell("Meteor"), state.magicSpellSelected);
        Assert.Equal(new[] { true, true, false }, new[] { "IceWall", "Meteor", "Thorns" }.Select(n => state.FindSpell(n)!.isActive_));
        Assert.Null(state.fireSpellSelected);
        Assert.Null(state.natureSpellSelected);
        Assert.Null(state.physicsSpellSelected);

        var info = state.playerInformation;
        Assert.Equal((12, 3, 4, 123.5f, 640), (info.level, info.tierStarsCount, info.tierLevel, info.experience, info.coinsCount));

        Assert.Equal(new[] { (3, 2, false), (7, 0, false) }, game.Quests.questsList.Select(q => (q.id, q.currProgress, q.isFinish)));

        Assert.True(game.GameEvents.isLoaded);
        Assert.True(GameEventsManagerScript.isGiftActive_);
        Assert.Equal(PackedNextReset(game), game.GameEvents.tempOldDate);

        // Chest content is not saved: the same kinds and sizes are drawn again.
        Assert.Equal(new[] { (3, ChestType.standard), (2, ChestType.standard) },
            game.Chests.chestList.Select(c => (c.chestItemsList.Count, c.chestType)));
        Assert.Equal(new[] { (3, 2), (10, 1) }, game.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
    }

    [Fact]
    public void WithoutTheOptionalManagersOnlyTheFirstFourSectionsAreWrittenAndRead()
    {
        using var game = WithSpells(new GameStart(folder.Path));
        var obj = game.World.CreateObject("PlayerStateOnly");
        var state = obj.AddComponent<PlayerStateManagerScript>();
        // Set to the value a first start leaves, so that this start does not count as one.
        game.Host.Preferences.SetInt(PlayerStateManagerScript.FirstOpenKey, 1);
        Assert.True(game.Host.RunUntil(() => state.isStartUpDone, 60));
        game.Host.RunSeconds(0.2f);

        state.SpellSelection(state.FindSpell("Thorns")!);
        state.AddCoins(9);
        game.Host.RunSeconds(0.2f);
        var expected = new ImageBuilder().Progress(0, false).NewAbilities()
            .Spells("null", "null", "Thorns", "null", "null").Player(1, 0, 1, 0, 9).Image();
        Assert.Equal(expected, game.SaveImage());

        // Both changes are undone first, leaving 9 - 9 = 0 coins and an empty nature slot, so the
        // last check can pass only if the image brings them back.
        state.SpellDeselection(state.natureSpellSelected!);
        state.SubCoins(9);
        state.ReadSaveImage(expected);
        Assert.Equal((9, "Thorns"), (state.playerInformation.coinsCount, state.natureSpellSelected?.spellTitle_));
    }
}
