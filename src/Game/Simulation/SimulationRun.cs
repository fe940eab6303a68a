using System.Collections.Concurrent;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Simulation;

/// <summary>Plays a simulation's battles somewhere other than the frame: in worker processes, or (for tests) on a thread.</summary>
public interface ISimulationRunner
{
    /// <summary>Starts battles 0 to <paramref name="battles"/> − 1 on that state; results arrive on the run.</summary>
    SimulationRun Start(ReplayFile state, int battles);
}

/// <summary>
/// A simulation under way. Results arrive from other threads and are taken on the frame; every battle
/// asked for comes back once, as a result or as a failure, unless the run is cancelled.
/// </summary>
public abstract class SimulationRun : IDisposable
{
    private readonly ConcurrentQueue<BattleResult> results = new();
    private volatile bool finished;

    /// <summary>True once no result will come any more; the queue may still hold some.</summary>
    public bool IsFinished => finished;

    public bool IsCancelled { get; private set; }

    public bool TryTake(out BattleResult result) => results.TryDequeue(out result!);

    protected void Report(BattleResult result) => results.Enqueue(result);

    protected void MarkFinished() => finished = true;

    /// <summary>Stops every battle now; what has not come back never will.</summary>
    public void Cancel()
    {
        if (IsCancelled)
        {
            return;
        }
        IsCancelled = true;
        Stop();
        finished = true;
    }

    protected abstract void Stop();

    public void Dispose() => Cancel();
}

/// <summary>
/// The battles one after another on a thread of this process. Battles share the game's class-wide
/// values, so nothing else may run a world meanwhile: a second implementation for tests and tools.
/// </summary>
public sealed class InProcessSimulationRunner : ISimulationRunner
{
    private readonly Engine.ILog log;

    public InProcessSimulationRunner(Engine.ILog log) => this.log = log;

    public SimulationRun Start(ReplayFile state, int battles) => new Run(state, battles, log);

    private sealed class Run : SimulationRun
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly Thread thread;

        public Run(ReplayFile state, int battles, Engine.ILog log)
        {
            thread = new Thread(() =>
            {
                try
                {
                    SimulatedBattle.RunWorker(state, Enumerable.Range(0, battles), new ReportingWriter(Report), log, cancel.Token);
                }
                catch (OperationCanceledException)
                {
                }
                finally
                {
                    MarkFinished();
                }
            }) { IsBackground = true, Name = "Simulation" };
            thread.Start();
        }

        protected override void Stop()
        {
            cancel.Cancel();
            // The battle under way notices within ten seconds of game time, a small fraction of a second.
            thread.Join();
        }
    }

    /// <summary>Reads the worker's lines back as results, as the parent of a worker process does.</summary>
    private sealed class ReportingWriter(Action<BattleResult> report) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            if (BattleResult.Parse(value) is { } result)
            {
                report(result);
            }
        }
    }
}
