namespace FortDefence.Engine;

/// <summary>A mono sound, as samples from -1 to 1 (the game synthesises its own).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

public enum AudioCommandKind { Play, Stop }

/// <summary>What a source asked the sound device to do this frame; the backend carries it out.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch, bool Loop);

/// <summary>Plays clips at a pitch. Whether it is still playing is tracked in game-independent real time.</summary>
public sealed class AudioSource : Component
{
    private double playingUntil;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Mixer group whose volume the snapshot sets ("Music", "Effects").</summary>
    public string Group { get; set; } = "Effects";

    public bool IsPlaying => Loop ? playing : playing && World.Time.UnscaledTotalTime < playingUntil;

    private bool playing;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        playing = true;
        playingUntil = World.Time.UnscaledTotalTime + Clip.Length / Math.Max(0.01f, Pitch);
        World.Audio.Enqueue(new AudioCommand(AudioCommandKind.Play, this, Clip, Volume, Pitch, Loop));
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }
        World.Audio.Enqueue(new AudioCommand(AudioCommandKind.Play, this, clip, Volume * volumeScale, Pitch, false));
    }

    public void Stop()
    {
        playing = false;
        World.Audio.Enqueue(new AudioCommand(AudioCommandKind.Stop, this, Clip, 0f, Pitch, false));
    }

    protected internal override void OnDisable()
    {
        if (playing)
        {
            Stop();
        }
    }
}

/// <summary>
/// The mixer: group volumes blended towards named snapshots, and the queue of commands the sound
/// device drains each frame. Without a device the queue is simply dropped: the game runs silent.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, Dictionary<string, float>> snapshots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> from = new(StringComparer.Ordinal);
    private readonly List<AudioCommand> queue = new();
    private Dictionary<string, float>? target;
    private float blendTime;
    private float blendElapsed;

    public string? CurrentSnapshot { get; private set; }

    public IReadOnlyList<AudioCommand> Pending => queue;

    public void DefineSnapshot(string name, IReadOnlyDictionary<string, float> groupVolumes) =>
        snapshots[name] = new Dictionary<string, float>(groupVolumes, StringComparer.Ordinal);

    public bool HasSnapshot(string name) => snapshots.ContainsKey(name);

    /// <summary>Blends every group's volume to the snapshot over the given real seconds.</summary>
    public void TransitionToSnapshot(string name, float seconds)
    {
        if (!snapshots.TryGetValue(name, out var snapshot))
        {
            return;
        }
        CurrentSnapshot = name;
        from.Clear();
        foreach (var (group, _) in snapshot)
        {
            from[group] = GroupVolume(group);
        }
        target = snapshot;
        blendTime = Math.Max(0f, seconds);
        blendElapsed = 0f;
        if (blendTime == 0f)
        {
            Blend(1f);
        }
    }

    public float GroupVolume(string group) => volumes.TryGetValue(group, out var v) ? v : 1f;

    private readonly Dictionary<string, float> playerVolumes = new(StringComparer.Ordinal);
    private float masterVolume = 1f;

    /// <summary>The player's overall volume, 0 to 1, over every group.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Clamp01(value);
    }

    /// <summary>The player's volume of one group, 0 to 1; the snapshots blend under it.</summary>
    public void SetPlayerVolume(string group, float volume) => playerVolumes[group] = Clamp01(volume);

    public float PlayerVolume(string group) => playerVolumes.TryGetValue(group, out var v) ? v : 1f;

    /// <summary>What a source of the group is heard at: master × the player's group volume × the snapshot's.</summary>
    public float OutputVolume(string group) => masterVolume * PlayerVolume(group) * GroupVolume(group);

    private static float Clamp01(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    /// <summary>Advances the blend; the host calls it once a frame with real seconds.</summary>
    public void Tick(float realSeconds)
    {
        if (target == null || blendElapsed >= blendTime)
        {
            return;
        }
        blendElapsed += realSeconds;
        Blend(blendTime <= 0f ? 1f : Math.Clamp(blendElapsed / blendTime, 0f, 1f));
    }

    private void Blend(float t)
    {
        foreach (var (group, v) in target!)
        {
            float start = from.TryGetValue(group, out var f) ? f : 1f;
            volumes[group] = start + (v - start) * t;
        }
    }

    internal void Enqueue(AudioCommand command) => queue.Add(command);

    /// <summary>Hands this frame's commands to the device and forgets them.</summary>
    /// <summary>Drops the frame's sounds unheard, as a world without a sound device does.</summary>
    public void Discard() => queue.Clear();

    public List<AudioCommand> Drain()
    {
        var list = new List<AudioCommand>(queue);
        queue.Clear();
        return list;
    }
}
