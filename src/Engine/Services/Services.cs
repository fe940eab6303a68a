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
    Shift, Delete, Home, End, Alt,
}

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Char }

/// <summary>
/// One thing the player did, in the order it happened. Pointer positions are window pixels;
/// a wheel step is positive away from the player (scroll up).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Wheel = 0f, Key Key = Key.None, char Char = '\0')
{
    public static InputEvent Move(Vector2 at) => new(InputEventKind.PointerMove, at);
    public static InputEvent Down(Vector2 at) => new(InputEventKind.PointerDown, at);
    public static InputEvent Up(Vector2 at) => new(InputEventKind.PointerUp, at);
    public static InputEvent Scroll(Vector2 at, float steps) => new(InputEventKind.Wheel, at, steps);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Typed(char c) => new(InputEventKind.Char, Char: c);

    public bool IsPointer => Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Wheel;
}

/// <summary>
/// The raw input of one frame, as the host read it from the device (or as a test scripted it):
/// the events in the order they happened, and a summary of them. Hosts and tests add events with
/// <see cref="Add"/>, which keeps the summary true; a frame whose summary was set by hand and holds
/// no events is read as the events that summary implies.
/// Pointer coordinates are window pixels, origin top-left.
/// </summary>
public sealed class InputFrame
{
    private readonly List<InputEvent> events = new();
    private readonly List<InputEvent> implied = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float WheelDelta { get; set; }
    public HashSet<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysReleased { get; } = new();

    /// <summary>Keys held at the end of the frame.</summary>
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public IReadOnlyList<InputEvent> Events => events;

    public void Add(InputEvent e)
    {
        events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerDown = true;
                PointerPressed = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerDown = false;
                PointerReleased = true;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Wheel;
                break;
            case InputEventKind.KeyDown:
                KeysPressed.Add(e.Key);
                KeysDown.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                KeysReleased.Add(e.Key);
                KeysDown.Remove(e.Key);
                break;
            case InputEventKind.Char:
                TypedText += e.Char;
                break;
        }
    }

    /// <summary>The events of this frame; for a frame scripted through its summary, the events it implies.</summary>
    public IReadOnlyList<InputEvent> EventsOrImplied()
    {
        if (events.Count > 0)
        {
            return events;
        }
        // Kept from frame to frame: a frame without input allocates nothing.
        implied.Clear();
        implied.Add(InputEvent.Move(PointerPosition));
        if (PointerReleased && PointerPressed && !PointerDown)
        {
            implied.Add(InputEvent.Down(PointerPosition));
            implied.Add(InputEvent.Up(PointerPosition));
        }
        else
        {
            if (PointerReleased)
            {
                implied.Add(InputEvent.Up(PointerPosition));
            }
            if (PointerPressed)
            {
                implied.Add(InputEvent.Down(PointerPosition));
            }
        }
        if (WheelDelta != 0)
        {
            implied.Add(InputEvent.Scroll(PointerPosition, WheelDelta));
        }
        foreach (var key in KeysPressed)
        {
            implied.Add(InputEvent.KeyDown(key));
        }
        return implied;
    }

    public void ClearEdges()
    {
        events.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0f;
        KeysPressed.Clear();
        KeysReleased.Clear();
        TypedText = "";
    }
}

/// <summary>
/// Input as the game sees it in a frame. What the UI took is not reported to the world: a press
/// that landed on a button, a panel or any element that blocks the pointer; a key the UI used
/// (Esc that closed a screen, Tab and Enter moving and pressing the focus); and, while a modal
/// dialog is open, every press and key.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> taken = new();
    private InputFrame frame = new();
    private bool worldPressed;
    private bool allTaken;

    public Vector2 PointerPosition => frame.PointerPosition;
    public bool PointerDown => frame.PointerDown;

    /// <summary>The primary pointer went down this frame on the world, not on the UI.</summary>
    public bool PointerPressed => worldPressed;

    /// <summary>The pointer went down this frame, wherever it landed.</summary>
    public bool PointerPressedAnywhere => frame.PointerPressed;

    public bool PointerReleased => frame.PointerReleased;
    public float WheelDelta => allTaken ? 0f : frame.WheelDelta;

    /// <summary>The pointer is over an element of the UI that blocks it, or a modal dialog is open.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>The key went down this frame and the UI did not take it.</summary>
    public bool KeyPressed(Key key) => !allTaken && !taken.Contains(key) && frame.KeysPressed.Contains(key);

    public bool KeyHeld(Key key) => !allTaken && frame.KeysDown.Contains(key);

    /// <summary>Characters typed this frame (what a text field would take).</summary>
    public string TypedText => frame.TypedText;

    /// <summary>This frame's events in order, as the host read them.</summary>
    public IReadOnlyList<InputEvent> Events => frame.Events;

    internal void Set(InputFrame value)
    {
        frame = value;
        PointerOverUi = false;
        worldPressed = false;
        allTaken = false;
        taken.Clear();
    }

    internal void PressReachedWorld() => worldPressed = true;

    internal void Take(Key key) => taken.Add(key);

    internal void TakeAll()
    {
        allTaken = true;
        worldPressed = false;
    }
}
