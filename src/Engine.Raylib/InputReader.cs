namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>This frame's mouse and keyboard, as the engine's input frame.</summary>
internal static class InputReader
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = BuildKeyMap();

    public static InputFrame Read()
    {
        var frame = new InputFrame
        {
            PointerPosition = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            WheelDelta = Raylib.GetMouseWheelMove(),
        };
        // Raylib queues the keys that went down since the last frame; 0 ends the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Keys.TryGetValue((KeyboardKey)code, out var key))
            {
                frame.KeysPressed.Add(key);
            }
        }
        return frame;
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Backspace] = Key.Backspace,
            [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Left] = Key.Left,
            [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up,
            [KeyboardKey.Down] = Key.Down,
        };
        for (int i = 0; i <= 9; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Alpha0 + i;
            map[KeyboardKey.Kp0 + i] = Key.Alpha0 + i;
        }
        for (int i = 0; i < 26; i++)
        {
            map[KeyboardKey.A + i] = Key.A + i;
        }
        for (int i = 0; i < 12; i++)
        {
            map[KeyboardKey.F1 + i] = Key.F1 + i;
        }
        return map;
    }
}
