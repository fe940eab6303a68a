namespace External_Tools;

/// <summary>
/// Writes saves off the game's frame. The frame hands over a finished image and goes on; one thread
/// writes, flushes and renames, in the order the saves were made. A save waiting while an older one is
/// written is replaced by a newer one of the same file, so the newest is always the one that lands last.
/// <see cref="Flush"/> waits until everything handed over is on the disk; the program calls it before it
/// exits. Without <see cref="Background"/> (tests, tools) a save is written at once on the caller's thread.
/// </summary>
public sealed class SaveWriter
{
    private readonly object gate = new();
    private readonly Queue<string> order = new();
    private readonly Dictionary<string, Action> pending = new(StringComparer.Ordinal);
    private Thread? thread;
    private bool writing;

    /// <summary>The writer of the game's saves.</summary>
    public static SaveWriter Shared { get; } = new();

    /// <summary>Whether saves are written by the writer's thread; off until the program turns it on.</summary>
    public bool Background { get; set; }

    /// <summary>Saves handed over and not yet written.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return pending.Count + (writing ? 1 : 0);
            }
        }
    }

    /// <summary>
    /// Hands over the writing of one file. <paramref name="write"/> runs on the writer's thread and must
    /// not touch the game's objects; a later write of the same <paramref name="file"/> that arrives before
    /// this one started replaces it.
    /// </summary>
    public void Submit(string file, Action write)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(write);
        if (!Background)
        {
            Flush();
            write();
            return;
        }
        lock (gate)
        {
            if (!pending.ContainsKey(file))
            {
                order.Enqueue(file);
            }
            pending[file] = write;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every save handed over is written.</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (pending.Count > 0 || writing)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            Action write;
            lock (gate)
            {
                while (order.Count == 0)
                {
                    Monitor.Wait(gate);
                }
                string file = order.Dequeue();
                write = pending[file];
                pending.Remove(file);
                writing = true;
            }
            try
            {
                write();
            }
            catch (Exception e)
            {
                // A write reports its own failures; anything else must not end the writer.
                SaveFileHandler.Warn("Save writer: " + e.Message);
            }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
