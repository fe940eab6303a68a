using CsCheck;
using External_Tools;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// The reader against any bytes at all: the start always ends, nothing is thrown out of it, the state
/// read holds only values a game can reach, and the last good copy is never overwritten by less.
/// </summary>
public class SaveReaderPropertyTests : IDisposable
{
    // The game's class-wide managers allow one world at a time.
    private const int Threads = 1;
    private const int Iterations = 150;

    private readonly TempFolder folder = new();
    private readonly byte[] goodFile;
    private readonly string goodProgress;

    public SaveReaderPropertyTests()
    {
        using (var game = new GameStart(folder.Path).Boot())
        {
            var s = game.PlayerState;
            s.UpdatePlayerExp(2000);
            s.AddCoins(31);
            s.UpdateExpAbillity(s.minionAbillity, 900);
            game.Inventory.AddItemToInventory(2, 6);
            game.Host.RunSeconds(0.3f);
        }
        goodFile = File.ReadAllBytes(SavePath);
        using var again = new GameStart(folder.Path).Boot();
        goodProgress = SaveCopiesTests.Progress(again);
    }

    public void Dispose() => folder.Dispose();

    private string SavePath => Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName);

    // Anything at all, an image of any bytes inside a good wrapper, or the good file with a few bytes changed.
    private Gen<byte[]> AnyFile => Gen.OneOf(
        Gen.Byte.Array[0, 3000],
        Gen.Byte.Array[0, 2500].Select(SaveFileHandler.Wrap),
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte).Array[1, 6].Select(changes =>
        {
            var file = (byte[])goodFile.Clone();
            foreach (var (at, value) in changes)
            {
                file[at % file.Length] = value;
            }
            return file;
        }));

    /// <summary>Starts the game on the folder as it is; whatever it read, the state is one a game can reach.</summary>
    private static (string Progress, string? Unreachable) StartOn(string folder)
    {
        using var game = new GameStart(folder).Boot();
        var state = game.PlayerState;
        var held = SaveContent.Decode(state.BuildSaveImage(), true, true, true, true);
        return (SaveCopiesTests.Progress(game), held.Unreachable());
    }

    private void Reset()
    {
        foreach (var file in Directory.GetFiles(folder.Path, "*.unreadable-*"))
        {
            File.Delete(file);
        }
        File.WriteAllBytes(SavePath, goodFile);
        File.WriteAllBytes(SaveCopies.CopyPath(SavePath), goodFile);
    }

    [Fact]
    public void AnyBytesInPlaceOfTheSaveCostNothingWhileItsCopyIsGood()
    {
        Reset();
        var record = File.ReadAllBytes(SaveCopies.RecordPath(SavePath));
        AnyFile.Sample(bytes =>
        {
            Reset();
            File.WriteAllBytes(SaveCopies.RecordPath(SavePath), record);
            File.WriteAllBytes(SavePath, bytes);

            var (progress, unreachable) = StartOn(folder.Path);

            Assert.Null(unreachable);
            Assert.Equal(goodProgress, progress);
            // The copy is still the good save (or the same state saved again).
            using var next = new GameStart(folder.Path).Boot();
            Assert.Equal(goodProgress, SaveCopiesTests.Progress(next));
        }, iter: Iterations, threads: Threads);
    }

    [Fact]
    public void AnyBytesWithNoGoodCopyLeftStillGiveAStateAGameCanReach()
    {
        AnyFile.Sample(bytes =>
        {
            Reset();
            File.Delete(SaveCopies.RecordPath(SavePath));
            File.WriteAllBytes(SavePath, bytes);
            File.WriteAllBytes(SaveCopies.CopyPath(SavePath), bytes);

            var (_, unreachable) = StartOn(folder.Path);

            Assert.Null(unreachable);
        }, iter: Iterations, threads: Threads);
    }
}
