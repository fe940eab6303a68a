namespace FortDefence.Engine;

/// <summary>
/// Animation state: the state being played, how long it has played, and named parameters.
/// It moves nothing by itself; the game's model components read it to pose their parts.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<string, bool> NoBools = new(0);
    private static readonly Dictionary<string, float> NoFloats = new(0);

    // Each made by its first entry: most of a crowd's animators use one or two of the three.
    private Dictionary<string, bool>? bools;
    private Dictionary<string, float>? floats;
    private Dictionary<string, float>? stateLengths;

    public string CurrentState { get; private set; } = "Idle";

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime { get; private set; }

    /// <summary>Runs on real time, unaffected by the time scale (menus, the spell bar).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>How many times <see cref="Play"/> was called; lets a model restart a one-shot pose.</summary>
    public int PlayCount { get; private set; }

    /// <summary>States that play once for this long before the model falls back to idle.</summary>
    public void SetStateLength(string state, float seconds) => (stateLengths ??= new(StringComparer.Ordinal))[state] = seconds;

    public float StateLength(string state) => stateLengths != null && stateLengths.TryGetValue(state, out var l) ? l : 0f;

    /// <summary>0 to 1 through a state of known length; 0 for looping states.</summary>
    public float NormalizedTime
    {
        get
        {
            float length = StateLength(CurrentState);
            return length > 0f ? Math.Clamp(StateTime / length, 0f, 1f) : 0f;
        }
    }

    public bool IsPlaying(string state) =>
        CurrentState == state && (StateLength(state) <= 0f || StateTime < StateLength(state));

    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0f;
        PlayCount++;
    }

    public void SetBool(string name, bool value) => (bools ??= new(StringComparer.Ordinal))[name] = value;
    public bool GetBool(string name) => bools != null && bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => (floats ??= new(StringComparer.Ordinal))[name] = value;
    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var v) ? v : 0f;

    public IReadOnlyDictionary<string, bool> Bools => bools ?? NoBools;
    public IReadOnlyDictionary<string, float> Floats => floats ?? NoFloats;

    protected internal override void Update()
    {
        StateTime += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
    }
}
