using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence;

/// <summary>
/// Drives the window's frames from a replay: the device's keys only steer the playback (Space pauses,
/// 1, 2 and 4 play at ×1, ×2 and ×4); the battle gets the recorded input and frame times alone.
/// At the end, or where the battle leaves the recorded one, the picture stays as it stands.
/// </summary>
internal sealed class ReplayWindow
{
    private readonly ReplayPlayback playback;
    private readonly ILog log;
    private bool paused;
    private int speed = 1;
    private bool told;

    public ReplayWindow(ReplayPlayback playback, ILog log)
    {
        this.playback = playback;
        this.log = log;
        log.Info("Replay: Space pauses, 1, 2 and 4 play at ×1, ×2 and ×4");
    }

    /// <summary>The window's caption over the playback: what plays, and the keys that steer it.</summary>
    public (string Title, string Detail)? Caption()
    {
        bool stopped = Stopped();
        string title = ReplayCaption.For(paused, speed, stopped && playback.DriftFrame == null ? playback.Result : null, playback.DriftFrame);
        return (title, stopped ? ReplayCaption.Over : ReplayCaption.Keys);
    }

    public (InputFrame Input, double Seconds)? Next(InputFrame device)
    {
        Steer(device);
        if (paused || Stopped())
        {
            return null;
        }
        // All but the last step of a fast frame run here; the host runs and draws the last.
        for (int i = 1; i < speed && !Stopped(); i++)
        {
            var (input, seconds) = playback.NextFrame();
            playback.World.Step(seconds, input);
        }
        return Stopped() ? null : playback.NextFrame();
    }

    private void Steer(InputFrame device)
    {
        if (device.KeysPressed.Contains(Key.Space))
        {
            paused = !paused;
            log.Info(paused ? $"Replay paused at frame {playback.Frame}" : "Replay playing");
        }
        foreach (var (key, value) in new[] { (Key.Alpha1, 1), (Key.Alpha2, 2), (Key.Alpha4, 4) })
        {
            if (device.KeysPressed.Contains(key) && speed != value)
            {
                speed = value;
                log.Info($"Replay at ×{speed}");
            }
        }
    }

    private bool Stopped()
    {
        bool stopped = playback.Finished || playback.DriftFrame != null;
        if (stopped && !told)
        {
            told = true;
            if (playback.DriftFrame is { } drift)
            {
                log.Warning($"The battle played back left the recorded one at frame {drift}; the replay stops there");
            }
            else
            {
                var r = playback.Result;
                log.Info($"Replay ended at frame {playback.Frame}: {r.Outcome}, {r.Kills} kills, {r.Damage} damage");
            }
        }
        return stopped;
    }
}
