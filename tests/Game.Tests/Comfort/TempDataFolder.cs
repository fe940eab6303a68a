namespace FortDefence.Game.Tests.Comfort;

/// <summary>A data folder of its own for a test class, shared by the runs that must find each other's files.</summary>
public abstract class TempDataFolder : IDisposable
{
    protected TempDataFolder(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "fortdefence-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
