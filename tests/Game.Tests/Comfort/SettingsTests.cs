/*
 * Checks that player settings survive from one run to the next and that bad files do no harm. A
 * run is a HeadlessHost on the test's folder; the settings manager exists as soon as Start has
 * registered the scenes, so a test that supplies a file writes it before calling Start. Changes
 * are made through Manager or through the window, then checked in the file or in a second host
 * built after the first is disposed.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Tests.Comfort;

public sealed class SettingsTests : TempDataFolder
{
    public SettingsTests()
        : base("settings")
    {
    }

    /// <summary>
    /// No scene is loaded, as the settings do not need one. The caller owns the host and disposes
    /// it.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(dataFolder: Folder);
        GameContent.RegisterScenes(host.World);
        return host;
    }

    private static SettingsManagerScript Manager(HeadlessHost host) => host.World.FindObjectOfType<SettingsManagerScript>()!;

    private string FilePath => Path.Combine(Folder, GameSettings.FileName);

    [Fact]
    public void SettingsChangedInOneRunAreFoundAndAppliedInTheNext()
    {
        using (var first = Start())
        {
            // The values chosen here differ from the defaults, so finding them later proves they
            // were saved and read.
            Manager(first).Change(s =>
            {
                s.masterVolume = 40;
                s.musicVolume = 10;
                s.effectsVolume = 75;
                s.fullScreen = true;
                s.frameCap = 30;
                s.showFrameRate = true;
            });
        }
        using var second = Start();
        var world = second.World;
        var settings = Manager(second).settings;
        Assert.Equal((40, 10, 75, true, 30, true), (settings.masterVolume, settings.musicVolume, settings.effectsVolume, settings.fullScreen, settings.frameCap, settings.showFrameRate));
        Assert.Equal(0.4f, world.Audio.MasterVolume, 3);
        // The player's music volume multiplies the snapshot's, never replaces it.
        world.Audio.DefineSnapshot("Calm", new Dictionary<string, float> { ["Music"] = 0.5f });
        world.Audio.TransitionToSnapshot("Calm", 0f);
        // Master 0.4 times music 0.1 times the snapshot's 0.5 gives 0.02.
        Assert.Equal(0.4f * 0.1f * 0.5f, world.Audio.OutputVolume(AudioGroups.Music), 4);
        // The snapshot names no effects volume, so only 0.4 times 0.75 counts, which is 0.3.
        Assert.Equal(0.4f * 0.75f, world.Audio.OutputVolume(AudioGroups.Effects), 4);
        Assert.True(world.Window.Fullscreen);
        Assert.Equal(30, world.Window.FrameCap);
        Assert.True(world.Window.ShowFrameRate);
    }

    /// <summary>
    /// Volumes are held to 0 and 100, and a frame cap of 45 falls back to 60 while 0 is accepted. A
    /// negative width sends both sides of the window back to 1280 by 720, even though the height of
    /// 500 could be read; sizes that are merely too small are raised to the minimum. A number too
    /// large for an int ends at int.MaxValue, and a word in place of a number leaves the default.
    /// Keys that are absent keep their defaults, such as 80 for music.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool> BadFiles => new()
    {
        // content, master, music, width, height, frame cap, full screen
        { "masterVolume=250\nmusicVolume=-5\nframeCap=45\nfullScreen=1\n", 100, 0, 1280, 720, 60, true },
        { "windowWidth=-100\nwindowHeight=500\nmusicVolume=33\n", 100, 33, 1280, 720, 60, false },
        { "windowWidth=100\nwindowHeight=50\nframeCap=0\n", 100, 80, WindowOptions.MinWidth, WindowOptions.MinHeight, 0, false },
        { "masterVolume=loud\nthis line is no setting\nmusicVolume=12\nwindowWidth=99999999999999\n", 100, 12, int.MaxValue, 720, 60, false },
        { "\u0001\u0002=\u00ff\nmasterVolume=7", 7, 80, 1280, 720, 60, false },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadValuesAreBroughtBackWithAWarningAndTheOthersKept(string content, int master, int music, int width, int height, int cap, bool full)
    {
        File.WriteAllText(FilePath, content);
        using var host = Start();
        var s = Manager(host).settings;
        Assert.Equal((master, music, width, height, cap, full), (s.masterVolume, s.musicVolume, s.windowWidth, s.windowHeight, s.frameCap, s.fullScreen));
        // The player's values change without being asked, so the log has to mention it in each
        // case.
        Assert.Contains(host.Log.Lines, l => l.Level == "warning");
    }

    [Fact]
    public void AFileThatIsNotTextIsKeptAsideAndTheDefaultsTaken()
    {
        var garbage = new byte[] { 0x00, 0xFF, 0xFE, 0x13, 0x80, 0x81, 0x00, 0x3D, 0x31 };
        File.WriteAllBytes(FilePath, garbage);
        using var host = Start();
        var s = Manager(host).settings;
        // The comparison is by value: the loaded settings are another instance with the same
        // contents.
        Assert.Equal(new GameSettings(), s);
        // The bytes must survive unchanged under the added suffix, since the file itself is
        // overwritten by the next save.
        Assert.Equal(garbage, File.ReadAllBytes(FilePath + KeyValueFile.UnreadableSuffix));
        Assert.Contains(host.Log.Lines, l => l.Level == "warning" && l.Message.Contains(KeyValueFile.UnreadableSuffix));
        // The next change writes a sound file over it.
        Manager(host).Change(x => x.musicVolume = 5);
        Assert.Contains("musicVolume=5", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AWindowLargerThanTheScreenIsShrunkOnceTheScreenIsKnown()
    {
        File.WriteAllText(FilePath, "windowWidth=4000\nwindowHeight=3000\nmasterVolume=20\n");
        using var host = Start();
        // No screen size has been given yet, so the large width is kept for now.
        Assert.Equal(4000, Manager(host).settings.windowWidth);
        host.World.Window.ScreenWidth = 1920;
        host.World.Window.ScreenHeight = 1080;
        host.RunFrame();
        var s = Manager(host).settings;
        // Both sides come down to the screen's size, while the volume from the same file is left
        // alone.
        Assert.Equal((1920, 1080, 20), (s.windowWidth, s.windowHeight, s.masterVolume));
        Assert.Equal((1920, 1080), (host.World.Window.Width, host.World.Window.Height));
        Assert.Contains("windowWidth=1920", File.ReadAllText(FilePath));
    }

    [Fact]
    public void WhatThePlayerDoesToTheWindowIsKept()
    {
        using (var host = Start())
        {
            // F11, as the window reports it.
            host.World.Window.Fullscreen = true;
            host.RunFrame();
            // Full screen is saved within one frame, unlike a resize, which waits for the delay
            // below.
            Assert.Contains("fullScreen=1", File.ReadAllText(FilePath));
            host.World.Window.Fullscreen = false;
            host.RunFrame();
            // A drag of the window's corner: many sizes, the last one kept.
            for (int w = 1000; w <= 1100; w += 20)
            {
                host.World.Window.Width = w;
                host.World.Window.Height = 700;
                host.RunFrame();
            }
            // The size is saved only after ResizeSaveDelay, so the extra 0.1 seconds carries the
            // run past that moment before the host is disposed.
            host.RunSeconds(SettingsManagerScript.ResizeSaveDelay + 0.1f);
        }
        using var next = Start();
        var s = Manager(next).settings;
        // The window ends at 1100 by 700, the last step of the drag, and full screen was switched
        // off again before it.
        Assert.Equal((false, 1100, 700), (s.fullScreen, s.windowWidth, s.windowHeight));
        Assert.Equal((1100, 700), (next.World.Window.Width, next.World.Window.Height));
    }
}
