using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace FortDefence.Bench;

/// <summary>
/// Lists on the error stream what the runtime compiled during each slow frame (battle --jit-log):
/// the methods the code warm-up missed. The figures on the standard output stay as they are.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const int MethodLoadVerbose = 143;
    private const int MethodJittingStarted = 145;

    private readonly ConcurrentDictionary<ulong, (DateTime At, string Name, long Thread)> started = new();
    private readonly ConcurrentQueue<(DateTime Start, DateTime End, string Name, long Thread)> compiled = new();
    private readonly List<(DateTime Start, DateTime End, double Ms, double At)> slowFrames = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null)
        {
            return;
        }
        ulong id = Convert.ToUInt64(e.Payload[e.PayloadNames.IndexOf("MethodID")]);
        if (e.EventId == MethodJittingStarted)
        {
            string name = $"{e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]}::{e.Payload[e.PayloadNames.IndexOf("MethodName")]}";
            started[id] = (e.TimeStamp, name, e.OSThreadId);
        }
        else if (e.EventId == MethodLoadVerbose && started.TryRemove(id, out var start))
        {
            compiled.Enqueue((start.At, e.TimeStamp, start.Name, start.Thread));
        }
    }

    public void Frame(DateTime start, DateTime end, double ms, double at)
    {
        if (ms >= 1.0)
        {
            slowFrames.Add((start, end, ms, at));
        }
    }

    /// <summary>Waits for the runtime's last events, then prints each slow frame with what compiled in it, longest first.</summary>
    public void Report()
    {
        Thread.Sleep(1500);
        var all = compiled.ToArray();
        foreach (var frame in slowFrames)
        {
            Console.Error.WriteLine($"frame at {frame.At:F4} s: {frame.Ms:F2} ms");
            foreach (var c in all.Where(c => c.End >= frame.Start && c.Start <= frame.End).OrderByDescending(c => c.End - c.Start))
            {
                Console.Error.WriteLine($"  {(c.End - c.Start).TotalMilliseconds,7:F2} ms  thread {c.Thread}  {c.Name}");
            }
        }
    }
}
