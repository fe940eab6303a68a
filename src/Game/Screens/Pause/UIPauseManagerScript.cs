using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Screens.Pause;

/// <summary>
/// The battle's pause. P, Esc when no spell is being aimed, the HUD's pause button, or the window losing
/// the focus stop game time: units, routines, the HUD's countdowns and banners all wait, and the spell
/// bar takes no key. Resuming gives back the speed that was set. Leaving or quitting a battle that is
/// still running asks first. Esc steps back one level: the question, the settings, the pause.
/// </summary>
public sealed class UIPauseManagerScript : Component
{
    public const string LeaveQuestion = "Quitter la bataille ?\n<size=22>La bataille en cours sera perdue.</size>";
    public const string QuitQuestion = "Quitter le jeu ?\n<size=22>La bataille en cours sera perdue.</size>";

    // Set in the scene.
    public GameObject? pausePanel_;
    public GameObject? settingsPanel_;
    public GameObject? confirmPanel_;
    public UiText? confirmTxt_;

    private UISpellsBarsContainsHandler? spellBar_;
    private GameManagerScript? gameManager_;
    private UIManagerScript? uiManager_;
    private bool isPaused_;
    private bool aimingLastFrame_;
    private bool focusedLastFrame_ = true;
    private Action? confirmYes_;
    private bool resumeOnNo_;

    public bool isPaused => isPaused_;

    public bool isAsking => confirmPanel_.IsAlive() && confirmPanel_!.ActiveSelf;

    public bool isSettingsOpen => settingsPanel_.IsAlive() && settingsPanel_!.ActiveSelf;

    private bool battleRunning => !gameManager_.IsAlive() || gameManager_!.battleOutcome == BattleOutcome.running;

    protected override void Start()
    {
        spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();
        gameManager_ = FindObjectOfType<GameManagerScript>();
        uiManager_ = FindObjectOfType<UIManagerScript>();
        Show(pausePanel_, false);
        Show(settingsPanel_, false);
        Show(confirmPanel_, false);
    }

    public void Pause()
    {
        if (isPaused_ || !battleRunning)
        {
            return;
        }
        isPaused_ = true;
        Time.Paused = true;
        if (spellBar_.IsAlive())
        {
            spellBar_!.Enabled = false;
        }
        Show(pausePanel_, true);
    }

    /// <summary>"Reprendre": time goes on at the speed that was set.</summary>
    public void Resume()
    {
        Show(confirmPanel_, false);
        Show(settingsPanel_, false);
        Show(pausePanel_, false);
        if (!isPaused_)
        {
            return;
        }
        isPaused_ = false;
        Time.Paused = false;
        if (spellBar_.IsAlive())
        {
            spellBar_!.Enabled = true;
        }
    }

    public void TogglePause()
    {
        if (isPaused_)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>"Paramètres": the settings over the pause.</summary>
    public void OpenSettings()
    {
        Pause();
        Show(settingsPanel_, true);
    }

    public void CloseSettings() => Show(settingsPanel_, false);

    /// <summary>"Menu", on the HUD and on the pause panel: leaves as the result panel's return does, asking first while the battle runs.</summary>
    public void AskLeave() => Ask(LeaveQuestion, Leave);

    /// <summary>"Quitter": closes the game, asking first while the battle runs.</summary>
    public void AskQuit() => Ask(QuitQuestion, () => World.Window.RequestQuit());

    public void ConfirmYes()
    {
        var yes = confirmYes_;
        confirmYes_ = null;
        Show(confirmPanel_, false);
        yes?.Invoke();
    }

    public void ConfirmNo()
    {
        confirmYes_ = null;
        Show(confirmPanel_, false);
        if (resumeOnNo_)
        {
            Resume();
        }
    }

    private void Ask(string question, Action yes)
    {
        if (!battleRunning)
        {
            yes();
            return;
        }
        resumeOnNo_ = !isPaused_;
        Pause();
        confirmYes_ = yes;
        if (confirmTxt_ != null)
        {
            confirmTxt_.Text = question;
        }
        if (!confirmPanel_.IsAlive())
        {
            // Without a question to ask, the player's press is the answer.
            ConfirmYes();
            return;
        }
        Show(confirmPanel_, true);
    }

    private void Leave()
    {
        Resume();
        if (uiManager_.IsAlive())
        {
            uiManager_!.LoadMainScene();
        }
        else
        {
            World.Scenes.LoadScene(UIManagerScript.LoadingSceneIndex);
        }
    }

    protected override void Update()
    {
        bool focused = World.Window.Focused;
        if (focusedLastFrame_ && !focused)
        {
            Pause();
        }
        focusedLastFrame_ = focused;

        if (Input.KeyPressed(Key.P))
        {
            TogglePause();
        }
        else if (Input.KeyPressed(Key.Escape))
        {
            Escape();
        }
    }

    private void Escape()
    {
        if (isAsking)
        {
            ConfirmNo();
        }
        else if (isSettingsOpen)
        {
            CloseSettings();
        }
        else if (isPaused_)
        {
            Resume();
        }
        else if (!Aiming())
        {
            Pause();
        }
    }

    // Esc first cancels an aim. The bar may have cancelled it already this frame, before this ran.
    private bool Aiming() => aimingLastFrame_ || (spellBar_.IsAlive() && spellBar_!.isTargeting);

    protected override void LateUpdate() => aimingLastFrame_ = spellBar_.IsAlive() && spellBar_!.isTargeting;

    protected override void OnDestroy()
    {
        // Whatever ends the battle, the next scene must not stand still.
        if (isPaused_)
        {
            Time.Paused = false;
        }
    }

    private static void Show(GameObject? obj, bool visible)
    {
        if (obj.IsAlive() && obj!.ActiveSelf != visible)
        {
            obj.SetActive(visible);
        }
    }
}
