/*
 * Runs the game in a child process for the window tests and returns its exit code and captured
 * output. The program's path is settled once, by the static initialiser of ProgramPath, and Run
 * puts it ahead of the caller's arguments. Run blocks until the child exits or two minutes pass,
 * and leaves judging the exit code to the caller. RequireDisplay is a separate check, for a test
 * to call before it starts a game that opens a window.
 */
using System.Diagnostics;
using System.Reflection;

namespace FortDefence.Window.Tests;

public sealed record RunResult(int ExitCode, string StandardOutput, string StandardError)
{
    /// <summary>
    /// Trimming also drops the carriage return of a Windows line end, and blank lines vanish:
    /// "a\r\n\n b" gives "a" and "b".
    /// </summary>
    public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// Starts the built game (FortDefence.dll) as its own process with `dotnet`. The program is found
/// through FORTDEFENCE_DLL when set, else in src/FortDefence/bin of this repository, built in the
/// same configuration as these tests (the test project references it, so building the tests builds it).
/// </summary>
public static class GameProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static string ProgramPath { get; } = FindProgram();

    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // The child starts from a copy of this process's environment, so a null value is what
        // takes an inherited variable away.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are read while the child runs: if one filled up unread, the child would block
        // on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"FortDefence {string.Join(' ', args)} did not exit within {Timeout.TotalSeconds} s");
        }
        return new RunResult(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Fails the test with a clear reason when there is no display to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("The window tests need a display and DISPLAY is not set: run ./test.sh, which starts a virtual screen (Xvfb), "
                + "or run them under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Window.Tests");
        }
    }

    private static string FindProgram()
    {
        var configured = Environment.GetEnvironmentVariable("FORTDEFENCE_DLL");
        if (!string.IsNullOrEmpty(configured))
        {
            // A configured path that does not exist throws instead of falling back to the
            // repository's build, so a mistyped path cannot test another program.
            return File.Exists(configured) ? Path.GetFullPath(configured) : throw new FileNotFoundException($"FORTDEFENCE_DLL={configured} does not exist");
        }
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FortDefence.sln")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            throw new DirectoryNotFoundException($"No FortDefence.sln above {AppContext.BaseDirectory}; set FORTDEFENCE_DLL to the game's FortDefence.dll");
        }
        // Tests built as Release look in bin/Release/net10.0; without the attribute the search is
        // in Debug.
        var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var path = Path.Combine(dir.FullName, "src", "FortDefence", "bin", configuration, "net10.0", "FortDefence.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"The game is not built at {path}: build the solution, or set FORTDEFENCE_DLL");
    }
}
