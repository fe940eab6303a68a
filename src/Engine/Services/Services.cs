using System.Numerics;

namespace FortDefence.Engine;

/// <summary>Key-value preferences that survive restarts.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);

    /// <summary>Writes pending changes; implementations also save on every change.</summary>
    void Save();
}

public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Uniform random numbers. Integer ranges include both ends; real ranges are closed.</summary>
public interface IRandom
{
    /// <summary>A float in [0, 1].</summary>
    float Value();

    int RangeInclusive(int min, int max);

    float Range(float min, float max);

    /// <summary>
    /// A second source that draws, from here on, exactly what this one would; null when the source cannot
    /// be copied. Lets a plan drawn at one moment be drawn piece by piece later, without keeping it all.
    /// </summary>
    IRandom? Fork() => null;
}

/// <summary>The device's local clock and time zone.</summary>
public interface IClock
{
    DateTime Now { get; }
    TimeZoneInfo TimeZone { get; }
}

/// <summary>Opens an address in the user's browser. Only http and https addresses are opened.</summary>
public interface IBrowser
{
    bool Open(string url);
}

/// <summary>What the device offers beyond the window: keeping the screen on.</summary>
public interface IDevice
{
    bool KeepScreenOn { get; set; }
}

/// <summary>The application's persistent-data folder.</summary>
public interface IDataFolder
{
    string Path { get; }
}

/// <summary>Keys the game reads. Values are the engine's own; backends map to them.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The raw input of one frame, as the host read it from the device (or as a test scripted it).
/// Pointer coordinates are window pixels, origin top-left.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float WheelDelta { get; set; }
    public HashSet<Key> KeysPressed { get; } = new();

    public void ClearEdges()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0f;
        KeysPressed.Clear();
    }
}

/// <summary>
/// Input as the game sees it in a frame. A press that the UI took (it landed on a button, a panel
/// or any element that blocks the pointer) is not reported to the world.
/// </summary>
public sealed class InputState
{
    private InputFrame frame = new();

    public Vector2 PointerPosition => frame.PointerPosition;
    public bool PointerDown => frame.PointerDown;

    /// <summary>The primary pointer went down this frame on the world, not on the UI.</summary>
    public bool PointerPressed => frame.PointerPressed && !PointerOverUi;

    /// <summary>The pointer went down this frame, wherever it landed.</summary>
    public bool PointerPressedAnywhere => frame.PointerPressed;

    public bool PointerReleased => frame.PointerReleased;
    public float WheelDelta => frame.WheelDelta;

    /// <summary>The pointer is over an element of the UI that blocks it.</summary>
    public bool PointerOverUi { get; internal set; }

    public bool KeyPressed(Key key) => frame.KeysPressed.Contains(key);

    internal void Set(InputFrame value)
    {
        frame = value;
        PointerOverUi = false;
    }
}
