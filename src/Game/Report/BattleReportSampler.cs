using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Screens;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Report;

/// <summary>
/// Lives in the battle scene and fills its <see cref="BattleReport"/>: a sample every
/// <see cref="BattleReport.SampleSeconds"/> of game time, and every blow, kill, cast and door hit as it
/// happens, until the battle ends and its result panel shows. It only reads the battle: nothing it does changes the play.
/// </summary>
public sealed class BattleReportSampler : Component
{
    private GameManagerScript? manager_;
    private EnemyWavesManagerScript? waves_;
    private UISpellsBarsContainsHandler? spellBar_;
    private GameObject? lastCast_;
    private float time_;
    private float nextSample_;
    private int killsSeen_;
    private bool ended_;
    private float? endedAt_;

    public BattleReport report { get; } = new();

    protected override void Start()
    {
        manager_ = FindObjectOfType<GameManagerScript>();
        waves_ = FindObjectOfType<EnemyWavesManagerScript>();
        spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();
        if (manager_ == null)
        {
            return;
        }
        manager_.damageDealt += (damage, source) => report.AddDamage(source, damage);
        manager_.doorReached += type => report.DoorHits.Add(new DoorHit(time_, Wave, type));
        report.DoorMaxHealth = manager_.doorHandler?.doorEntity.maxHealth ?? 0f;
        Sample();
    }

    private int Wave => waves_.IsAlive() ? waves_!.currWave : 0;

    protected override void LateUpdate()
    {
        if (ended_ || !manager_.IsAlive())
        {
            return;
        }
        time_ += Time.DeltaTime;
        var m = manager_!;
        if (m.inGameTempMaxMonsterKilled != killsSeen_)
        {
            report.AddKills(Wave, m.inGameTempMaxMonsterKilled - killsSeen_);
            killsSeen_ = m.inGameTempMaxMonsterKilled;
        }
        var cast = spellBar_.IsAlive() ? spellBar_!.lastCast : null;
        if (cast != null && !ReferenceEquals(cast, lastCast_))
        {
            lastCast_ = cast;
            report.Casts.Add(time_);
        }
        if (report.DoorFellAt == null && m.doorHandler?.isOpen == true)
        {
            report.DoorFellAt = time_;
            report.DoorFellWave = Wave;
        }
        bool over = m.battleOutcome != BattleOutcome.running;
        if (over && endedAt_ == null)
        {
            endedAt_ = time_;
            report.Outcome = m.battleOutcome.ToString();
            report.EndTime = time_;
            report.WaveReached = Wave;
        }
        // Blows still land until the result panel reads its figures: sampling goes on until it shows.
        bool last = over && (FindObjectOfType<UIGameResumePanelScript>() != null || time_ - endedAt_ > 3f);
        if (time_ >= nextSample_ || last)
        {
            Sample();
        }
        ended_ = last;
    }

    private void Sample()
    {
        var m = manager_!;
        report.AddSample(time_, m.doorHandler?.doorEntity.health ?? 0f, m.cristalsCount);
        if (endedAt_ == null)
        {
            report.EndTime = time_;
            report.WaveReached = Wave;
        }
        report.MaxWaves = waves_.IsAlive() ? waves_!.maxWaveGenerated : 0;
        nextSample_ = time_ + BattleReport.SampleSeconds;
    }
}
