/*
 * Builds a seeded battle on a headless host and gives tests the pieces to drive it. The
 * constructor resets the fixture's statics, starts the host, selects any named spells, sets the
 * wave count and loads the scene, in that order. Key runs a frame after the press, while Click
 * runs none, so a test that needs the world to react to a click runs frames itself. Outcome turns
 * the state into text, so that two runs compare as strings.
 */
using System.Globalization;
using System.Text;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Pause;
using FortDefence.Game.Spells;
using FortDefence.Game.Tests.Battle;

namespace FortDefence.Game.Tests.Comfort;

/// <summary>The whole battle scene as the game builds it, seeded, with the pieces the comfort tests press.</summary>
internal sealed class ComfortBattle : IDisposable
{
    /// <param name="spells">effect names of the catalogue's spells the player has selected for the bar</param>
    public ComfortBattle(int waves = 5, int seed = 7, string? dataFolder = null, params string[] spells)
    {
        BattleFixture.ResetStatics();
        Host = new HeadlessHost(seed, dataFolder: dataFolder);
        GameContent.RegisterScenes(Host.World);
        if (spells.Length > 0)
        {
            SpellsCatalogue.Register(Host.World);
            // Selecting needs a live player state, which gets half a second of running before
            // FindSpell is asked.
            var state = Host.World.CreateObject("PlayerStateManager").AddComponent(new PlayerStateManagerScript());
            Host.RunSeconds(0.5f);
            foreach (var name in spells)
            {
                state.SpellSelection(state.FindSpell(name)!);
            }
        }
        // SetWaves is static, so it comes after the reset above and before the scene is loaded.
        EnemyWavesManagerScript.SetWaves(waves);
        Host.LoadScene(GameContent.BattleScene);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIPauseManagerScript Pause => World.FindObjectOfType<UIPauseManagerScript>()!;
    public UISpellsBarsContainsHandler Bar => World.FindObjectOfType<UISpellsBarsContainsHandler>()!;
    public GameManagerScript Manager => World.FindObjectOfType<GameManagerScript>()!;
    public EnemyWavesManagerScript Waves => World.FindObjectOfType<EnemyWavesManagerScript>()!;

    public void Key(Key key)
    {
        Host.PressKey(key);
        Host.RunFrame();
    }

    public GameObject Named(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public void Click(string name)
    {
        var button = Named(name).GetComponent<UiButton>()!;
        // The click is raised on the button itself, without a pointer, so whether it is shown has
        // to be checked here.
        Assert.True(button.GameObject.ActiveInHierarchy, name + " is shown");
        button.Click();
    }

    /// <summary>Everything a battle's outcome is made of, to the bit: counters, the door, every enemy and ally, the next draw.</summary>
    public string Outcome()
    {
        var text = new StringBuilder();
        var m = Manager;
        text.Append(CultureInfo.InvariantCulture, $"{m.battleOutcome} wave {Waves.currWave} kills {m.inGameTempMaxMonsterKilled} dmg {m.inGameTempMaxDamage:R} exp {m.inGameTempExperience:R} ");
        text.Append(CultureInfo.InvariantCulture, $"door {m.doorHandler!.doorEntity.health:R} crystals {m.cristalsCount} time {World.Time.TotalTime:R}\n");
        foreach (var e in World.FindObjectsOfType<EnemyHandlerScript>())
        {
            text.Append(CultureInfo.InvariantCulture, $"E {e.Name} {e.Transform.Position.X:R} {e.Transform.Position.Z:R}\n");
        }
        foreach (var a in World.FindObjectsOfType<AllyHandlerScript>())
        {
            text.Append(CultureInfo.InvariantCulture, $"A {a.Name} {a.Transform.Position.X:R} {a.Transform.Position.Z:R}\n");
        }
        // Two runs that drew a different count of random numbers part here even if all else
        // agrees. Value() also moves the generator on, so a second call of Outcome would give
        // another text.
        text.Append(CultureInfo.InvariantCulture, $"next draw {World.Random.Value():R}");
        return text.ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        // Statics outlive the host, so they are cleared for the next test too.
        BattleFixture.ResetStatics();
    }
}
