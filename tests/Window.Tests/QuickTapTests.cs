using System.Diagnostics;
using System.Text;

namespace FortDefence.Window.Tests;

/// <summary>Real presses sent to the game's window by the X server's test input (xdotool).</summary>
public sealed class QuickTapTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [Fact]
    public void PressesAndReleasesWithinOneFrameTapTheButtons()
    {
        GameProcess.RequireDisplay();
        RequireXdotool();
        var folder = Path.Combine(Path.GetTempPath(), "fortdefence-tap-" + Guid.NewGuid().ToString("N"));
        using var game = Start("--data-dir", folder, "--scene", "2", "--frames", "5000");
        try
        {
            Assert.True(game.WaitFor("Scene \"GamePlayScene\" loaded", Patience), game.Log);
            Thread.Sleep(1500);
            var window = Xdotool("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // The battle's "Menu" button, top left; both edges go out in one request, well inside one frame.
            Xdotool("mousemove", "--window", window, "95", "47");
            Thread.Sleep(300);
            Xdotool("mousedown", "1", "mouseup", "1");
            // A running battle asks before it is left: the second quick tap answers "Oui".
            Thread.Sleep(700);
            Xdotool("mousemove", "--window", window, "500", "440");
            Thread.Sleep(300);
            Xdotool("mousedown", "1", "mouseup", "1");

            Assert.True(game.WaitFor("Scene \"Loading\" loaded", TimeSpan.FromSeconds(10)), game.Log);
        }
        finally
        {
            game.Stop();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void RequireXdotool()
    {
        try
        {
            Xdotool("version");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("This window test sends real presses with xdotool: install it (apt-get install xdotool); ./test.sh does");
        }
    }

    private static string Xdotool(params string[] args)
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

    private static RunningGame Start(params string[] args) => new(args);

    private sealed class RunningGame : IDisposable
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
                    return Log.Contains(text, StringComparison.Ordinal);
                }
                Thread.Sleep(100);
            }
            return false;
        }

        public void Stop()
        {
            if (!process.HasExited)
            {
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
}
