/*
 * Gives the ad tests a running headless host whose scenes create the ad managers. The constructor
 * installs the settings in the static AdSettings.Current before it loads scene 1, so the managers
 * start under them, and then runs one frame. Tests reach the managers through their static fields,
 * and Dispose puts default settings back for the next test.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Ads;

namespace FortDefence.Game.Tests.Ads;

/// <summary>A headless world with two bare scenes (1 menu, 2 battle), each carrying the ad managers.</summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(AdSettings settings)
    {
        AdSettings.Current = settings;
        Host = new HeadlessHost();
        Host.RegisterScene(new SceneDefinition(1, "MainMenu", AddManagers));
        Host.RegisterScene(new SceneDefinition(2, "GamePlayScene", AddManagers));
        // This scene creates no managers, so loading it shows what happens where a scene brings
        // none of its own.
        Host.RegisterScene(new SceneDefinition(3, "Other", _ => { }));
        Host.LoadScene(1);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedAdPlatform Platform => SimulatedAdPlatform.For(World);
    public VideoAdsManagerHandlerScript Video => VideoAdsManagerHandlerScript.videoAdsManager_!;
    public AdmobManagerHandlerScript Admob => AdmobManagerHandlerScript.admobManager_!;

    /// <summary>
    /// Zero load time removes the wait for an ad, while video and retry keep 5 seconds for tests to
    /// step through.
    /// </summary>
    public static AdSettings Instant(AdFillMode fill = AdFillMode.Always) =>
        new() { Fill = fill, LoadSeconds = 0f, VideoSeconds = 5f, RetrySeconds = 5f };

    private static void AddManagers(World world)
    {
        var obj = world.CreateObject("AdsManagers");
        obj.AddComponent(new AdmobManagerHandlerScript());
        obj.AddComponent(new VideoAdsManagerHandlerScript());
    }

    public void Dispose()
    {
        Host.Dispose();
        AdSettings.Current = new AdSettings();
    }
}
