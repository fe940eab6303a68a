using FortDefence;
using FortDefence.Engine;
using FortDefence.Engine.Raylib;
using FortDefence.Game.Content;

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
    Console.WriteLine("  --screenshot FILE  capture the window to a PNG file after the last frame (frame " + CommandLine.DefaultScreenshotFrames + " without --frames), then exit");
    return 0;
}

// Compiled ahead on a thread of its own while the loading screen and the menu show, so no battle frame waits for the compiler.
_ = CodeWarmUp.Start(typeof(World).Assembly, typeof(GameContent).Assembly);
var log = new ConsoleLog();
DataFolder folder;
try
{
    folder = new DataFolder(options.DataDir ?? DataFolder.DefaultPath());
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"FortDefence cannot use the data folder {options.DataDir ?? DataFolder.DefaultPath()}: {e.Message}");
    return UsageExitCode;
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
    Random = new SeededRandom(seed),
    // Eye candy draws from its own sequence so it never shifts the gameplay draws.
    CosmeticRandom = new SeededRandom(unchecked(seed * 7919 + 17)),
});
GameContent.RegisterScenes(world);
RenderCheckScene.Register(world);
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
world.Scenes.SceneLoaded += name => log.Info($"Scene \"{name}\" loaded");
world.Scenes.LoadImmediately(options.Scene);
// A scripted run (a frame count) steps exactly 1/60 s a frame, so it shows the same thing on any machine.
if (!host.Run(options.FramesToRun, options.Screenshot, fixedFrameTime: options.FramesToRun != null))
{
    Console.Error.WriteLine($"FortDefence could not write the screenshot {options.Screenshot}");
    return 1;
}
return 0;
