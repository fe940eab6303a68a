using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens.Inventory;

namespace FortDefence.Game.Content.Inventory;

/// <summary>A hint that breathes: its image's opacity rises and falls on real time.</summary>
public sealed class PulseScript : Component
{
    private UiImage? image_;
    private float t_;

    protected override void Awake() => image_ = GetComponent<UiImage>();

    protected override void Update()
    {
        if (image_ == null)
        {
            return;
        }
        t_ += Time.UnscaledDeltaTime;
        image_.Color = image_.Color.WithAlpha(0.45f + 0.4f * (0.5f + 0.5f * MathF.Sin(t_ * 5f)));
    }
}

/// <summary>Shows a hint while a list holds no entry.</summary>
public sealed class EmptyListHintScript : Component
{
    public Transform? list;
    public GameObject? hint;

    protected override void LateUpdate()
    {
        if (list == null || hint == null)
        {
            return;
        }
        bool empty = !list.Children.Any(c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed);
        if (hint.ActiveSelf != empty)
        {
            hint.SetActive(empty);
        }
    }
}

/// <summary>
/// The chest's look, read from its animation: it shakes on each tap ("Push_Chest"), glows while the
/// burst plays, and its lid stands open once "isOpen" is set.
/// </summary>
public sealed class ChestLookScript : Component
{
    public UiRect? body;
    public UiRect? lid;
    public UiImage? glow;
    public GameObject? hint;
    public ParticleSystem? burst;

    private Animator? anim_;
    private Vector2 bodyPosition_;
    private Vector2 lidPosition_;
    private int pushes_;
    private float shake_;

    protected override void Awake()
    {
        anim_ = GetComponent<Animator>();
        bodyPosition_ = body?.AnchoredPosition ?? Vector2.Zero;
        lidPosition_ = lid?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void Update()
    {
        if (anim_ == null)
        {
            return;
        }
        if (anim_.PlayCount != pushes_)
        {
            pushes_ = anim_.PlayCount;
            shake_ = anim_.CurrentState == UIChestManagerSystem.PushState ? 0.3f : 0f;
        }
        shake_ = MathF.Max(0f, shake_ - Time.UnscaledDeltaTime);
        var jolt = new Vector2(MathF.Sin(shake_ * 80f) * 14f * shake_ / 0.3f, 0);
        bool open = anim_.GetBool("isOpen");
        if (body != null)
        {
            body.AnchoredPosition = bodyPosition_ + jolt;
        }
        if (lid != null)
        {
            lid.AnchoredPosition = lidPosition_ + jolt + (open ? new Vector2(0, -30) : Vector2.Zero);
        }
        bool bursting = burst != null && burst.IsPlaying;
        if (glow != null)
        {
            float alpha = bursting ? 0.35f + 0.3f * MathF.Abs(MathF.Sin(burst!.ElapsedTime * 12f)) : open ? 0.4f : 0f;
            glow.Color = glow.Color.WithAlpha(alpha);
        }
        if (hint != null && hint.ActiveSelf == (open || bursting))
        {
            hint.SetActive(!(open || bursting));
        }
    }
}

/// <summary>
/// Makes the chest panel a modal screen of the UI's stack while it is shown: nothing under it takes a
/// press, and Esc closes it the way its close button does.
/// </summary>
public sealed class ChestScreenLink : Component
{
    public UIChestManagerSystem? system;
    public UiScreen? screen;

    private bool closing_;

    protected override void Awake()
    {
        if (screen != null)
        {
            screen.Closed += Close;
        }
    }

    protected override void OnEnable()
    {
        if (screen != null && !screen.IsOpen)
        {
            screen.Open();
        }
    }

    protected override void OnDisable()
    {
        if (screen != null && screen.IsOpen)
        {
            screen.Close();
        }
    }

    // Closed by Esc, or by the panel itself: either way the chest panel's own closing runs once.
    private void Close()
    {
        if (closing_ || system == null)
        {
            return;
        }
        closing_ = true;
        system.CloseChestPanel();
        closing_ = false;
    }
}
