using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// The mouse and keyboard as the engine's ordered input events.
///
/// Raylib reports the mouse buttons as a state sampled once a frame, so a press and its release
/// that arrive between two frames are never seen. Where it can, the reader therefore takes the
/// events from the window system as they arrive: it puts its own callbacks on the window (the
/// window library inside Raylib's native binary, reached through the binary's symbol table),
/// records each event, and hands it on to Raylib's callback so Raylib's own state stays right.
/// Where that is not possible (another platform, a binary without symbols) it falls back to the
/// sampled state, and says so once.
/// </summary>
internal sealed unsafe class InputReader
{
    private static readonly Dictionary<int, Key> Keys = BuildKeyMap();

    // The callbacks are called by native code on the main thread while Raylib polls events.
    private static readonly List<InputEvent> Pending = new();
    private static Vector2 cursor;
    private static readonly HashSet<Key> Held = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousCursor;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> previousChar;

    private readonly bool hooked;
    private bool wasDown;

    private InputReader(bool hooked) => this.hooked = hooked;

    /// <summary>Whether events come from the window as they arrive (no tap is lost), not from a sampled state.</summary>
    public bool ReceivesEvents => hooked;

    public static InputReader Create(ILog log)
    {
        bool hooked = false;
        try
        {
            hooked = Hook();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log.Warning($"Input events could not be hooked ({e.Message})");
        }
        if (!hooked)
        {
            log.Warning("Input is sampled once a frame: a click shorter than a frame may be missed");
        }
        cursor = Raylib.GetMousePosition();
        return new InputReader(hooked);
    }

    /// <summary>The events since the last frame, in order, as the engine's input frame.</summary>
    public InputFrame Read()
    {
        var frame = new InputFrame();
        if (hooked)
        {
            // What was held when the last frame ended is held still, unless a release came since.
            frame.KeysDown.UnionWith(Held);
            frame.PointerDown = wasDown;
            frame.PointerPosition = cursor;
            foreach (var e in Pending)
            {
                frame.Add(e);
            }
            Pending.Clear();
            Held.Clear();
            Held.UnionWith(frame.KeysDown);
            wasDown = frame.PointerDown;
            return frame;
        }
        return Sampled(frame);
    }

    private InputFrame Sampled(InputFrame frame)
    {
        var position = Raylib.GetMousePosition();
        frame.PointerDown = wasDown;
        frame.Add(InputEvent.Move(position));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            frame.Add(InputEvent.Up(position));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            frame.Add(InputEvent.Down(position));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            frame.Add(InputEvent.Scroll(position, wheel));
        }
        // Raylib queues the keys that went down since the last frame; 0 ends the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Keys.TryGetValue(code, out var key))
            {
                frame.Add(InputEvent.KeyDown(key));
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue)
            {
                frame.Add(InputEvent.Typed((char)c));
            }
        }
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        wasDown = frame.PointerDown;
        return frame;
    }

    // ---------------------------------------------------------------- the window's callbacks

    private static bool Hook()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        var path = LoadedRaylibPath();
        if (path == null || !NativeLibrary.TryLoad(path, out var library))
        {
            return false;
        }
        var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
            "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
        if (symbols.Count < 6 || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            return false;
        }
        // The exported function tells where the binary was loaded; the others lie at their offsets from it.
        nint load = exported - (nint)symbols["GetWindowHandle"];
        nint At(string name) => load + (nint)symbols[name];
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return false;
        }
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)At("glfwSetMouseButtonCallback");
        var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At("glfwSetCursorPosCallback");
        var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At("glfwSetScrollCallback");
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)At("glfwSetKeyCallback");
        var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)At("glfwSetCharCallback");
        previousButton = setButton(window, &OnButton);
        previousCursor = setCursor(window, &OnCursor);
        previousScroll = setScroll(window, &OnScroll);
        previousKey = setKey(window, &OnKey);
        previousChar = setChar(window, &OnChar);
        return true;
    }

    private static string? LoadedRaylibPath()
    {
        // Raylib-cs loads the binary on its first call; the process's map says from where.
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && (line.EndsWith("/libraylib.so", StringComparison.Ordinal) || line.Contains("/libraylib.so.", StringComparison.Ordinal)))
            {
                return line[slash..].Trim();
            }
        }
        return null;
    }

    private const int Press = 1, Release = 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action is Press or Release)
        {
            Pending.Add(action == Press ? InputEvent.Down(cursor) : InputEvent.Up(cursor));
        }
        if (previousButton != null)
        {
            previousButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        cursor = new Vector2((float)x, (float)y);
        Pending.Add(InputEvent.Move(cursor));
        if (previousCursor != null)
        {
            previousCursor(window, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (y != 0)
        {
            Pending.Add(InputEvent.Scroll(cursor, (float)y));
        }
        if (previousScroll != null)
        {
            previousScroll(window, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // A key held down repeats (action 2): each repeat is a new press, as a held arrow moves the focus on.
        if (Keys.TryGetValue(key, out var k))
        {
            Pending.Add(action == Release ? InputEvent.KeyUp(k) : InputEvent.KeyDown(k));
        }
        if (previousKey != null)
        {
            previousKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (codepoint <= char.MaxValue)
        {
            Pending.Add(InputEvent.Typed((char)codepoint));
        }
        if (previousChar != null)
        {
            previousChar(window, codepoint);
        }
    }

    private static Dictionary<int, Key> BuildKeyMap()
    {
        // Raylib's key codes are the window library's own, so one map serves both paths.
        var map = new Dictionary<int, Key>
        {
            [(int)KeyboardKey.Escape] = Key.Escape,
            [(int)KeyboardKey.Enter] = Key.Enter,
            [(int)KeyboardKey.KpEnter] = Key.Enter,
            [(int)KeyboardKey.Space] = Key.Space,
            [(int)KeyboardKey.Backspace] = Key.Backspace,
            [(int)KeyboardKey.Tab] = Key.Tab,
            [(int)KeyboardKey.Left] = Key.Left,
            [(int)KeyboardKey.Right] = Key.Right,
            [(int)KeyboardKey.Up] = Key.Up,
            [(int)KeyboardKey.Down] = Key.Down,
            [(int)KeyboardKey.LeftShift] = Key.Shift,
            [(int)KeyboardKey.RightShift] = Key.Shift,
            [(int)KeyboardKey.LeftAlt] = Key.Alt,
            [(int)KeyboardKey.RightAlt] = Key.Alt,
            [(int)KeyboardKey.Delete] = Key.Delete,
            [(int)KeyboardKey.Home] = Key.Home,
            [(int)KeyboardKey.End] = Key.End,
        };
        for (int i = 0; i <= 9; i++)
        {
            map[(int)KeyboardKey.Zero + i] = Key.Alpha0 + i;
            map[(int)KeyboardKey.Kp0 + i] = Key.Alpha0 + i;
        }
        for (int i = 0; i < 26; i++)
        {
            map[(int)KeyboardKey.A + i] = Key.A + i;
        }
        for (int i = 0; i < 12; i++)
        {
            map[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        }
        return map;
    }
}

/// <summary>Function offsets from an ELF binary's symbol table (64-bit, little-endian).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF binary");
        }
        var span = data.AsSpan();
        ulong sectionsAt = BitConverter.ToUInt64(span[0x28..]);
        int sectionSize = BitConverter.ToUInt16(span[0x3A..]);
        int sectionCount = BitConverter.ToUInt16(span[0x3C..]);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = Section(span, sectionsAt, sectionSize, s);
            if (BitConverter.ToUInt32(header[4..]) != SymbolTable)
            {
                continue;
            }
            ulong offset = BitConverter.ToUInt64(header[0x18..]);
            ulong size = BitConverter.ToUInt64(header[0x20..]);
            int link = (int)BitConverter.ToUInt32(header[0x28..]);
            ulong entry = BitConverter.ToUInt64(header[0x38..]);
            var strings = Section(span, sectionsAt, sectionSize, link);
            ulong stringsAt = BitConverter.ToUInt64(strings[0x18..]);
            if (entry < 24 || offset + size > (ulong)data.Length)
            {
                throw new InvalidDataException($"{path} has a damaged symbol table");
            }
            for (ulong at = offset; at + 24 <= offset + size; at += entry)
            {
                var symbol = span[(int)at..];
                if ((symbol[4] & 0xF) != FunctionType)
                {
                    continue;
                }
                int nameAt = (int)(stringsAt + BitConverter.ToUInt32(symbol));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                ulong value = BitConverter.ToUInt64(symbol[8..]);
                if (value != 0 && wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> data, ulong sectionsAt, int size, int index)
    {
        ulong at = sectionsAt + (ulong)(index * size);
        if (at + (ulong)size > (ulong)data.Length)
        {
            throw new InvalidDataException("Section header out of the file");
        }
        return data.Slice((int)at, size);
    }
}
