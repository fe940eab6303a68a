/*
 * Follows the game from its first start to later ones: what is written, what is read back, and
 * which saves must not reach the disk. Boot brings a game to the end of its start-up, while the
 * tests that need an earlier moment build the managers or load the scenes themselves. A change
 * asks for a save, which is written about 0.1 s later from the state as it is then, so the game's
 * clock must run before the file is looked at. Starts on the same folder follow one another, the
 * earlier game disposed first.
 */
using External_Tools;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Quests.BattlePass;

namespace FortDefence.Game.Tests.Progress;

public class StartUpTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheFirstStartWritesTheStateInMemoryWithTheThreeGiftChests()
    {
        using (var game = new GameStart(folder.Path).Boot())
        {
            // A fresh state: level 1 and tier level 1, no quests, an empty inventory and three
            // chests of size 3.
            var expected = new ImageBuilder()
                .Progress(0, false)
                .NewAbilities()
                .NoSpells()
                .Player(1, 0, 1, 0, 0)
                .Pairs()
                .EventsPlaceholder()
                .Pairs((3, 0), (3, 0), (3, 0))
                .Pairs()
                .File();
            Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(File.ReadAllBytes(game.SavePath)));
            Assert.Equal(1, game.Host.Preferences.GetInt(PlayerStateManagerScript.FirstOpenKey));
            Assert.Equal(1, game.PlayerState.playerInformation.level);
            Assert.Equal(3, game.Chests.chestList.Count);
            // The first check of the daily reset finds it due at once.
            Assert.True(game.GameEvents.isLoaded);
            Assert.Equal(GameEventsManagerScript.ResetText, game.GameEvents.GetDifferanceDate());
            Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == "error");
        }

        using var second = new GameStart(folder.Path).Boot();
        var info = second.PlayerState.playerInformation;
        Assert.Equal((1, 1, 0), (info.level, info.tierLevel, info.coinsCount));
        Assert.Equal(1, second.PlayerState.colossAbillity.level);
        // Still three and not six: the gifts come with the first start and are now read from the
        // save.
        Assert.Equal(new[] { 3, 3, 3 }, second.Chests.chestList.Select(c => c.chestItemsList.Count));
        Assert.True(second.GameEvents.isLoaded);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void ProgressMadeInOneRunIsThereInTheNext()
    {
        using (var game = new GameStart(folder.Path).Boot())
        {
            game.PlayerState.UpdatePlayerExp(700);
            game.PlayerState.AddCoins(25);
            game.Inventory.AddItemToInventory(5, 3);
            game.Chests.OpenChest(0);
            game.Host.RunSeconds(0.2f);
        }

        using var next = new GameStart(folder.Path).Boot();
        var info = next.PlayerState.playerInformation;
        // Of the 700 points, 600 went into the two levels from 1 to 3 and 100 remain.
        Assert.Equal((3, 100f, 5, 25), (info.level, info.experience, info.tierStarsCount, info.coinsCount));
        Assert.Equal(2, next.Chests.chestList.Count);
        Assert.Contains(next.Inventory.inventory, s => s.inventoryItem.id_ == 5 && s.quantity >= 3);
        // Item 5 and the three items of the opened chest.
        Assert.Equal(4, next.Inventory.inventory.Count);
    }

    [Fact]
    public void AStartWithoutTheMarkerButWithASaveKeepsTheSavedProgress()
    {
        // No first-open marker is set here, so the save alone has to stop the start from treating
        // the folder as new.
        File.WriteAllBytes(Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName), new ImageBuilder()
            .Progress(4, true).NewAbilities().NoSpells().Player(40, 2, 9, 10, 300)
            .Pairs().Events(false, "").Pairs((2, 0)).Pairs((5, 6)).File());

        using var game = new GameStart(folder.Path).Boot();
        var info = game.PlayerState.playerInformation;
        Assert.Equal((40, 9, 300), (info.level, info.tierLevel, info.coinsCount));
        Assert.Equal((4, true), (game.PlayerState.upgradePoint, game.PlayerState.battlePassUnlocked));
        // Long enough for a save made during start-up to land; the first number in the file is the
        // upgrade points and must still be 4.
        game.Host.RunSeconds(0.3f);
        var reader = new BufferDataHandler();
        reader.SetBuffer(game.SaveImage());
        Assert.Equal(4, reader.ReadInt());
    }

    [Fact]
    public void LoadingTheFirstSceneAgainKeepsOneOfEachManager()
    {
        using var game = new GameStart(folder.Path);
        GameContent.RegisterScenes(game.World);
        game.Host.LoadScene(GameContent.LoadingScene);
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 400));
        var state = game.PlayerState;
        var inventory = game.Inventory;
        var chests = game.Chests;
        var quests = game.Quests;
        var events = game.GameEvents;
        state.AddCoins(11);

        // Loading this scene builds the managers, so a second load could double them; the few
        // frames give surplus ones time to go. Inactive objects are searched too, so one merely
        // switched off would be found.
        game.World.Scenes.LoadScene(GameContent.LoadingScene);
        game.Host.RunFrames(3);

        Assert.Same(state, Assert.Single(game.World.FindObjectsOfType<PlayerStateManagerScript>(includeInactive: true)));
        Assert.Same(inventory, Assert.Single(game.World.FindObjectsOfType<InventorySystemManager>(includeInactive: true)));
        Assert.Same(chests, Assert.Single(game.World.FindObjectsOfType<ChestItemSystemManager>(includeInactive: true)));
        Assert.Single(game.World.FindObjectsOfType<BattlePassManagerScript>(includeInactive: true));
        Assert.Same(quests, Assert.Single(game.World.FindObjectsOfType<QuestsManagerScript>(includeInactive: true)));
        Assert.Same(events, Assert.Single(game.World.FindObjectsOfType<GameEventsManagerScript>(includeInactive: true)));
        Assert.Same(state, PlayerStateManagerScript.playerStateManager_);
        Assert.Equal(11, state.playerInformation.coinsCount);
        Assert.Equal(3, chests.chestList.Count);
    }

    [Fact]
    public void SavesOfOneFrameLandOnceWithTheStateATenthOfASecondAfterTheLast()
    {
        using var game = new GameStart(folder.Path).Boot();
        var state = game.PlayerState;
        (int Points, int Coins) Saved()
        {
            var reader = new BufferDataHandler();
            reader.SetBuffer(game.SaveImage());
            int points = reader.ReadInt();
            // Skips to the spell names: 5 bytes for the points and the flag, then four records of
            // seven 4-byte values, 5 + 112 = 117. The five names vary in length, so they have to
            // be read to be passed.
            reader.buffPos = 5 + 4 * 28;
            for (int i = 0; i < 5; i++)
            {
                reader.ReadString();
            }
            var info = new PlayerInformationHandler();
            info.SetBytes(reader.ReadBytes());
            return (points, info.coinsCount);
        }

        state.AddCoins(5);
        state.AddCoins(7);
        game.Host.RunSeconds(0.05f);
        // Only 0.05 s have gone by, so the file still holds the state of the start-up.
        Assert.Equal((0, 0), Saved());
        // Set without asking for a save. It lands nevertheless, because the image is built when
        // the save is written: 0.05 + 0.07 = 0.12 s is past the delay, with 5 + 7 = 12 coins.
        state.upgradePoint = 9;
        game.Host.RunSeconds(0.07f);
        Assert.Equal((9, 12), Saved());

        // A frame later is another save of its own, landing 0.1 s after it.
        state.AddCoins(1);
        game.Host.RunFrame();
        state.upgradePoint = 2;
        game.Host.RunSeconds(0.12f);
        Assert.Equal((2, 13), Saved());
    }

    [Fact]
    public void ASaveBeforeTheStartUpReadNeverOverwritesTheSave()
    {
        // This image stops after the player section, and the start-up accepts it although the
        // managers of the later sections exist.
        File.WriteAllBytes(Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName), new ImageBuilder()
            .Progress(1, false).NewAbilities().NoSpells().Player(8, 0, 2, 0, 50).File());
        using var game = new GameStart(folder.Path);
        game.Host.Preferences.SetInt(PlayerStateManagerScript.FirstOpenKey, 1);
        PersistentManagers.Build(game.World);
        // Started before the first frame, this save falls due before the start-up read.
        game.PlayerState.AddCoins(1);
        Assert.True(game.Host.RunUntil(() => game.PlayerState.isStartUpDone, 60));
        game.Host.RunSeconds(0.3f);
        // 50 and not 51: the read replaces the coin added too early, and the save it asked for did
        // not reach the file before that read.
        Assert.Equal((8, 50), (game.PlayerState.playerInformation.level, game.PlayerState.playerInformation.coinsCount));
    }
}
