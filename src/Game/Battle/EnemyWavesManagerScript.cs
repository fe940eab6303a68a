using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Battle;

/// <summary>The four moments of the schedule the announcement banner tells the player about.</summary>
public enum WaveAnnonce
{
    startWave,
    endWave,
    startBoss,
    endBoss,
}

public enum WaveEnemyType
{
    minions = 0,
    monsters = 1,
    boss = 2,
}

/// <summary>One wave: the enemies it will create, then the ones it still counts as alive.</summary>
public class WaveHandler
{
    private readonly EnemyWavesManagerScript? enemyWaveManager_;
    private readonly List<ObjectTemplate> enemyList_;
    private readonly List<GameObject> enemyObjectList_ = new();
    private readonly List<WaveEnemyType> waveEnemyType_;
    private readonly int enemyCount_;

    public WaveHandler(List<ObjectTemplate> _enemyList, List<WaveEnemyType> _waveEnemyType, EnemyWavesManagerScript? _enemyWaveManager)
    {
        enemyList_ = new List<ObjectTemplate>(_enemyList);
        waveEnemyType_ = new List<WaveEnemyType>(_waveEnemyType);
        enemyWaveManager_ = _enemyWaveManager;
        enemyCount_ = enemyList_.Count;
    }

    public IReadOnlyList<ObjectTemplate> enemyList => enemyList_;
    public IReadOnlyList<GameObject> enemyObjectList => enemyObjectList_;
    public IReadOnlyList<WaveEnemyType> waveEnemyType => waveEnemyType_;
    public int enemyCount => enemyCount_;

    /// <summary>Creates every enemy of the wave at once, each at a random spot of the box between the two corners.</summary>
    public void Activated(Vector3 vecA, Vector3 vecB)
    {
        if (enemyWaveManager_ == null)
        {
            return;
        }
        var world = enemyWaveManager_.World;
        var random = world.Random;
        foreach (var template in enemyList_)
        {
            var position = new Vector3(
                random.Range(vecB.X, vecA.X),
                random.Range(vecB.Y, vecA.Y),
                random.Range(vecB.Z, vecA.Z));
            var enemy = world.Instantiate(template, position);
            enemy.AddComponent<WaveEnemyAffiliate>().SetConfig(this);
            enemyObjectList_.Add(enemy);
        }
    }

    /// <summary>Each enemy of the wave reports here once when it dies; the last one ends the wave.</summary>
    public void CheckEnemyKilled(GameObject obj)
    {
        if (enemyObjectList_.Count <= 1)
        {
            // The wave is over: it holds on to none of its dead.
            enemyObjectList_.Clear();
            enemyWaveManager_?.NextWave();
            return;
        }
        enemyObjectList_.Remove(obj);
    }
}

/// <summary>Ties a spawned enemy to its wave.</summary>
public class WaveEnemyAffiliate : Component
{
    public WaveHandler? waveHandler { get; private set; }

    public void SetConfig(WaveHandler _waveHandler) => waveHandler = _waveHandler;
}

/// <summary>
/// Plans the waves of the level and plays them one after another: a pause with a countdown, the start
/// announcement, all the wave's enemies at once. Each wave is drawn when the one before it starts. The
/// boss wave comes last; once it is cleared the battle is won.
/// </summary>
public class EnemyWavesManagerScript : Component
{
    public static readonly Vector3 SpawnCornerA = new(2.5f, 0f, -5f);
    public static readonly Vector3 SpawnCornerB = new(-2.5f, 0f, -6f);

    private static int setWave_ = 3;

    // Set in the scene.
    public Transform? magicWallLimitation_;
    public UiImage? waveProgressImg_;
    public List<ObjectTemplate> minionsEnemyTemplatesList_ = new();
    public List<ObjectTemplate> monstersEnemyTemplatesList_ = new();
    public List<ObjectTemplate> bossEnemyTemplatesList_ = new();
    public GameObject? gamePlayMusicAudioSource_;
    public GameObject? bossFightMusicAudioSource_;
    public AudioSystem? audioMixer_;
    public float timeOut_ = 5f;
    public int enemyCountRatio_ = 6;

    private List<WaveHandler> waveHandlerList_ = new();
    private GameManagerScript? gameManager_;
    private int currIndex_;
    private float lastMagicWallRange_;
    private Vector3 initialScale_ = Vector3.One;

    // The waves are drawn as they come: the plan's draws come from a copy of the gameplay source taken at
    // the start, while the source itself steps past them as if they had all been drawn then. The battle's
    // other draws thus come out as before, and a battle holds one wave's list at a time, not all of them.
    private IRandom? planRandom_;
    private int wavesToDraw_;
    private int planRatio_;

    public static int setWave => setWave_;

    /// <summary>The waves drawn and not yet started: the next one.</summary>
    public List<WaveHandler> waveHandlerList
    {
        get => waveHandlerList_;
        set => waveHandlerList_ = value ?? new List<WaveHandler>();
    }

    /// <summary>The waves still to come, drawn or not.</summary>
    public int wavesLeft => waveHandlerList_.Count + wavesToDraw_;

    public int maxWaveGenerated { get; private set; }
    public int currWave => currIndex_;
    public float lastMagicWallRange => lastMagicWallRange_;

    /// <summary>Every announcement asked for, in order.</summary>
    public List<WaveAnnonce> annoncementsMade { get; } = new();

    public static void SetWaves(int value) => setWave_ = value;

    protected override void Awake()
    {
        gameManager_ = FindObjectOfType<GameManagerScript>();
        FindHud();
        if (magicWallLimitation_ != null)
        {
            initialScale_ = magicWallLimitation_.LocalScale;
        }
        GenerateLevelWaves(setWave_);
        NextWave();
        audioMixer_?.TransitionToSnapshot("GamePlay", 1f);
        gamePlayMusicAudioSource_?.SetActive(true);
    }

    /// <summary>
    /// Plans the level's waves: each grows by one enemy over the one before, the last is the boss. Only
    /// the first is drawn now; each following one is drawn when the wave before it starts.
    /// </summary>
    public void GenerateLevelWaves(int wavesCount)
    {
        maxWaveGenerated = wavesCount;
        planRatio_ = enemyCountRatio_;
        wavesToDraw_ = Math.Max(wavesCount, 1);
        planRandom_ = Random.Fork();
        if (planRandom_ != null)
        {
            // Step the gameplay source past the whole plan, as drawing every wave now would.
            int ratio = enemyCountRatio_;
            for (int i = 0; i < wavesToDraw_; i++)
            {
                bool boss = i == wavesToDraw_ - 1;
                DrawWave(Random, boss, ratio, keep: false);
                if (!boss)
                {
                    ratio++;
                }
            }
            enemyCountRatio_ = ratio;
        }
        DrawNextPlannedWave();
    }

    private void DrawNextPlannedWave()
    {
        if (wavesToDraw_ <= 0)
        {
            return;
        }
        bool boss = wavesToDraw_ == 1;
        var wave = DrawWave(planRandom_ ?? Random, boss, planRatio_, keep: true)!;
        wavesToDraw_--;
        if (!boss)
        {
            planRatio_++;
            if (planRandom_ == null)
            {
                enemyCountRatio_ = planRatio_;
            }
        }
        waveHandlerList_.Add(wave);
    }

    /// <summary>One wave drawn now from the gameplay source, at the current enemy ratio.</summary>
    public WaveHandler GenerateWave(bool isFinaleBoss) => DrawWave(Random, isFinaleBoss, enemyCountRatio_, keep: true)!;

    // The draws of one wave, always the same ones in the same order; without keep only the draws are made.
    private WaveHandler? DrawWave(IRandom random, bool isFinaleBoss, int ratio, bool keep)
    {
        var templates = keep ? new List<ObjectTemplate>() : null;
        var kinds = new List<WaveEnemyType>(2);
        if (isFinaleBoss)
        {
            kinds.Add(WaveEnemyType.boss);
            AddPicks(random, templates, bossEnemyTemplatesList_, 1);
            return keep ? new WaveHandler(templates!, kinds, this) : null;
        }
        int m = random.RangeInclusive(2, ratio - 1);
        kinds.Add(WaveEnemyType.minions);
        int k = 0;
        if (random.Value() <= 0.65f)
        {
            kinds.Add(WaveEnemyType.monsters);
            k = ratio - m;
        }
        AddPicks(random, templates, minionsEnemyTemplatesList_, m);
        AddPicks(random, templates, monstersEnemyTemplatesList_, k);
        return keep ? new WaveHandler(templates!, kinds, this) : null;
    }

    private static void AddPicks(IRandom random, List<ObjectTemplate>? into, List<ObjectTemplate> from, int count)
    {
        if (from.Count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var pick = from[random.RangeInclusive(0, from.Count - 1)];
            into?.Add(pick);
        }
    }

    public void NextWave()
    {
        // The count moves first, so the pause that follows a wave knows that a wave has just ended.
        // After the boss wave the wall aims one step past full, while the count stays at the last wave.
        currIndex_ += 1;
        float wallTarget = currIndex_ / (float)maxWaveGenerated;
        if (currIndex_ > maxWaveGenerated)
        {
            currIndex_ = maxWaveGenerated;
        }
        if (wavesLeft > 0)
        {
            StartCoroutine(IEActivateNextWave(timeOut_));
        }
        else
        {
            Annonce(WaveAnnonce.endBoss);
            if (!gameManager_.IsAlive())
            {
                gameManager_ = FindObjectOfType<GameManagerScript>();
            }
            gameManager_?.GameSuccess();
        }
        StartCoroutine(MagicWallScaleUpdate(wallTarget));
    }

    public IEnumerator IEActivateNextWave(float timeOut)
    {
        if (currIndex_ >= 2)
        {
            Annonce(WaveAnnonce.endWave);
        }
        ShowNextWaveTimeOut(timeOut);
        yield return new WaitForSeconds(timeOut);
        if (wavesLeft >= 2)
        {
            Annonce(WaveAnnonce.startWave);
        }
        else
        {
            Annonce(WaveAnnonce.startBoss);
        }
        if (waveHandlerList_.Count == 0)
        {
            yield break;
        }
        var wave = waveHandlerList_[0];
        waveHandlerList_.RemoveAt(0);
        wave.Activated(SpawnCornerA, SpawnCornerB);
        DrawNextPlannedWave();
        if (wavesLeft > 0)
        {
            gamePlayMusicAudioSource_?.SetActive(true);
            bossFightMusicAudioSource_?.SetActive(false);
        }
        else
        {
            gamePlayMusicAudioSource_?.SetActive(false);
            bossFightMusicAudioSource_?.SetActive(true);
            audioMixer_?.TransitionToSnapshot("BossFight", 1f);
        }
    }

    public IEnumerator MagicWallScaleUpdate(float value)
    {
        float range = 0f;
        float uiRange = 0f;
        while (value > lastMagicWallRange_)
        {
            float dt = Time.DeltaTime;
            range += dt * 0.002f;
            uiRange += dt;
            lastMagicWallRange_ = Lerp(lastMagicWallRange_, value, range);
            float uiValue = Lerp(lastMagicWallRange_, value, uiRange);
            if (magicWallLimitation_ != null)
            {
                float t = Math.Clamp(lastMagicWallRange_, 0f, 1f);
                magicWallLimitation_.LocalScale = Vector3.Lerp(initialScale_, Vector3.One, t);
            }
            if (waveProgressImg_ != null)
            {
                waveProgressImg_.FillAmount = uiValue;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// The banner comes with the battle screens. Each kind goes out with its own type: a wave start
    /// as an attack, a wave end as plain news, the boss's arrival and fall as boss news.
    /// </summary>
    private void Annonce(WaveAnnonce kind)
    {
        annoncementsMade.Add(kind);
        var annonces = gameManager_.IsAlive() ? gameManager_!.uiAnnoncementManager : null;
        if (annonces == null)
        {
            return;
        }
        switch (kind)
        {
            case WaveAnnonce.startWave:
                annonces.SetAnnonce(AnnoncementMessages.SelectStartWaveMessage(), AnnoncementType.attack);
                break;
            case WaveAnnonce.endWave:
                annonces.SetAnnonce(AnnoncementMessages.SelectEndWaveMessage(), AnnoncementType.none);
                break;
            case WaveAnnonce.startBoss:
                annonces.SetAnnonce(AnnoncementMessages.SelectStartBossMessage(), AnnoncementType.boss);
                break;
            case WaveAnnonce.endBoss:
                annonces.SetAnnonce(AnnoncementMessages.SelectEndBossMessage(), AnnoncementType.boss);
                break;
        }
    }

    private UIManagerScript? uiManager_;

    private void FindHud() => uiManager_ = FindObjectOfType<UIManagerScript>();

    private void ShowNextWaveTimeOut(float seconds) => uiManager_?.SetNextWaveTimeOutShow(seconds);
}
