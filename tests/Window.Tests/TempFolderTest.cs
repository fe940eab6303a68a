namespace FortDefence.Window.Tests;

/// <summary>A test class's own folder for the game's data, removed when the class's test ends.</summary>
public abstract class TempFolderTest : IDisposable
{
    protected TempFolderTest() =>
        folder = Path.Combine(Path.GetTempPath(), "fortdefence-" + GetType().Name + "-" + Guid.NewGuid().ToString("N"));

    protected string folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Nothing was run, or a file is still held: a temporary folder left behind is harmless.
        }
        GC.SuppressFinalize(this);
    }
}
