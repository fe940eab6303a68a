using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Menu;
using static Constants.Constants;

namespace FortDefence.Game.Content.Menu;

/// <summary>Level and coins at the top of the menu, kept to what the player state holds.</summary>
public sealed class MenuStatusView : Component
{
    public UiText? levelTxt_;
    public UiImage? expFill_;
    public UiText? coinsTxt_;

    protected override void Update()
    {
        var player = PlayerStateManagerScript.playerStateManager_;
        if (!player.IsAlive())
        {
            return;
        }
        var info = player!.playerInformation;
        var culture = CultureInfo.CurrentCulture;
        Set(levelTxt_, "Niveau " + info.level.ToString(culture));
        Set(coinsTxt_, info.coinsCount.ToString(culture));
        if (expFill_ != null)
        {
            float fill = Math.Clamp(info.experience / MAX_EXP_PLAYER, 0f, 1f);
            if (expFill_.FillAmount != fill)
            {
                expFill_.FillAmount = fill;
            }
        }
    }

    private static void Set(UiText? text, string value)
    {
        if (text != null && text.Text != value)
        {
            text.Text = value;
        }
    }
}

/// <summary>A bar button lit in gold while its panel is the open one.</summary>
public sealed class BarButtonLook : Component
{
    public UIPrimaryManagerScript? primary_;
    public int index_;
    public UiImage? image_;

    private Color closed_;
    private bool known_;

    protected override void Update()
    {
        if (primary_ == null || image_ == null)
        {
            return;
        }
        if (!known_)
        {
            closed_ = image_.Color;
            known_ = true;
        }
        var colour = primary_.IsPanelOpen(index_) ? new Color(196, 148, 40) : closed_;
        if (image_.Color != colour)
        {
            image_.Color = colour;
        }
    }
}

/// <summary>
/// Fades out the parts of the menu an open panel would cover (the side columns, the bar) and lets the
/// pointer through them until the panel closes; level and coins stay in view.
/// </summary>
public sealed class MenuChromeLook : Component
{
    public const float FadeSeconds = 0.15f;

    public UIPrimaryManagerScript? primary_;
    public readonly List<UiCanvasGroup> parts_ = new();

    private float shown_ = 1f;

    protected override void Update()
    {
        if (primary_ == null)
        {
            return;
        }
        bool anyOpen = false;
        for (int i = 0; i < primary_.uiPanels_.Count && !anyOpen; i++)
        {
            anyOpen = primary_.IsPanelOpen(i);
        }
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        float target = anyOpen ? 0f : 1f;
        if (shown_ == target)
        {
            return;
        }
        shown_ = target > shown_ ? MathF.Min(target, shown_ + step) : MathF.Max(target, shown_ - step);
        foreach (var part in parts_)
        {
            part.Alpha = shown_;
            part.BlocksRaycasts = shown_ >= 1f;
            part.Interactable = shown_ >= 1f;
        }
    }
}

/// <summary>Shows the launch message once the battle is on its way, and closes the panels.</summary>
public sealed class LaunchOverlayLook : Component
{
    public UIPrimaryManagerScript? primary_;
    public GameObject? overlay_;

    protected override void Update()
    {
        if (primary_ == null || overlay_ == null || !primary_.gameLaunch || overlay_.ActiveSelf)
        {
            return;
        }
        overlay_.SetActive(true);
        overlay_.GetComponent<UiScreen>()?.Open();
        for (int i = 0; i < primary_.uiPanels_.Count; i++)
        {
            primary_.ClosePanel(i);
        }
    }
}

/// <summary>
/// Clouds drifting over the menu's sky. While "isOpen" holds they float along the top of the view;
/// when a battle is launched they leave on both sides.
/// </summary>
public static class MenuClouds
{
    public static Animator Build(World world, Transform root)
    {
        var layer = UiFactory.Stretch(world, "Clouds", root);
        var anim = layer.AddComponent(new Animator { UnscaledTime = true });
        anim.SetBool(UIPrimaryManagerScript.IsOpen, true);
        var spots = new (Vector2 Position, float Scale, float Speed)[]
        {
            (new Vector2(120, 130), 1.3f, 9f),
            (new Vector2(470, 210), 0.9f, 14f),
            (new Vector2(820, 120), 1.1f, 11f),
            (new Vector2(1130, 230), 0.8f, 16f),
        };
        foreach (var (position, scale, speed) in spots)
        {
            var cloud = UiFactory.Element(world, "Cloud", layer.Transform, UiFactory.TopLeft, position, new Vector2(220, 110) * scale, new Vector2(0.5f, 0.5f));
            var image = UiFactory.Image(cloud, Color.White.WithAlpha(0.75f), sprite: MenuSprites.Cloud);
            image.RaycastTarget = false;
            cloud.AddComponent(new CloudDriftScript { anim_ = anim, speed_ = speed, home_ = position });
        }
        return anim;
    }
}

/// <summary>One cloud: drifts right and wraps round; once the clouds leave it slides out of view.</summary>
public sealed class CloudDriftScript : Component
{
    public Animator? anim_;
    public float speed_ = 10f;
    public Vector2 home_;

    private float drift_;
    private float leave_;

    protected override void Update()
    {
        var rect = GameObject.GetComponent<UiRect>();
        if (rect == null)
        {
            return;
        }
        float width = MathF.Max(World.Ui.CanvasSize.X, Canvas.ReferenceSize.X);
        drift_ += Time.UnscaledDeltaTime * speed_;
        bool open = anim_ == null || anim_.GetBool(UIPrimaryManagerScript.IsOpen);
        leave_ = open ? 0f : leave_ + Time.UnscaledDeltaTime;
        float x = (home_.X + drift_ + 200f) % (width + 400f) - 200f;
        // Out to the nearer side, faster and faster.
        float away = leave_ * leave_ * 900f * (x < width / 2 ? -1f : 1f);
        rect.AnchoredPosition = new Vector2(x + away, home_.Y);
    }
}
