namespace FortDefence.Window.Tests;

/// <summary>
/// Runs the game once per scene and frame count the tests ask for, each in its own fresh data
/// folder, and keeps the result and the capture for every test of the class.
/// </summary>
public sealed class Captures : IDisposable
{
    private readonly Dictionary<string, (RunResult Result, string Path)> runs = new();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fortdefence-window-" + Guid.NewGuid().ToString("N"));

    public (RunResult Result, string Path) Scene(int scene, int frames, IReadOnlyDictionary<string, string?>? environment = null, string tag = "")
    {
        var key = $"scene{scene}-frames{frames}{tag}";
        if (!runs.TryGetValue(key, out var run))
        {
            var png = Path.Combine(Folder, key + ".png");
            var result = GameProcess.Run(
                ["--data-dir", Path.Combine(Folder, "data-" + key), "--seed", "1", "--scene", scene.ToString(), "--frames", frames.ToString(), "--screenshot", png],
                environment);
            run = (result, png);
            runs[key] = run;
        }
        return run;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was run.
        }
    }
}
