using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Screens;

/// <summary>
/// The battle HUD: crystal counter, the door's bar and icon, the countdown before each wave, the
/// boss-down mark and the result panel. It only displays; the battle decides and calls in here.
/// </summary>
public sealed class UIManagerScript : Component
{
    public const string DoorFallenProperty = "Boolean_8EDCD786";
    public const int LoadingSceneIndex = 0;

    // Set in the scene.
    public UiText? cristalCountTxt_;
    public UiImage? doorLifeBar_;
    public Material? doorIconeMat_;
    public GameObject? gameOverPanel_;
    public UiImage? nextWaveTimeOutImg_;
    public UiText? nextWaveTimeOutTxt_;
    public UiImage? bossKilledImg_;

    private GameManagerScript? gameManager_;

    public GameManagerScript? gameManager => gameManager_;

    protected override void Start()
    {
        gameManager_ = FindObjectOfType<GameManagerScript>();
        RefreshAll();
    }

    /// <summary>The crystal counter: stock "/" maximum, as 3/10.</summary>
    public void RefreshAll()
    {
        // The battle controller may ask before this HUD has started.
        if (!gameManager_.IsAlive())
        {
            gameManager_ = FindObjectOfType<GameManagerScript>();
        }
        if (cristalCountTxt_ == null || !gameManager_.IsAlive())
        {
            return;
        }
        int max = gameManager_!.playerStates.IsAlive() ? gameManager_.playerStates!.maxCristal : 10;
        cristalCountTxt_.Text = gameManager_.cristalsCount + "/" + max;
    }

    public void SetDoorLifeBarValue(float health, float maxHealth)
    {
        if (doorLifeBar_ != null && maxHealth != 0f)
        {
            doorLifeBar_.FillAmount = health / maxHealth;
        }
    }

    /// <summary>0 while the door stands, 1 once it has fallen.</summary>
    public void SetDoorIconeMatIsKilled(float value) => doorIconeMat_?.SetFloat(DoorFallenProperty, value);

    public void SetNextWaveTimeOutShow(float time)
    {
        if (nextWaveTimeOutImg_ != null && nextWaveTimeOutTxt_ != null)
        {
            StartCoroutine(IEWaveTimeOutUpdate(time));
        }
    }

    public void SetBossKilledImgValue(bool value)
    {
        if (bossKilledImg_.IsAlive())
        {
            bossKilledImg_!.GameObject.SetActive(value);
        }
    }

    public void ShowGameOverPanel()
    {
        if (gameOverPanel_.IsAlive())
        {
            gameOverPanel_!.SetActive(true);
        }
    }

    /// <summary>Back to the menu through the loading scene; double experience ends with the battle.</summary>
    public void LoadMainScene()
    {
        PlayerStateManagerScript.isDoubleExp_ = false;
        World.Scenes.LoadScene(LoadingSceneIndex);
    }

    /// <summary>
    /// The ring empties and the number counts down, (whole T) + 1 − (whole seconds gone): a pause of
    /// 5 s reads 6, 5, 4, 3, 2, then 1 while the ring fades out.
    /// </summary>
    public IEnumerator IEWaveTimeOutUpdate(float time)
    {
        var image = nextWaveTimeOutImg_!;
        var text = nextWaveTimeOutTxt_!;
        var group = image.GetComponentInParent<UiCanvasGroup>();
        float elapsed = 0f;
        bool counting = true;
        while (true)
        {
            float dt = Time.DeltaTime;
            if (counting)
            {
                elapsed += dt;
                if (group != null)
                {
                    group.Alpha = MathF.Min(1f, group.Alpha + 4f * dt);
                }
                if (elapsed >= time)
                {
                    counting = false;
                }
            }
            else if (group != null)
            {
                group.Alpha = MathF.Max(0f, group.Alpha - 3f * dt);
            }
            image.FillAmount = time > 0f ? Math.Clamp(1f - elapsed / time, 0f, 1f) : 0f;
            text.Text = ((int)time + 1 - (int)elapsed).ToString();
            if (!counting && (group == null || group.Alpha <= 0f))
            {
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
