using External_Tools;
using FortDefence.Engine.Tests.Core;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// The save file, its second copy and the record of their hashes: whatever happens to one file, the
/// player's progress comes back from the other, and the player is told.
/// </summary>
public class SaveCopiesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string SavePath => Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName);
    private string CopyPath => SaveCopies.CopyPath(SavePath);
    private string RecordPath => SaveCopies.RecordPath(SavePath);

    /// <summary>Everything of the progress a save holds, to compare two starts.</summary>
    internal static string Progress(GameStart game)
    {
        var s = game.PlayerState;
        var p = s.playerInformation;
        var allies = string.Join(",", new[] { s.mineurAbillity, s.minionAbillity, s.gardienAbillity, s.colossAbillity }
            .Select(a => $"{a.level}/{a.experience}/{a.basic_attack_damage}"));
        var chests = string.Join(",", game.Chests.chestList.Select(c => c.chestItemsList.Count));
        var items = string.Join(",", game.Inventory.inventory.Select(i => $"{i.inventoryItem.id_}x{i.quantity}"));
        var quests = string.Join(",", game.Quests.questsList.Select(q => $"{q.id}:{q.currProgress}"));
        return $"{p} | {s.upgradePoint} points, pass {s.battlePassUnlocked} | {allies} | chests {chests} | items {items} | quests {quests}";
    }

    /// <summary>A returning player's folder after some play, and what the progress read back is.</summary>
    private string PlayAndSave()
    {
        using (var game = new GameStart(folder.Path).Boot())
        {
            var s = game.PlayerState;
            s.UpdatePlayerExp(1234);
            s.AddCoins(77);
            s.UpdateExpAbillity(s.gardienAbillity, 600);
            s.UpdateAttackDamageAbillity(s.gardienAbillity, 12.5f);
            game.Inventory.AddItemToInventory(3, 4);
            game.Chests.OpenChest(0);
            game.Host.RunSeconds(0.3f);
        }
        using var again = new GameStart(folder.Path).Boot();
        Assert.Null(again.PlayerState.saveStatus.message);
        return Progress(again);
    }

    private GameStart Start() => new GameStart(folder.Path).Boot();

    [Fact]
    public void EverySaveKeepsAnIdenticalCopyAndTheRecordOfItsHash()
    {
        PlayAndSave();

        byte[] save = File.ReadAllBytes(SavePath);
        Assert.Equal(save, File.ReadAllBytes(CopyPath));
        var latest = SaveCopies.ReadRecord(SavePath)[0];
        Assert.Equal((save.Length, SaveCopies.Hash(save)), (latest.Size, latest.Sha256));
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + SaveFileHandler.TempSuffix));
    }

    [Fact]
    public void EachByteOfTheSaveDamagedInTurnCostsNothingAndIsTold()
    {
        string expected = PlayAndSave();
        byte[] good = File.ReadAllBytes(SavePath);

        for (int i = 0; i < good.Length; i++)
        {
            var damaged = (byte[])good.Clone();
            damaged[i] ^= (byte)(1 << (i % 8));
            File.WriteAllBytes(SavePath, damaged);

            using var game = Start();
            Assert.Equal(expected, Progress(game));
            Assert.StartsWith(SaveStatus.RestoredPrefix + " du ", game.PlayerState.saveStatus.message);
            // The save file is whole again, and nothing was kept aside: no progress was lost.
            Assert.Equal(good.Length, new FileInfo(SavePath).Length);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.unreadable-*"));
        }
    }

    public static TheoryData<string> BrokenSaveFiles => new() { "truncated", "empty", "missing", "fifo", "link to /dev/zero", "huge", "folder" };

    private void Break(string how, string path)
    {
        byte[] good = File.ReadAllBytes(path);
        File.Delete(path);
        switch (how)
        {
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "missing":
                break;
            case "fifo":
                Assert.True(HostileFiles.Make(HostileFiles.Hostile.Fifo, path));
                break;
            case "link to /dev/zero":
                Assert.True(HostileFiles.Make(HostileFiles.Hostile.LinkToDevZero, path));
                break;
            case "huge":
                Assert.True(HostileFiles.Make(HostileFiles.Hostile.Huge, path, hugeSize: 3L << 30));
                break;
            default:
                Assert.True(HostileFiles.Make(HostileFiles.Hostile.Directory, path));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenSaveFiles))]
    public async Task ASaveFileThatIsNoLongerAWholeFileComesBackFromItsCopyAtOnce(string how)
    {
        string expected = PlayAndSave();
        Break(how, SavePath);

        // A FIFO or a device would hang a plain read: the time-out turns a hang into a failure.
        var progress = await Task.Run(() =>
        {
            using var game = Start();
            return (Progress(game), messages: game.PlayerState.saveStatus.messages);
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(expected, progress.Item1);
        Assert.StartsWith(SaveStatus.RestoredPrefix, progress.messages[0]);
        // Only a folder the game did not make, where its save goes, keeps the save from being put back.
        Assert.Equal(how == "folder", progress.messages.Count > 1 && progress.messages[1].StartsWith(SaveStatus.CannotSavePrefix, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenSaveFiles))]
    public void ADamagedCopyBesideAGoodSaveChangesNothing(string how)
    {
        string expected = PlayAndSave();
        Break(how, CopyPath);

        using var game = Start();
        Assert.Equal(expected, Progress(game));
        Assert.Null(game.PlayerState.saveStatus.message);
        game.PlayerState.AddCoins(1);
        game.Host.RunSeconds(0.3f);
        // The next save makes the copy whole again; one the game cannot replace costs a line of the log.
        if (how == "folder")
        {
            Assert.Contains(game.Host.Log.Lines, l => l.Message.StartsWith("The second copy of the save could not be written", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(CopyPath));
        }
    }

    [Fact]
    public void WhenBothCopiesAreDamagedTheSaveIsKeptAsideReadAsFarAsItGoesAndTheGameSaysSo()
    {
        PlayAndSave();
        byte[] good = File.ReadAllBytes(SavePath);
        // The coins (the last value of the player record) become negative in both files.
        var damaged = (byte[])good.Clone();
        int coins = IndexOfPlayerBlock(good) + 16;
        damaged[coins + 3] = 0xFF;
        File.WriteAllBytes(SavePath, damaged);
        File.WriteAllBytes(CopyPath, damaged);

        using var game = Start();
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "*.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.StartsWith(SaveStatus.DamagedPrefix, game.PlayerState.saveStatus.message);
        Assert.Contains(game.Host.Log.Lines, l => l.Message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        // Read as far as it went: the level and the rest are the player's, the coins brought to 0.
        Assert.Equal(5, game.PlayerState.playerInformation.level);
        Assert.Equal(0, game.PlayerState.playerInformation.coinsCount);
    }

    [Fact]
    public void ASaveOfAnOlderGameWithoutCopyOrRecordIsReadAsItIs()
    {
        string expected = PlayAndSave();
        File.Delete(CopyPath);
        File.Delete(RecordPath);

        using var game = Start();
        Assert.Equal(expected, Progress(game));
        Assert.Null(game.PlayerState.saveStatus.message);
    }

    [Fact]
    public void ACrashBetweenTheCopyAndTheSaveFileGivesTheNewerSave()
    {
        PlayAndSave();
        byte[] older = File.ReadAllBytes(SavePath);
        string newer;
        using (var game = Start())
        {
            game.PlayerState.AddCoins(1000);
            game.Host.RunSeconds(0.3f);
            newer = Progress(game);
        }
        // As if the program died after the copy was renamed and before the save file was.
        File.WriteAllBytes(SavePath, older);

        using var next = Start();
        Assert.Equal(newer, Progress(next));
        // Nothing was lost, so nothing is told.
        Assert.Null(next.PlayerState.saveStatus.message);
    }

    [Fact]
    public void DyingAgainAndAgainRightAfterTheRecordIsWrittenNeverLosesTheSaveOnDisk()
    {
        string expected = PlayAndSave();
        byte[] save = File.ReadAllBytes(SavePath);
        byte[] copy = File.ReadAllBytes(CopyPath);
        for (int i = 0; i < 3; i++)
        {
            using (var game = Start())
            {
                Assert.Equal(expected, Progress(game));
                Assert.Null(game.PlayerState.saveStatus.message);
                game.PlayerState.AddCoins(100);
                game.Host.RunSeconds(0.3f);
            }
            // As if the program died after the record was renamed, before the copy was: the record names
            // a save that never landed, while the two files still hold the one before.
            File.WriteAllBytes(SavePath, save);
            File.WriteAllBytes(CopyPath, copy);
        }
        using var last = Start();
        Assert.Equal(expected, Progress(last));
        Assert.Null(last.PlayerState.saveStatus.message);
    }

    // Values a game never reaches, each put in the save file only; its copy stays good.
    public static TheoryData<string, int, byte[]> Unreachable => new()
    {
        { "level 0", 0, BitConverter.GetBytes(0) },
        { "negative level", 0, BitConverter.GetBytes(-3) },
        { "level over 100", 0, BitConverter.GetBytes(101) },
        { "ten stars", 4, BitConverter.GetBytes(10) },
        { "tier 21", 8, BitConverter.GetBytes(21) },
        { "NaN experience", 12, BitConverter.GetBytes(float.NaN) },
        { "experience 1e10", 12, BitConverter.GetBytes(1e10f) },
        { "experience at the threshold", 12, BitConverter.GetBytes(300f) },
        { "negative coins", 16, BitConverter.GetBytes(-1) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void AValueNoGameReachesCountsAsDamage(string what, int offset, byte[] value)
    {
        string expected = PlayAndSave();
        byte[] file = File.ReadAllBytes(SavePath);
        value.CopyTo(file, IndexOfPlayerBlock(file) + offset);
        File.WriteAllBytes(SavePath, file);
        // Without the record only the values tell the damage.
        File.Delete(RecordPath);

        using var game = Start();
        Assert.True(expected == Progress(game), what);
        Assert.StartsWith("Votre sauvegarde était endommagée", game.PlayerState.saveStatus.message);
    }

    [Fact]
    public void AnAllyOverItsLimitsCountsAsDamageAndAFreezingExperienceNoLongerFreezes()
    {
        PlayAndSave();
        byte[] file = File.ReadAllBytes(SavePath);
        // The miner's record starts after the progress section: experience, then level.
        const int miner = 27 + 5;
        BitConverter.GetBytes(26).CopyTo(file, miner + 4);
        File.WriteAllBytes(SavePath, file);
        File.WriteAllBytes(CopyPath, file);

        using var game = Start();
        Assert.Equal(25, game.PlayerState.mineurAbillity.level);
        Assert.StartsWith(SaveStatus.DamagedPrefix, game.PlayerState.saveStatus.message);
    }

    // The player block is the byte block of 20 bytes after the five spell names.
    private static int IndexOfPlayerBlock(byte[] file)
    {
        byte[] image = SaveFileHandler.Unwrap(file);
        var reader = new BufferDataHandler();
        reader.SetBuffer(image);
        reader.ReadInt();
        reader.ReadBool();
        for (int i = 0; i < 4; i++)
        {
            reader.ReadAbillity();
        }
        for (int i = 0; i < 5; i++)
        {
            reader.ReadString();
        }
        reader.ReadInt();
        return 27 + reader.buffPos;
    }

    [Fact]
    public void TheMenusMessageBoxTellsTheRestoredSaveOnceItIsFree()
    {
        PlayAndSave();
        byte[] damaged = File.ReadAllBytes(SavePath);
        damaged[^2] ^= 0x10;
        File.WriteAllBytes(SavePath, damaged);
        using var game = Start();
        var world = game.World;

        // The menu comes, its message box busy with something else.
        var box = world.CreateObject("MessageBox");
        var message = box.AddComponent<UiText>();
        var menuBox = world.CreateObject("Notifications").AddComponent(new UIAdvancedNotificationManagerScript { popupPanel_ = box, messageTxt_ = message });
        menuBox.SetMessageBox("Accept the terms ?", null, null);
        game.Host.RunSeconds(1f);
        Assert.Equal("Accept the terms ?", message.Text);

        menuBox.HideMessageBox();
        game.Host.RunSeconds(1f);
        Assert.True(box.ActiveSelf);
        Assert.StartsWith(SaveStatus.RestoredPrefix + " du ", message.Text);

        // Told once: closed, it stays closed.
        menuBox.HideMessageBox();
        game.Host.RunSeconds(1f);
        Assert.False(box.ActiveSelf);
    }
}
