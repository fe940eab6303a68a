namespace FortDefence.Engine;

/// <summary>
/// Animation state: the state being played, how long it has played, and named parameters.
/// It moves nothing by itself; the game's model components read it to pose their parts.
/// </summary>
public sealed class Animator : Component
{
    // An animator holds one to three names of each kind: the first two live in the animator itself,
    // so a crowd's units built in the battle make no table, and a look-up is a compare or two.
    private NamedValues<bool> bools;
    private NamedValues<float> floats;
    private NamedValues<float> stateLengths;

    public string CurrentState { get; private set; } = "Idle";

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime { get; private set; }

    /// <summary>Runs on real time, unaffected by the time scale (menus, the spell bar).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>How many times <see cref="Play"/> was called; lets a model restart a one-shot pose.</summary>
    public int PlayCount { get; private set; }

    /// <summary>States that play once for this long before the model falls back to idle.</summary>
    public void SetStateLength(string state, float seconds) => stateLengths.Set(state, seconds);

    public float StateLength(string state) => stateLengths.TryGet(state, out var l) ? l : 0f;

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

    public void SetBool(string name, bool value) => bools.Set(name, value);
    public bool GetBool(string name) => bools.TryGet(name, out var v) && v;
    public void SetFloat(string name, float value) => floats.Set(name, value);
    public float GetFloat(string name) => floats.TryGet(name, out var v) ? v : 0f;

    /// <summary>The parameters set so far, in the order they were first set (made when asked).</summary>
    public IReadOnlyDictionary<string, bool> Bools => bools.ToDictionary();
    public IReadOnlyDictionary<string, float> Floats => floats.ToDictionary();

    protected internal override void Update()
    {
        StateTime += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
    }

    /// <summary>Values by name (ordinal): two held inline, any more in a table made by the third.</summary>
    private struct NamedValues<T>
    {
        private string? name0;
        private T value0;
        private string? name1;
        private T value1;
        private Dictionary<string, T>? more;

        public readonly bool TryGet(string name, out T value)
        {
            if (name0 != null)
            {
                if (string.Equals(name0, name))
                {
                    value = value0;
                    return true;
                }
                if (name1 != null)
                {
                    if (string.Equals(name1, name))
                    {
                        value = value1;
                        return true;
                    }
                    if (more != null)
                    {
                        return more.TryGetValue(name, out value!);
                    }
                }
            }
            value = default!;
            return false;
        }

        public void Set(string name, T value)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (name0 == null || string.Equals(name0, name))
            {
                name0 = name;
                value0 = value;
            }
            else if (name1 == null || string.Equals(name1, name))
            {
                name1 = name;
                value1 = value;
            }
            else
            {
                (more ??= new(StringComparer.Ordinal))[name] = value;
            }
        }

        public readonly Dictionary<string, T> ToDictionary()
        {
            var all = new Dictionary<string, T>(StringComparer.Ordinal);
            if (name0 != null)
            {
                all[name0] = value0;
            }
            if (name1 != null)
            {
                all[name1] = value1;
            }
            if (more != null)
            {
                foreach (var (name, value) in more)
                {
                    all[name] = value;
                }
            }
            return all;
        }
    }
}
