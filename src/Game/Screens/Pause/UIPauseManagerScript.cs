using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Screens.Pause;

/// <summary>
/// The battle's pause. P, Esc when no spell is being aimed, the HUD's pause button, or the window losing
/// the focus stop game time: units, routines, the HUD's countdowns and banners all wait, and the spell
/// bar takes no key. Resuming gives back the speed that was set. Leaving or quitting a battle that is
/// still running asks first. The panels are modal screens of the UI's stack, so Esc steps back one
/// level: the question (as "Non"), the settings, then the pause itself.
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
    private bool closing_;
    private Action? confirmYes_;
    private bool resumeOnNo_;

    public bool isPaused => isPaused_;

    public bool isAsking => IsOpen(confirmPanel_);

    public bool isSettingsOpen => IsOpen(settingsPanel_);

    private bool battleRunning => !gameManager_.IsAlive() || gameManager_!.battleOutcome == BattleOutcome.running;

    protected override void Start()
    {
        spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();
        gameManager_ = FindObjectOfType<GameManagerScript>();
        uiManager_ = FindObjectOfType<UIManagerScript>();
        foreach (var panel in new[] { pausePanel_, settingsPanel_, confirmPanel_ })
        {
            if (panel.IsAlive() && panel!.GetComponent<UiScreen>() == null)
            {
                panel.SetActive(false);
            }
        }
        // Esc on the pause panel resumes; on the question it answers no.
        if (Screen(pausePanel_) is { } pause)
        {
            pause.Closed += () =>
            {
                if (!closing_ && isPaused_)
                {
                    Resume();
                }
            };
        }
        if (Screen(confirmPanel_) is { } question)
        {
            question.Closed += () =>
            {
                if (!closing_ && confirmYes_ != null)
                {
                    ConfirmNo();
                }
            };
        }
    }

    public void Pause() => Pause(showPanel: true);

    // A question asked from the HUD stands alone over the stopped battle, without the pause panel under it.
    private void Pause(bool showPanel)
    {
        if (!battleRunning)
        {
            return;
        }
        if (!isPaused_)
        {
            isPaused_ = true;
            Time.Paused = true;
            if (spellBar_.IsAlive())
            {
                spellBar_!.Enabled = false;
            }
        }
        if (showPanel && !IsOpen(pausePanel_))
        {
            Open(pausePanel_);
        }
    }

    /// <summary>"Reprendre": time goes on at the speed that was set.</summary>
    public void Resume()
    {
        closing_ = true;
        confirmYes_ = null;
        Close(confirmPanel_);
        Close(settingsPanel_);
        Close(pausePanel_);
        closing_ = false;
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
        Open(settingsPanel_);
    }

    public void CloseSettings() => Close(settingsPanel_);

    /// <summary>"Menu", on the HUD and on the pause panel: leaves as the result panel's return does, asking first while the battle runs.</summary>
    public void AskLeave() => Ask(LeaveQuestion, Leave);

    /// <summary>"Quitter": closes the game, asking first while the battle runs.</summary>
    public void AskQuit() => Ask(QuitQuestion, () => World.Window.RequestQuit());

    public void ConfirmYes()
    {
        var yes = confirmYes_;
        confirmYes_ = null;
        closing_ = true;
        Close(confirmPanel_);
        closing_ = false;
        yes?.Invoke();
    }

    public void ConfirmNo()
    {
        confirmYes_ = null;
        closing_ = true;
        Close(confirmPanel_);
        closing_ = false;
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
        Pause(showPanel: false);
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
        Open(confirmPanel_);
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

        // The open pause panel is modal and takes every key; P still toggles it when it is on top.
        if (Input.KeyPressed(Key.P) || (isPaused_ && IsTop(pausePanel_) && Input.WentDown(Key.P)))
        {
            TogglePause();
        }
        else if (Input.KeyPressed(Key.Escape) && !isPaused_ && !Aiming())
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

    private static UiScreen? Screen(GameObject? panel) => panel.IsAlive() ? panel!.GetComponent<UiScreen>() : null;

    private static bool IsOpen(GameObject? panel) =>
        Screen(panel) is { } screen ? screen.IsOpen : panel.IsAlive() && panel!.ActiveSelf;

    private bool IsTop(GameObject? panel) => Screen(panel) is { } screen ? World.Ui.Screens.Top == screen : IsOpen(panel);

    private static void Open(GameObject? panel)
    {
        if (Screen(panel) is { } screen)
        {
            screen.Open();
        }
        else if (panel.IsAlive())
        {
            panel!.SetActive(true);
        }
    }

    private static void Close(GameObject? panel)
    {
        if (Screen(panel) is { } screen)
        {
            screen.Close();
        }
        else if (panel.IsAlive())
        {
            panel!.SetActive(false);
        }
    }
}
