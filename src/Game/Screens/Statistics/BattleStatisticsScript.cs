using External_Tools;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Screens.Statistics;

/// <summary>
/// Watches one battle for the statistics: the spells cast from the bar by element and the time played
/// (real seconds, pauses left out). When the battle ends, or is left or quit while it still runs (counted lost),
/// its figures are added to the player's totals and the file is written once.
/// </summary>
public sealed class BattleStatisticsScript : Component
{
    private readonly Dictionary<DamageType, int> casts_ = new();
    private GameManagerScript? gameManager_;
    private EnemyWavesManagerScript? waves_;
    private UISpellsBarsContainsHandler? spellBar_;
    private GameObject? lastCast_;
    private double seconds_;
    private bool recorded_;

    public bool recorded => recorded_;

    public IReadOnlyDictionary<DamageType, int> casts => casts_;

    protected override void Start()
    {
        gameManager_ = FindObjectOfType<GameManagerScript>();
        waves_ = FindObjectOfType<EnemyWavesManagerScript>();
        spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();
    }

    protected override void LateUpdate()
    {
        if (recorded_ || !gameManager_.IsAlive())
        {
            return;
        }
        if (!Time.Paused)
        {
            seconds_ += Time.UnscaledDeltaTime;
        }
        CountCast();
        // A quit closes the window after this frame, with no scene change to tell of it.
        if (gameManager_!.battleOutcome != BattleOutcome.running || World.Window.QuitRequested)
        {
            Record();
        }
    }

    private void CountCast()
    {
        var cast = spellBar_.IsAlive() ? spellBar_!.lastCast : null;
        if (cast == null || ReferenceEquals(cast, lastCast_))
        {
            return;
        }
        lastCast_ = cast;
        var element = ElementOf(spellBar_!, cast.Name);
        if (element != DamageType.none)
        {
            casts_[element] = casts_.GetValueOrDefault(element) + 1;
        }
    }

    /// <summary>The element of the bar's slot whose effect the cast is; none for the summon.</summary>
    public static DamageType ElementOf(UISpellsBarsContainsHandler bar, string castName)
    {
        if (bar.frostSpellObj?.Name == castName) return DamageType.frost;
        if (bar.fireSpellObj?.Name == castName) return DamageType.fire;
        if (bar.natureSpellObj?.Name == castName) return DamageType.nature;
        if (bar.physicsSpellObj?.Name == castName) return DamageType.physics;
        if (bar.magicSpellObj?.Name == castName) return DamageType.magic;
        return DamageType.none;
    }

    private void Record()
    {
        // At the scene's end the battle controller may be going with it; its figures are still there.
        if (recorded_ || gameManager_ == null)
        {
            return;
        }
        recorded_ = true;
        var m = gameManager_!;
        bool won = m.battleOutcome == BattleOutcome.won;
        int kills = m.inGameTempMaxMonsterKilled;
        bool boss = m.inGameTempBossKilled;
        double damage = m.inGameTempMaxDamage;
        int wave = waves_.IsAlive() ? waves_!.currWave : 0;
        double seconds = seconds_;
        var casts = new Dictionary<DamageType, int>(casts_);
        var file = PlayerStatistics.File(World);
        var log = World.Log;
        // Read, add and write off the frame, in turn with the saves: the battle's last frame does not wait
        // on the disk. Each battle has its own turn, so two in quick succession both count.
        SaveWriter.Shared.Submit(file.FilePath + "#" + Interlocked.Increment(ref records_), () =>
        {
            var stats = PlayerStatistics.Load(file, log);
            stats.AddBattle(won, kills, boss, damage, wave, seconds, casts);
            stats.Save(file);
        });
    }

    private static int records_;

    protected override void OnDestroy()
    {
        // Left through the menu mid-battle: it still counts, as a battle not won.
        CountCast();
        Record();
    }
}
