using FortDefence;
using FortDefence.Engine;
using FortDefence.Engine.Raylib;
using External_Tools;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Simulation;

const int UsageExitCode = 2;

var options = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(CommandLine.Usage);
    return UsageExitCode;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    Console.WriteLine("  --data-dir DIR     where the save file and the preferences live (default: " + DataFolder.DefaultPath() + ")");
    Console.WriteLine("  --seed N           seed of the game's random draws (default: from the clock)");
    Console.WriteLine("  --scene N          scene to start in: 0 loading, 1 menu, 2 battle (default 0); " + RenderCheckScene.BuildIndex + " shows every kind of drawing, for developers");
    Console.WriteLine("  --frames N         run N frames of 1/60 s each, then exit");
    Console.WriteLine("  --replay FILE      play a recorded battle (from the data folder's Replays/) in the window; Space pauses, 1/2/4 set the speed; the save is never touched");
    Console.WriteLine("  --screenshot FILE  capture the window to a PNG file after the last frame (frame " + CommandLine.DefaultScreenshotFrames + " without --frames), then exit");
    return 0;
}

if (options.SimulateWorker != null)
{
    return SimulationWorker.Run(options);
}

if (options.Replay != null)
{
    return PlayReplay(options);
}

// Compiled ahead on a thread of its own while the loading screen and the menu show, so no battle frame waits for the compiler.
_ = CodeWarmUp.Start(typeof(World).Assembly, typeof(GameContent).Assembly);
var log = new ConsoleLog();
DataFolder folder;
try
{
    folder = new DataFolder(options.DataDir ?? DataFolder.DefaultPath());
}
catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
{
    Console.Error.WriteLine($"FortDefence cannot use the data folder {options.DataDir ?? DataFolder.DefaultPath()}: {e.Message}");
    return UsageExitCode;
}
if (folder.Problem != null)
{
    // The game still runs; the player is told in the window that progress cannot be saved.
    log.Warning($"The data folder {folder.Path} cannot be created ({folder.Problem}); progress will not be saved until it can be");
}
int seed = options.Seed ?? Environment.TickCount;
var world = new World(new WorldServices
{
    Preferences = new FilePreferences(folder.Path, log),
    DataFolder = folder,
    Log = log,
    Clock = new SystemClock(),
    Browser = new SystemBrowser(log),
    Device = new PlainDevice(),
    // Each battle restarts the draws from a seed of its own, which its replay keeps.
    Random = new ReplayRandom(seed),
    // Eye candy draws from its own sequence so it never shifts the gameplay draws.
    CosmeticRandom = new ReplayRandom(BattleRecording.CosmeticSeed(seed)),
});
GameContent.RegisterScenes(world);
RenderCheckScene.Register(world);
// The level simulator plays its battles in workers of this very program, one process each.
LevelSimulatorScript.RunnerFactory = () => new ProcessSimulationRunner(SimulationWorker.OfThisProgram(), ProcessSimulationRunner.DefaultWorkers);
if (!world.Scenes.Has(options.Scene))
{
    var known = string.Join(", ", world.Scenes.Registered.Select(s => s.BuildIndex).Order());
    Console.Error.WriteLine($"{CommandLine.Usage} (there is no scene {options.Scene}; scenes: {known})");
    return UsageExitCode;
}

using var host = RaylibHost.Open(world, out var problem);
if (host == null)
{
    Console.Error.WriteLine(problem);
    return RaylibHost.NoDisplayExitCode;
}
// Saves are written off the frame; whatever is still on its way when the program ends is written first.
SaveWriter.Shared.Background = true;
AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveWriter.Shared.Flush();
world.Scenes.SceneLoaded += name => log.Info($"Scene \"{name}\" loaded");
if (options.Scene is GameContent.MenuScene or GameContent.BattleScene)
{
    ReadPlayerStateFirst(world);
}
world.Scenes.LoadImmediately(options.Scene);
// A scripted run (a frame count) steps exactly 1/60 s a frame, so it shows the same thing on any machine.
bool captured = host.Run(options.FramesToRun, options.Screenshot, fixedFrameTime: options.FramesToRun != null);
// The window closed in the middle of a battle: its replay is kept, unfinished, and written before the end.
BattleRecorder.LeaveBattleOf(world);
PlayerStateManagerScript.playerStateManager_?.FlushSaves();
SaveWriter.Shared.Flush();
if (!captured)
{
    Console.Error.WriteLine($"FortDefence could not write the screenshot {options.Screenshot}");
    return 1;
}
return 0;

// A scene started directly gets what the loading scene gives the menu: the managers that live for the whole
// run, with the player's save read, so a battle started so earns and keeps what one from the menu does.
static void ReadPlayerStateFirst(World world)
{
    PersistentManagers.Build(world);
    var idle = new InputFrame();
    for (int frame = 0; frame < 600 && PlayerStateManagerScript.playerStateManager_?.isStartUpDone != true; frame++)
    {
        world.Step(RaylibHost.FrameSeconds, idle);
    }
}

// A replay plays in a world of its own on a temporary data folder: the player's save is neither read nor written.
static int PlayReplay(CommandLine options)
{
    var log = new ConsoleLog();
    ReplayPlayback playback;
    try
    {
        playback = ReplayPlayback.Start(ReplayFile.Read(options.Replay!), log);
    }
    catch (ReplayRefusedException e)
    {
        Console.Error.WriteLine($"FortDefence cannot play the replay: {e.Message}. Nothing was played.");
        return 2;
    }
    using (playback)
    {
        if (playback.FirstSize is { } size)
        {
            playback.World.Window.Width = (int)size.X;
            playback.World.Window.Height = (int)size.Y;
        }
        using var host = RaylibHost.Open(playback.World, out var problem);
        if (host == null)
        {
            Console.Error.WriteLine(problem);
            return RaylibHost.NoDisplayExitCode;
        }
        playback.MeasureTextAsRecorded();
        var driver = new ReplayWindow(playback, log);
        host.FrameSource = driver.Next;
        host.Caption = driver.Caption;
        bool captured = host.Run(options.FramesToRun, options.Screenshot, fixedFrameTime: options.FramesToRun != null);
        if (!captured)
        {
            Console.Error.WriteLine($"FortDefence could not write the screenshot {options.Screenshot}");
            return 1;
        }
        return 0;
    }
}
