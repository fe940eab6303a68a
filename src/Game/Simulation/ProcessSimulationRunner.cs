/*
 * Spreads a number of battles over child processes and turns the lines they print into reported
 * results. Start creates a Run, whose constructor writes the state to a temporary folder and
 * starts the workers. One Watch task per worker reads its output, reports each result, then
 * reports the battles still missing as failed. The last worker done deletes the folder and marks
 * the run finished, while Stop cancels the watchers, kills the workers and cleans up itself. Live,
 * shared by all runs under LiveLock, is what the exit handler kills from.
 */
using System.Diagnostics;
using System.Globalization;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Simulation;

/// <summary>How to start a worker: the program and the arguments that come before the worker's own.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>
    /// After the leading arguments a worker gets this option, the state file's path, the battles
    /// option and a list such as 0,3,6.
    /// </summary>
    public const string WorkerOption = "--simulate-worker";
    public const string BattlesOption = "--battles";
}

/// <summary>
/// Each worker is a process of its own running its share of the battles one after another, each in a
/// fresh world, and printing one line per battle. A worker that dies, hangs or prints something else
/// loses its missing battles, which come back failed with the reason; cancelling kills every worker.
/// </summary>
public sealed class ProcessSimulationRunner : ISimulationRunner
{
    /// <summary>A worker silent that long is taken for hung: a battle takes a second or two.</summary>
    public static readonly TimeSpan DefaultSilenceLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Guards Live and exitHooked, which constructors, watchers and the exit handler reach from
    /// different threads.
    /// </summary>
    private static readonly object LiveLock = new();
    private static readonly HashSet<Process> Live = new();
    private static bool exitHooked;

    private readonly WorkerCommand command;
    private readonly int workers;
    private readonly TimeSpan silenceLimit;

    public ProcessSimulationRunner(WorkerCommand command, int workers, TimeSpan? silenceLimit = null)
    {
        this.command = command;
        // Run takes a remainder by the worker count, so it must be at least 1.
        this.workers = Math.Max(1, workers);
        this.silenceLimit = silenceLimit ?? DefaultSilenceLimit;
        HookExit();
    }

    /// <summary>All cores but one, and at least one.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Workers still alive, across every run of this process.</summary>
    public static int LiveWorkers
    {
        get
        {
            lock (LiveLock)
            {
                // A worker stays in the set until its watcher forgets it, so those that have
                // exited are left out here.
                return Live.Count(p => !HasExited(p));
            }
        }
    }

    public SimulationRun Start(ReplayFile state, int battles) => new Run(this, state, battles);

    // Workers never outlive the game: whatever is still running when it exits is killed.
    private static void HookExit()
    {
        // Testing and setting the flag under one lock registers a single exit handler however many
        // runners are built.
        lock (LiveLock)
        {
            if (exitHooked)
            {
                return;
            }
            exitHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Process[] left;
            // Copied under the lock and killed outside it, so watchers can still forget their
            // workers meanwhile.
            lock (LiveLock)
            {
                left = Live.ToArray();
            }
            foreach (var p in left)
            {
                Kill(p);
            }
        };
    }

    private static bool HasExited(Process p)
    {
        try
        {
            return p.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            // Takes the worker's own children with it. The failures caught below are swallowed so
            // that loops over several workers go on to the next.
            p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Gone already.
        }
    }

    private sealed class Run : SimulationRun
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly string folder;
        private readonly List<Process> processes = new();
        private int running;

        public Run(ProcessSimulationRunner runner, ReplayFile state, int battles)
        {
            // A folder per run, so cleaning up one run cannot take another's state file.
            folder = Path.Combine(Path.GetTempPath(), "fortdefence-sim-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            string statePath = Path.Combine(folder, "state" + ReplayFile.Extension);
            File.WriteAllBytes(statePath, state.ToBytes());
            // No more workers than battles. With no battles there is still one, whose end finishes
            // the run.
            int count = Math.Min(runner.workers, Math.Max(battles, 1));
            // Set before the first start: a worker that ends at once would otherwise bring the
            // count to 0 while others are still to come.
            running = count;
            for (int w = 0; w < count; w++)
            {
                // Dealt in turn: 7 battles over 3 workers give 0,3,6 then 1,4 then 2,5, each index
                // exactly once.
                var share = Enumerable.Range(0, battles).Where(i => i % count == w).ToList();
                StartWorker(runner, statePath, share);
            }
        }

        private void StartWorker(ProcessSimulationRunner runner, string statePath, List<int> share)
        {
            var info = new ProcessStartInfo(runner.command.FileName)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in runner.command.LeadingArguments)
            {
                // Added one by one rather than joined, so a path with spaces stays a single
                // argument.
                info.ArgumentList.Add(a);
            }
            info.ArgumentList.Add(WorkerCommand.WorkerOption);
            info.ArgumentList.Add(statePath);
            info.ArgumentList.Add(WorkerCommand.BattlesOption);
            info.ArgumentList.Add(string.Join(',', share.Select(i => i.ToString(CultureInfo.InvariantCulture))));
            Process? process;
            try
            {
                process = Process.Start(info);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // A worker that cannot start still answers for its share and counts as done;
                // otherwise the run would never finish.
                Lost(share, "the worker could not start: " + e.Message);
                WorkerDone();
                return;
            }
            if (process == null)
            {
                Lost(share, "the worker could not start");
                WorkerDone();
                return;
            }
            lock (LiveLock)
            {
                // Must come before Watch starts, or a quick worker could be forgotten first and
                // then stay in the set.
                Live.Add(process);
            }
            processes.Add(process);
            try
            {
                // The menu's frames come first.
                process.PriorityClass = ProcessPriorityClass.Idle;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
            }
            _ = Task.Run(() => Watch(process, share, runner.silenceLimit));
        }

        private async Task Watch(Process process, List<int> share, TimeSpan silence)
        {
            // The battles this worker still owes. Whatever is left at the end is reported as
            // failed.
            var pending = new HashSet<int>(share);
            string? why = null;
            var lastError = "";
            // Read alongside the results, because a full error pipe would block the worker. The
            // last non-blank line is kept for the failure's reason.
            var errors = Task.Run(async () =>
            {
                try
                {
                    while (await process.StandardError.ReadLineAsync() is { } line)
                    {
                        if (line.Trim().Length > 0)
                        {
                            lastError = line.Trim();
                        }
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
            });
            try
            {
                while (true)
                {
                    // The limit starts afresh with each line, so it bounds the silence between
                    // lines and not the whole run.
                    string? line = await process.StandardOutput.ReadLineAsync(cancel.Token).AsTask().WaitAsync(silence, cancel.Token);
                    if (line == null)
                    {
                        break;
                    }
                    var result = BattleResult.Parse(line);
                    // A repeated battle, or one outside this worker's share, fails the Remove and
                    // is treated as a line that is not a result.
                    if (result != null && pending.Remove(result.Index))
                    {
                        Report(result);
                    }
                    else if (line.Trim().Length > 0)
                    {
                        // The first odd line is kept as the reason and reading goes on, so good
                        // results after it still count.
                        why ??= "the worker printed something that is not a result (\"" + Cut(line) + "\")";
                    }
                }
                // The output can close before the process has exited, and ExitCode below needs the
                // exit.
                await process.WaitForExitAsync(cancel.Token).WaitAsync(TimeSpan.FromSeconds(10), cancel.Token);
                // Gives lastError time to receive the worker's last words before it is quoted.
                await errors.WaitAsync(TimeSpan.FromSeconds(2), cancel.Token);
                if (pending.Count > 0 && why == null)
                {
                    why = $"the worker stopped (exit code {process.ExitCode})" + (lastError.Length > 0 ? ": " + Cut(lastError) : "");
                }
            }
            catch (OperationCanceledException)
            {
                // Stop does the killing, forgetting and cleaning, so nothing is reported as failed
                // here.
                return;
            }
            catch (TimeoutException)
            {
                why = $"the worker gave no result for {silence.TotalSeconds:0} s and was stopped";
                Kill(process);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
            {
                why ??= "the worker could not be read: " + e.Message;
                Kill(process);
            }
            // Stop's kill can also end the output without a cancellation exception, so the token
            // is checked once more.
            if (cancel.IsCancellationRequested)
            {
                return;
            }
            Lost(pending.Order(), why ?? "the worker stopped");
            // Forgotten before WorkerDone, so a finished run no longer counts in LiveWorkers.
            Forget(process);
            WorkerDone();
        }

        private void Lost(IEnumerable<int> battles, string why)
        {
            foreach (int i in battles)
            {
                Report(BattleResult.Failed(i, why));
            }
        }

        private void WorkerDone()
        {
            // Watchers end on different threads; the atomic decrement lets just one of them see 0
            // and finish the run.
            if (Interlocked.Decrement(ref running) == 0)
            {
                Clean();
                MarkFinished();
            }
        }

        private static string Cut(string s) => s.Length > 80 ? s[..80] + "…" : s;

        private static void Forget(Process process)
        {
            lock (LiveLock)
            {
                Live.Remove(process);
            }
        }

        protected override void Stop()
        {
            // Cancelled before the kills, so that watchers do not take the dying workers' battles
            // for failures.
            cancel.Cancel();
            foreach (var p in processes)
            {
                Kill(p);
            }
            // Waiting starts once all have been told to die, so they end side by side. It comes
            // before Clean because a live worker may still hold the state file open.
            foreach (var p in processes)
            {
                try
                {
                    p.WaitForExit(2000);
                }
                catch (InvalidOperationException)
                {
                }
                Forget(p);
            }
            Clean();
        }

        private void Clean()
        {
            try
            {
                // The folder may already be gone if a finishing worker and Stop both clean; that
                // raises an IOException, caught below.
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
