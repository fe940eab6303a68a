namespace FortDefence.Engine;

/// <summary>
/// Frame time owned by the world and advanced by the host, never read from a wall clock here:
/// a test that steps frames owns time completely.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float speed = 1f;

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

    /// <summary>
    /// The speed the player chose (1 normal, 2 fast). It multiplies the time scale, so a slow motion
    /// asked by the game stays the same fraction of it. Negative or NaN values fall back to 1.
    /// </summary>
    public float Speed
    {
        get => speed;
        set => speed = value < 0f || float.IsNaN(value) || float.IsInfinity(value) ? 1f : value;
    }

    /// <summary>While paused, game time stands still whatever the scale and the speed say; real time goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>How many game seconds a real second makes this frame.</summary>
    public float EffectiveTimeScale => Paused ? 0f : timeScale * speed;

    internal double DeltaTimeExact { get; private set; }
    /// <summary>Real seconds of the current frame exactly as the host gave them (a replay keeps them to the bit).</summary>
    public double UnscaledDeltaTimeExact { get; private set; }

    /// <summary>
    /// Puts the running totals where a recorded run had them: a replay's battle then reads the same
    /// clocks (an eye-candy wobble of the camera, a sound still playing) as the battle it replays.
    /// </summary>
    public void SetTotals(double totalTime, double unscaledTotalTime, long frameCount)
    {
        TotalTime = totalTime;
        UnscaledTotalTime = unscaledTotalTime;
        FrameCount = frameCount;
    }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }
        UnscaledDeltaTimeExact = realSeconds;
        DeltaTimeExact = realSeconds * EffectiveTimeScale;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)DeltaTimeExact;
        TotalTime += DeltaTimeExact;
        UnscaledTotalTime += realSeconds;
        FrameCount++;
    }
}
