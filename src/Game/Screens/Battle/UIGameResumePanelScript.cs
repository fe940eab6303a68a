using System.Collections;
using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Ads;
using FortDefence.Game.Battle;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Screens;

/// <summary>
/// The result panel, shown once when the battle ends: a snapshot of the battle counted up line by
/// line, the boss mark and chest when earned, and a button that gives 5 coins for an advertisement.
/// </summary>
public sealed class UIGameResumePanelScript : Component
{
    public const string SuccessTitle = "Level Success";
    public const string FailureTitle = "Game Over";
    public const int AdCoins = 5;

    // Set in the scene.
    public GameObject? canvasContainerPanel_;
    public GameObject? canvasContains_SpaceScreen_Panel;
    public UiText? titlePanelTxt_;
    public UiText? monsterKilledTxt_;
    public UiText? maxDamagesTxt_;
    public UiText? experiencesTxt_;
    public UiText? experiencesBonusTxt_;
    public UiText? wavesTxt_;
    public UiImage? wavesProgressFillAmmo_;
    public GameObject? bossKilledImg_;
    public GameObject? coinsGroup_;
    public GameObject? coinsBtn_;
    public GameObject? chestObj_;

    private int maxMonsterKilled_;
    private float maxDamage_;
    private float experience_;
    private float bonusExperience_;
    private int waves_;
    private int maxWaves_;
    private bool isBossKilled_;
    private GameManagerScript? gameManager_;
    private EnemyWavesManagerScript? wavesManager_;

    public int maxMonsterKilled => maxMonsterKilled_;
    public float maxDamage => maxDamage_;
    public float experience => experience_;
    public float bonusExperience => bonusExperience_;
    public int waves => waves_;
    public int maxWaves => maxWaves_;
    public bool isBossKilled => isBossKilled_;

    /// <summary>The count-up has shown every line.</summary>
    public bool isCountDone { get; private set; }

    protected override void Start()
    {
        gameManager_ = FindObjectOfType<GameManagerScript>();
        wavesManager_ = FindObjectOfType<EnemyWavesManagerScript>();
        if (canvasContainerPanel_.IsAlive())
        {
            canvasContainerPanel_!.SetActive(false);
        }
        if (canvasContains_SpaceScreen_Panel.IsAlive())
        {
            canvasContains_SpaceScreen_Panel!.SetActive(false);
        }
        if (!gameManager_.IsAlive() || !wavesManager_.IsAlive())
        {
            return;
        }
        maxMonsterKilled_ = gameManager_!.inGameTempMaxMonsterKilled;
        maxDamage_ = gameManager_.inGameTempMaxDamage;
        experience_ = gameManager_.inGameTempExperience;
        // With double experience the battle's share and the bonus each show half of what it earned.
        if (PlayerStateManagerScript.isDoubleExp_)
        {
            experience_ /= 2f;
        }
        bonusExperience_ = experience_;
        waves_ = wavesManager_!.currWave;
        maxWaves_ = wavesManager_.maxWaveGenerated;
        isBossKilled_ = gameManager_.inGameTempBossKilled;
        if (titlePanelTxt_ != null)
        {
            titlePanelTxt_.Text = isBossKilled_ ? SuccessTitle : FailureTitle;
        }
        SetActive(coinsGroup_, isBossKilled_);
        SetActive(experiencesBonusTxt_?.GameObject, PlayerStateManagerScript.isDoubleExp_);
        SetActive(coinsBtn_, VideoAdsManagerHandlerScript.IsReady());
        StartCoroutine(IEStart());
    }

    public IEnumerator IEStart()
    {
        yield return new WaitForSeconds(1f);
        yield return CountUp(maxMonsterKilled_, 2f, v => SetText(monsterKilledTxt_, Number(v) + " Kills"));
        yield return CountUp(maxDamage_, 2f, v => SetText(maxDamagesTxt_, Number(v) + " dmg"));
        yield return CountUp(experience_, 2f, v => SetText(experiencesTxt_, "+" + Number(v) + " EXP"));
        if (PlayerStateManagerScript.isDoubleExp_)
        {
            yield return CountUp(bonusExperience_, 2f, v => SetText(experiencesBonusTxt_, "Bonus +" + Number(v) + " EXP"));
        }
        yield return CountUp(waves_, 1f, v =>
        {
            SetText(wavesTxt_, Number(v) + "/" + maxWaves_ + " Waves");
            if (wavesProgressFillAmmo_ != null && maxWaves_ != 0)
            {
                wavesProgressFillAmmo_.FillAmount = v / maxWaves_;
            }
        });
        SetActive(bossKilledImg_, isBossKilled_);
        SetActive(chestObj_, GameManagerScript.isBossRewarded_ && isBossKilled_);
        isCountDone = true;
    }

    /// <summary>Shows final × t to the nearest whole (halves to even) as t grows by speed × frame time, then the exact value.</summary>
    private IEnumerator CountUp(float final, float speed, Action<float> show)
    {
        float t = 0f;
        while (t < 1f)
        {
            show((float)Math.Round((double)final * t, MidpointRounding.ToEven));
            yield return WaitForEndOfFrame.Instance;
            t += speed * Time.DeltaTime;
        }
        show(final);
    }

    /// <summary>Half the time a rewarded video (when one is ready), else an interstitial; both give 5 coins.</summary>
    public void CoinsAdsReward() => CoinsAdsReward(Random.Value());

    /// <summary>The same with the draw given, in [0, 1).</summary>
    internal void CoinsAdsReward(float draw)
    {
        void Success()
        {
            PlayerStateManagerScript.playerStateManager_?.AddCoins(AdCoins);
            SetActive(coinsBtn_, false);
        }

        void Fail() => SetActive(coinsBtn_, true);

        if (draw < 0.5f)
        {
            if (VideoAdsManagerHandlerScript.IsReady())
            {
                VideoAdsManagerHandlerScript.videoAdsManager_?.ShowVideoReward(Success, Fail);
            }
        }
        else
        {
            AdmobManagerHandlerScript.admobManager_?.ShowInterstitial(Success, Fail);
        }
    }

    // A float reads as it always has in the game: seven significant digits at most (451.969).
    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static void SetActive(GameObject? obj, bool value)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(value);
        }
    }
}
