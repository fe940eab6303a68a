using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Ads;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

/// <summary>
/// A bare battle scene: camera, door, battle controller, a wave manager with no enemy templates (its
/// waves stay empty) and the battle's screens as the game lays them out. Class-wide values are reset
/// on the way in and out.
/// </summary>
internal sealed class BattleScreensWorld : IDisposable
{
    public BattleScreensWorld(int waves = 3, AdSettings? ads = null, bool playerState = false, bool doubleExp = false, bool bossRewarded = false,
        QuestHandler[]? quests = null)
    {
        ResetStatics();
        AdSettings.Current = ads ?? new AdSettings { LoadSeconds = 0f };
        EnemyWavesManagerScript.SetWaves(waves);
        GameManagerScript.isBossRewarded_ = bossRewarded;
        Host = new HeadlessHost();
        Host.RegisterScene(new SceneDefinition(0, "Loading", _ => { }));
        Host.RegisterScene(new SceneDefinition(2, "GamePlayScene", world =>
        {
            if (playerState)
            {
                world.CreateObject("PlayerStateManager").AddComponent<PlayerStateManagerScript>();
            }
            Models.MainCamera(world, BattlefieldLayout.CameraPosition, BattlefieldLayout.CameraLookAt, Palette.Sky);
            var door = world.CreateObject("Door");
            door.Tag = "Door";
            door.Transform.Position = BattlefieldLayout.DoorPosition;
            world.CreateObject("Game_Manager").AddComponent(new GameManagerScript { enterDoorObject_ = door });
            world.CreateObject("Enemy_Waves_Manager").AddComponent(new EnemyWavesManagerScript());
            Hud = BattleHud.Build(world);
        }));
        if (quests != null)
        {
            // The quest manager lives from before the battle, as when it comes from the loading scene.
            Host.World.CreateObject("QuestsManager").AddComponent<QuestsManagerScript>().SelectQuests(quests);
        }
        Host.LoadScene(2);
        PlayerStateManagerScript.isDoubleExp_ = doubleExp;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public BattleHud.Parts Hud { get; private set; } = null!;
    public GameManagerScript Manager => World.FindObjectOfType<GameManagerScript>()!;
    public EnemyWavesManagerScript Waves => World.FindObjectOfType<EnemyWavesManagerScript>()!;
    public UIManagerScript Ui => Hud.UiManager;
    public UIGameResumePanelScript Panel => Hud.ResultPanel;

    public GameObject Named(string name) =>
        World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public UiText Text(string name) => Named(name).GetComponent<UiText>()!;

    /// <summary>A unit the bars can follow: a record and an object standing on the field.</summary>
    public GameObject Unit(string name, Vector3 position)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        return obj;
    }

    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        AdSettings.Current = new AdSettings();
    }
}
