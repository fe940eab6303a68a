/*
 * Runs two outside programs for the window tests: xdotool, once per call and to its end, and the
 * game, left running while a test acts on it. RunningGame starts the game through dotnet and
 * gathers both output streams into one log, filled by reader callbacks on other threads and polled
 * by the test through WaitFor. Disposing it kills a game that still runs.
 */
using System.Diagnostics;
using System.Text;

namespace FortDefence.Window.Tests;

/// <summary>Real presses sent through the X server's test input.</summary>
internal static class Xdo
{
    public static void Require()
    {
        try
        {
            // Starting a program that cannot be found throws Win32Exception, so any harmless
            // command tells whether xdotool is there.
            Run("version");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("This window test sends real presses with xdotool: install it (apt-get install xdotool); ./test.sh does");
        }
    }

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}

/// <summary>The game running in its window while a test presses on it; its log as it comes.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder log = new();

    public RunningGame(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        process = Process.Start(start)!;
        // Both handlers are attached before reading begins, so no early line is lost.
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream.
        if (line != null)
        {
            lock (log)
            {
                log.AppendLine(line);
            }
        }
    }

    public bool WaitFor(string text, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (Log.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            if (process.HasExited)
            {
                // The text may have come between the check above and the exit, so the log is read
                // once more.
                return Log.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(100);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan within) => process.WaitForExit(within);

    public int Id => process.Id;

    public void Stop()
    {
        if (!process.HasExited)
        {
            // The whole tree is killed, so a test that fails midway leaves no simulation workers
            // running either.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
