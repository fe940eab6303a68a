namespace FortDefence.Engine;

/// <summary>
/// Frame time owned by the world and advanced by the host, never read from a wall clock here:
/// a test that steps frames owns time completely.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began.</summary>
    public double TotalTime { get; private set; }

    public double UnscaledTotalTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>0 freezes game time, 1 is normal speed. Negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal double DeltaTimeExact { get; private set; }
    internal double UnscaledDeltaTimeExact { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }
        UnscaledDeltaTimeExact = realSeconds;
        DeltaTimeExact = realSeconds * timeScale;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)DeltaTimeExact;
        TotalTime += DeltaTimeExact;
        UnscaledTotalTime += realSeconds;
        FrameCount++;
    }
}
