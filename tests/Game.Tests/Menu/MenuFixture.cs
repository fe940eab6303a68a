using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Ads;
using FortDefence.Game.Battle;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Menu;

/// <summary>
/// A started game (the persistent managers on a temporary data folder) in which a test puts the menu
/// components it needs, each on an object of its own. Class-wide values are cleared on the way in and out.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly TempFolder folder;
    private readonly bool ownsFolder;

    public MenuFixture(bool boot = true, TempFolder? sharedFolder = null, AdSettings? ads = null)
    {
        ResetStatics();
        ownsFolder = sharedFolder == null;
        folder = sharedFolder ?? new TempFolder();
        AdSettings.Current = ads ?? new AdSettings { LoadSeconds = 0f, VideoSeconds = 5f };
        Game = new GameStart(folder.Path);
        if (boot)
        {
            Game.Boot();
        }
    }

    public GameStart Game { get; }
    public HeadlessHost Host => Game.Host;
    public World World => Game.World;

    public T Add<T>(T component, Transform? parent = null) where T : Component =>
        World.CreateObject(typeof(T).Name, parent).AddComponent(component);

    public UiText Text(string name, Transform? parent = null) => World.CreateObject(name, parent).AddComponent(new UiText());

    public UiButton Button(string name, Transform? parent = null) => World.CreateObject(name, parent).AddComponent(new UiButton());

    /// <summary>The two video ad managers of the run.</summary>
    public VideoAdsManagerHandlerScript AddVideoAds()
    {
        var obj = World.CreateObject("AdsManagers");
        obj.AddComponent(new AdmobManagerHandlerScript());
        var video = obj.AddComponent(new VideoAdsManagerHandlerScript());
        Host.RunFrame();
        return video;
    }

    private static void ResetStatics()
    {
        UIAdvancedNotificationManagerScript.ResetStatics();
        GameManagerScript.isBossRewarded_ = false;
        EnemyWavesManagerScript.SetWaves(3);
    }

    public void Dispose()
    {
        Game.Dispose();
        ResetStatics();
        AdSettings.Current = new AdSettings();
        if (ownsFolder)
        {
            folder.Dispose();
        }
    }
}
