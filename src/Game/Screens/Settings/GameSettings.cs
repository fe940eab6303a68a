using System.Globalization;
using FortDefence.Engine;

namespace FortDefence.Game.Screens.Settings;

/// <summary>
/// What the player set: volumes (percent), the window, the frame cap, the frame-rate display and
/// whether the first battle's hints were seen. Kept in "settings.txt" in the data folder, never in the
/// save file. Bad values are brought back to sound ones with a warning; the other settings stay.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.txt";

    public int masterVolume { get; set; } = 100;
    public int musicVolume { get; set; } = 80;
    public int effectsVolume { get; set; } = 100;
    public bool fullScreen { get; set; }
    public int windowWidth { get; set; } = WindowOptions.DefaultWidth;
    public int windowHeight { get; set; } = WindowOptions.DefaultHeight;

    /// <summary>30, 60 or 0 for unlimited.</summary>
    public int frameCap { get; set; } = 60;

    public bool showFrameRate { get; set; }
    public bool hintsSeen { get; set; }

    public GameSettings Copy() => (GameSettings)MemberwiseClone();

    public override bool Equals(object? obj) => obj is GameSettings o && Pairs().SequenceEqual(o.Pairs());

    public override int GetHashCode() => string.Join(";", Pairs()).GetHashCode(StringComparison.Ordinal);

    public IEnumerable<KeyValuePair<string, string>> Pairs()
    {
        yield return Pair(nameof(masterVolume), masterVolume);
        yield return Pair(nameof(musicVolume), musicVolume);
        yield return Pair(nameof(effectsVolume), effectsVolume);
        yield return Pair(nameof(fullScreen), fullScreen ? 1 : 0);
        yield return Pair(nameof(windowWidth), windowWidth);
        yield return Pair(nameof(windowHeight), windowHeight);
        yield return Pair(nameof(frameCap), frameCap);
        yield return Pair(nameof(showFrameRate), showFrameRate ? 1 : 0);
        yield return Pair(nameof(hintsSeen), hintsSeen ? 1 : 0);
    }

    private static KeyValuePair<string, string> Pair(string key, int value) => new(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads the file; a missing one gives the defaults, a broken one the defaults for what it broke.</summary>
    public static GameSettings Load(KeyValueFile file, ILog log)
    {
        var settings = new GameSettings();
        var values = file.Read();
        if (values == null)
        {
            return settings;
        }
        foreach (var key in values.Keys)
        {
            if (!settings.Pairs().Any(p => p.Key == key))
            {
                log.Warning($"{FileName}: unknown setting \"{key}\" ignored");
            }
        }
        settings.masterVolume = file.Int(values, nameof(masterVolume)) ?? settings.masterVolume;
        settings.musicVolume = file.Int(values, nameof(musicVolume)) ?? settings.musicVolume;
        settings.effectsVolume = file.Int(values, nameof(effectsVolume)) ?? settings.effectsVolume;
        settings.fullScreen = (file.Int(values, nameof(fullScreen)) ?? 0) != 0;
        settings.windowWidth = file.Int(values, nameof(windowWidth)) ?? settings.windowWidth;
        settings.windowHeight = file.Int(values, nameof(windowHeight)) ?? settings.windowHeight;
        settings.frameCap = file.Int(values, nameof(frameCap)) ?? settings.frameCap;
        settings.showFrameRate = (file.Int(values, nameof(showFrameRate)) ?? 0) != 0;
        settings.hintsSeen = (file.Int(values, nameof(hintsSeen)) ?? 0) != 0;
        settings.Clamp(log, 0, 0);
        return settings;
    }

    /// <summary>
    /// Brings every value into its range, with a warning for each one changed: volumes 0 to 100, a frame
    /// cap of 30, 60 or 0, a window no smaller than the minimum and, once the screen is known (non-zero),
    /// no larger than it. A size that is not positive falls back to the default one. True if anything changed.
    /// </summary>
    public bool Clamp(ILog log, int screenWidth, int screenHeight)
    {
        bool changed = false;
        masterVolume = Volume(nameof(masterVolume), masterVolume);
        musicVolume = Volume(nameof(musicVolume), musicVolume);
        effectsVolume = Volume(nameof(effectsVolume), effectsVolume);
        if (Array.IndexOf(WindowOptions.FrameCaps, frameCap) < 0)
        {
            Warn(nameof(frameCap), frameCap, 60, "30, 60 or 0 (unlimited)");
            frameCap = 60;
        }
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            log.Warning($"{FileName}: window size {windowWidth}×{windowHeight} is not a size; back to {WindowOptions.DefaultWidth}×{WindowOptions.DefaultHeight}");
            windowWidth = WindowOptions.DefaultWidth;
            windowHeight = WindowOptions.DefaultHeight;
            changed = true;
        }
        windowWidth = Size(nameof(windowWidth), windowWidth, WindowOptions.MinWidth, screenWidth);
        windowHeight = Size(nameof(windowHeight), windowHeight, WindowOptions.MinHeight, screenHeight);
        return changed;

        int Volume(string key, int value)
        {
            int clamped = Math.Clamp(value, 0, 100);
            if (clamped != value)
            {
                Warn(key, value, clamped, "0 to 100");
            }
            return clamped;
        }

        int Size(string key, int value, int min, int screen)
        {
            int clamped = Math.Max(value, min);
            if (screen > 0)
            {
                clamped = Math.Min(clamped, Math.Max(screen, min));
            }
            if (clamped != value)
            {
                Warn(key, value, clamped, screen > 0 ? $"{min} to the screen's {screen}" : $"at least {min}");
            }
            return clamped;
        }

        void Warn(string key, int value, int now, string range)
        {
            log.Warning($"{FileName}: {key} {value} is out of range ({range}); set to {now}");
            changed = true;
        }
    }

    /// <summary>Puts the volumes into the mixer and the window wishes into the host's options.</summary>
    public void ApplyTo(World world)
    {
        world.Audio.MasterVolume = masterVolume / 100f;
        world.Audio.SetPlayerVolume(AudioGroups.Music, musicVolume / 100f);
        world.Audio.SetPlayerVolume(AudioGroups.Effects, effectsVolume / 100f);
        var window = world.Window;
        window.Fullscreen = fullScreen;
        window.Width = windowWidth;
        window.Height = windowHeight;
        window.FrameCap = frameCap;
        window.ShowFrameRate = showFrameRate;
    }
}

/// <summary>The mixer's groups the player sets a volume for.</summary>
public static class AudioGroups
{
    public const string Music = "Music";
    public const string Effects = "Effects";
}
