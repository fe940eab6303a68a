/*
 * Prepares the battle's sounds and assembles the battle scene. Prepare is a lazy sequence: each
 * step creates some sounds and yields the progress reached, so it does its work only as the caller
 * enumerates it. Build then starts the recording, sets up navigation and camera, places the
 * scenery, and connects the game and wave managers to the objects just made. The interface layouts
 * come last. The order matters where a later step uses an object that an earlier one created.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Content.Hints;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Content.Pause;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Content.Statistics;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Scenes;

/// <summary>
/// Scene 2: the battlefield in front of the fort, with everything a level designer sets there: the
/// wall and its door, the target behind it, the spawn rift, the magic area and its wall, the defence
/// tower, the forge and its three miners, the battle controller and the wave manager.
/// </summary>
public static class BattleSceneBuilder
{
    public static IEnumerable<float> Prepare()
    {
        // Sounds are made once, while the scene loads behind the bar.
        _ = BattleSounds.Hits;
        // Reading a sound property is what makes the sound, hence the discarded values. Yielding
        // between groups lets the caller update the loading bar instead of waiting for all of
        // them.
        yield return 0.25f;
        _ = BattleSounds.Grunts;
        _ = BattleSounds.Potion;
        _ = BattleSounds.CristalDrop;
        yield return 0.5f;
        _ = BattleSounds.GamePlayMusic;
        yield return 0.75f;
        _ = BattleSounds.BossFightMusic;
        yield return 1f;
    }

    public static void Build(World world)
    {
        // First, before anything draws: the battle's draws start from its own recorded seed.
        BattleRecording.Begin(world);
        // The area reaches 0.3 past the field on the left, right and far sides, but stops exactly
        // at GroundBehind on the near side.
        world.Navigation.Area = new Bounds(
            new Vector3(-BattlefieldLayout.FieldHalfWidth - 0.3f, 0, BattlefieldLayout.FieldFar - 0.3f),
            new Vector3(BattlefieldLayout.FieldHalfWidth + 0.3f, 0, BattlefieldLayout.GroundBehind));
        // Fine enough that the door's gap stays open to planning.
        world.Navigation.CellSize = 0.15f;
        world.Navigation.AgentRadius = 0.2f;

        var camera = Models.MainCamera(world, BattlefieldLayout.CameraPosition, BattlefieldLayout.CameraLookAt, Palette.Sky);
        camera.FieldOfView = BattlefieldLayout.CameraFieldOfView;
        camera.GameObject.AddComponent(new Animator());
        camera.GameObject.AddComponent(new CameraShakeScript());
        Models.Sun(world);

        Scenery.Floor(world);
        Scenery.FortWall(world);
        Scenery.MagicArea(world);
        // Kept for the wave manager below, which receives this transform as its magic wall
        // limitation.
        var magicWall = Scenery.MagicWall(world);
        Scenery.SpawnRift(world);
        BattleProps.DefenceTower(world);
        // The forge comes before the miners because each of them is given its drop point.
        var (_, dropPoint) = BattleProps.Forge(world);
        var miners = world.CreateObject("Mineurs_Posts");
        for (int i = 0; i < BattlefieldLayout.MinerPosts.Length; i++)
        {
            // The posts are world positions, so the miner keeps its place when moved under the
            // common parent.
            BattleProps.Miner(world, i, BattlefieldLayout.MinerPosts[i], dropPoint).Transform.SetParent(miners.Transform, keepWorldPosition: true);
        }

        // Both objects are found by name and are created by Scenery.FortWall, so this lookup must
        // follow that call, and the names must stay the same in both places.
        var door = world.Find("Door");
        var target = world.Find("Status_Target");
        var defeat = world.CreateObject("GameOver_Effect");
        defeat.Transform.Position = BattlefieldLayout.DoorPosition + new Vector3(0, 0.4f, 0);
        // Does not play on its own: the game manager receives it as its game-over effect.
        var defeatEffect = defeat.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, EmissionRate = 40f, StartLifetime = 2f, StartSpeed = 0.6f, StartSize = 0.2f, EndSize = 0.6f,
            ShapeRadius = 0.5f, StartColor = new Color(200, 40, 30, 200), EndColor = new Color(40, 10, 10, 0),
        });
        var manager = world.CreateObject("Game_Manager");
        manager.AddComponent(new GameManagerScript
        {
            enterDoorObject_ = door,
            statusTarget_ = target,
            onGameOverPartEff_ = defeatEffect,
        });

        // The two snapshots differ only in music level, 0.55 against 0.8, with effects at full
        // level in both. The Music key matches the group given to the sources in Music.
        world.Audio.DefineSnapshot("GamePlay", new Dictionary<string, float> { ["Music"] = 0.55f, ["Effects"] = 1f });
        world.Audio.DefineSnapshot("BossFight", new Dictionary<string, float> { ["Music"] = 0.8f, ["Effects"] = 1f });
        var gamePlayMusic = Music(world, "GamePlay_Music", BattleSounds.GamePlayMusic);
        var bossMusic = Music(world, "BossFight_Music", BattleSounds.BossFightMusic);
        // Both tracks loop, so only the normal one starts active. The wave manager holds both
        // objects.
        bossMusic.SetActive(false);
        var waves = world.CreateObject("Enemy_Waves_Manager");
        // ToList gives the manager lists of its own, so adding or removing entries there leaves
        // the shared template collections unchanged.
        waves.AddComponent(new EnemyWavesManagerScript
        {
            magicWallLimitation_ = magicWall,
            minionsEnemyTemplatesList_ = BattleTemplates.MinionEnemies.ToList(),
            monstersEnemyTemplatesList_ = BattleTemplates.MonsterEnemies.ToList(),
            bossEnemyTemplatesList_ = BattleTemplates.BossEnemies.ToList(),
            gamePlayMusicAudioSource_ = gamePlayMusic,
            bossFightMusicAudioSource_ = bossMusic,
            audioMixer_ = world.Audio,
        });

        BattleHud.Build(world);
        SpellBarLayout.Build(world);
        HintsLayout.Build(world);
        PauseLayout.Build(world);
        HelpLayout.Build(world);
        StatisticsLayout.BuildBattle(world);
        // Adds only the report's sampler; the panel that shows its data is attached separately
        // through AddToResultPanel.
        Report.ReportLayout.BuildBattle(world);
        Elements.ElementGlyphImages.BuildFloorGlyphs(world);
    }

    /// <summary>
    /// Returns the object rather than the audio source, so that a whole track can be switched on or
    /// off with SetActive.
    /// </summary>
    private static GameObject Music(World world, string name, AudioClip clip)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent(new AudioSource { Clip = clip, Loop = true, Group = "Music", Volume = 0.6f });
        obj.AddComponent(new MusicOnEnableScript());
        return obj;
    }
}
