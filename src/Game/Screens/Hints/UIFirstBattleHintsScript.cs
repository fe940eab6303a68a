using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Screens.Settings;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Screens.Hints;

/// <summary>Where a hint's bubble stands beside what it points at, its arrow turned towards it.</summary>
public enum HintSide { Above, Below, Right, Left }

/// <summary>One hint: its text, the UI object it points at (none: the field) and where the bubble goes.</summary>
public sealed record HintStep(string Text, string? Target, HintSide Side);

/// <summary>
/// The first battle's hints, one after the other: the floor (tap to aim), the spell bar (choose a spell,
/// paid in crystals), the crystal flask and the miners (crystals come from the forge), the door's bar.
/// Each goes on a tap anywhere or on doing what it says (aiming, casting). Shown the first time a player
/// enters a battle, then never again unless the settings ask for them; a battle left half-way counts.
/// </summary>
public sealed class UIFirstBattleHintsScript : Component
{
    public const string TapToGoOn = "<size=16>Touchez pour continuer</size>";

    public static readonly HintStep[] Steps =
    {
        new("Touchez le sol pour viser : le temps ralentit et la barre des sorts s'ouvre.", null, HintSide.Above),
        new("Choisissez un sort dans la barre (touches 1 à 6). Un sort coûte 2 cristaux, l'invocation 1.", "SpellsBar_Panel", HintSide.Above),
        new("Vos cristaux sont dans la fiole. Ils viennent de la forge : les mineurs y portent ceux que laissent les ennemis.", "CristalPanel", HintSide.Right),
        new("Protégez la porte du fort : si elle tombe et qu'un ennemi passe, la bataille est perdue.", "DoorPanel", HintSide.Left),
    };

    private const float Gap = 18f;

    // Set in the scene.
    public GameObject? bubble_;
    public UiText? hintTxt_;
    public UiImage? arrowUp_;
    public UiImage? arrowDown_;
    public UiImage? arrowLeft_;
    public UiImage? arrowRight_;

    private SettingsManagerScript? settings_;
    private UISpellsBarsContainsHandler? spellBar_;
    private GameManagerScript? gameManager_;
    private int step_ = -1;
    private long shownAtFrame_;
    private bool wasTargeting_;
    private GameObject? lastCast_;
    private UiRect? target_;

    /// <summary>The hint shown, −1 before the first and <see cref="Steps"/>.Length once all are done.</summary>
    public int step => step_;

    public bool isShowing => step_ >= 0 && step_ < Steps.Length;

    protected override void Start()
    {
        settings_ = FindObjectOfType<SettingsManagerScript>();
        spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();
        gameManager_ = FindObjectOfType<GameManagerScript>();
        if (settings_ == null || settings_.settings.hintsSeen)
        {
            step_ = Steps.Length;
            Show(false);
            return;
        }
        Go(0);
    }

    protected override void Update()
    {
        if (!isShowing || Time.Paused)
        {
            return;
        }
        if (gameManager_.IsAlive() && gameManager_!.battleOutcome != BattleOutcome.running)
        {
            // Nothing is left to learn in this battle; the result panel must stay clear.
            Go(Steps.Length);
            return;
        }
        bool targeting = spellBar_.IsAlive() && spellBar_!.isTargeting;
        var cast = spellBar_.IsAlive() ? spellBar_!.lastCast : null;
        bool done = step_ switch
        {
            0 => targeting,
            1 => (cast != null && !ReferenceEquals(cast, lastCast_)) || (wasTargeting_ && !targeting),
            _ => false,
        };
        // The press that brought a hint up does not take it away.
        bool tapped = Input.PointerPressedAnywhere && Time.FrameCount > shownAtFrame_;
        wasTargeting_ = targeting;
        if (done || tapped)
        {
            Go(step_ + 1);
        }
    }

    protected override void LateUpdate()
    {
        if (isShowing)
        {
            Place(Steps[step_]);
        }
    }

    private void Go(int next)
    {
        step_ = next;
        shownAtFrame_ = Time.FrameCount;
        wasTargeting_ = spellBar_.IsAlive() && spellBar_!.isTargeting;
        lastCast_ = spellBar_.IsAlive() ? spellBar_!.lastCast : null;
        if (!isShowing)
        {
            Show(false);
            settings_?.MarkHintsSeen();
            return;
        }
        if (hintTxt_ != null)
        {
            hintTxt_.Text = Steps[step_].Text + "\n" + TapToGoOn;
        }
        Show(true);
        Place(Steps[step_]);
    }

    // Beside the target's rectangle as last laid out, kept inside the canvas.
    private void Place(HintStep hint)
    {
        var rect = bubble_.IsAlive() ? bubble_!.GetComponent<UiRect>() : null;
        if (rect == null)
        {
            return;
        }
        var size = rect.SizeDelta;
        var canvas = World.Ui.CanvasSize;
        // The lookup walks the world's objects: done again only while the target is not in view.
        if (hint.Target == null)
        {
            target_ = null;
        }
        else if (target_ == null || !target_.IsAlive() || !target_.IsActiveAndEnabled || target_.GameObject.Name != hint.Target)
        {
            target_ = World.Find(hint.Target)?.GetComponent<UiRect>();
        }
        var target = target_;
        Rect aim = target is { IsLaidOut: true } && target.IsActiveAndEnabled
            ? target.LayoutRect
            : new Rect(canvas.X / 2 - 80, canvas.Y * 0.62f, 160, 60);
        Vector2 at = hint.Side switch
        {
            HintSide.Above => new Vector2(aim.Center.X - size.X / 2, aim.Y - Gap - size.Y),
            HintSide.Below => new Vector2(aim.Center.X - size.X / 2, aim.Max.Y + Gap),
            HintSide.Left => new Vector2(aim.X - Gap - size.X, aim.Y),
            _ => new Vector2(aim.Max.X + Gap, aim.Center.Y - size.Y / 2),
        };
        at = Vector2.Clamp(at, new Vector2(8, 8), Vector2.Max(new Vector2(8, 8), canvas - size - new Vector2(8, 8)));
        if (rect.AnchoredPosition != at)
        {
            rect.AnchoredPosition = at;
        }
        Arrow(arrowDown_, hint.Side == HintSide.Above);
        Arrow(arrowUp_, hint.Side == HintSide.Below);
        Arrow(arrowLeft_, hint.Side == HintSide.Right);
        Arrow(arrowRight_, hint.Side == HintSide.Left);
    }

    private static void Arrow(UiImage? arrow, bool shown)
    {
        if (arrow != null && arrow.GameObject.ActiveSelf != shown)
        {
            arrow.GameObject.SetActive(shown);
        }
    }

    private void Show(bool shown)
    {
        if (bubble_.IsAlive() && bubble_!.ActiveSelf != shown)
        {
            bubble_.SetActive(shown);
        }
    }

    protected override void OnDestroy()
    {
        // A first battle left before the last hint still was the first battle.
        if (step_ >= 0 && step_ < Steps.Length)
        {
            settings_?.MarkHintsSeen();
        }
    }
}
