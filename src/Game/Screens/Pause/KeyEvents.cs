using FortDefence.Engine;

namespace FortDefence.Game.Screens.Pause;

/// <summary>Keys read from the frame's events, where an open modal screen hides them from <see cref="InputState.KeyPressed"/>.</summary>
public static class KeyEvents
{
    /// <summary>The key went down this frame, whatever the UI took.</summary>
    public static bool WentDown(this InputState input, Key key)
    {
        foreach (var e in input.Events)
        {
            if (e.Kind == InputEventKind.KeyDown && e.Key == key)
            {
                return true;
            }
        }
        return false;
    }
}
