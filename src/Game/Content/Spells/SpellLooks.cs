using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Spells;

/// <summary>
/// A floor's look over its life: it spreads out when cast, breathes while it lasts and shrinks away in
/// its last half second. Only the model moves; the floor's volume stays as the template set it.
/// </summary>
public sealed class FloorLookScript : Component
{
    public Transform? model;
    public MeshRenderer? surface;
    public float lifeTime = 8f;
    public float spreadTime = 0.3f;
    public float fadeTime = 0.5f;

    private float age_;
    private Vector3 baseScale_;
    private float baseEmission_;

    protected override void Awake()
    {
        baseScale_ = model?.LocalScale ?? Vector3.One;
        if (surface != null)
        {
            Models.OwnMaterial(surface);
        }
        baseEmission_ = surface?.Material.Emission ?? 0f;
        Apply();
    }

    protected override void Update()
    {
        age_ += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (model == null)
        {
            return;
        }
        float grow = spreadTime > 0f ? Math.Clamp(age_ / spreadTime, 0f, 1f) : 1f;
        float fade = fadeTime > 0f ? Math.Clamp((lifeTime - age_) / fadeTime, 0f, 1f) : 1f;
        float s = grow * fade;
        model.LocalScale = new Vector3(baseScale_.X * s, baseScale_.Y, baseScale_.Z * s);
        if (surface != null)
        {
            surface.Material.Emission = baseEmission_ + 0.15f * MathF.Sin(age_ * 4f);
        }
    }
}

/// <summary>Turns the orb's body as it rolls, by the distance it covered.</summary>
public sealed class OrbRollScript : Component
{
    public Transform? model;
    public MagicOrbExploseSpell? orb;

    private Vector3 last_;
    private float angle_;

    protected override void Awake() => last_ = Transform.Position;

    protected override void Update()
    {
        var now = Transform.Position;
        float moved = Vector3.Distance(now, last_);
        last_ = now;
        if (model == null || orb == null || orb.isExplose)
        {
            return;
        }
        float radius = MathF.Max(0.05f, 0.22f * Transform.LossyScale.Y);
        angle_ -= moved / radius;
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle_);
    }
}

/// <summary>The tree grows out of the ground when cast and sinks back once its effect has stopped.</summary>
public sealed class TreeLookScript : Component
{
    public Transform? model;
    public ParticleSystem? effect;
    public float growTime = 0.35f;

    private float grown_;

    protected override void Awake()
    {
        if (model != null)
        {
            model.LocalScale = Vector3.One * 0.01f;
        }
    }

    protected override void Update()
    {
        if (model == null)
        {
            return;
        }
        bool ending = effect != null && !effect.IsPlaying;
        grown_ = ending
            ? MathF.Max(0f, grown_ - Time.DeltaTime)
            : MathF.Min(1f, grown_ + Time.DeltaTime / growTime);
        float s = MathF.Max(0.01f, grown_);
        model.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>
/// The aiming marker: its ring shows while the marker's effect plays and turns on real time, so it
/// keeps moving while the game crawls.
/// </summary>
public sealed class MarkerLookScript : Component
{
    public ParticleSystem? effect;
    public GameObject? ring;

    private float angle_;

    protected override void Update()
    {
        if (ring == null)
        {
            return;
        }
        bool on = effect != null && effect.IsPlaying;
        if (ring.ActiveSelf != on)
        {
            ring.SetActive(on);
        }
        angle_ += Time.UnscaledDeltaTime * 90f;
        ring.Transform.LocalRotation = Transform.Yaw(angle_);
        float pulse = 1f + 0.08f * MathF.Sin(angle_ * MathF.PI / 45f);
        ring.Transform.LocalScale = new Vector3(0.9f * pulse, 1f, 0.9f * pulse);
    }
}

/// <summary>Turns a preview model slowly on real time.</summary>
public sealed class PreviewTurnScript : Component
{
    public float degreesPerSecond = 40f;

    private float angle_;

    protected override void Update()
    {
        angle_ += Time.UnscaledDeltaTime * degreesPerSecond;
        Transform.LocalRotation = Transform.Yaw(angle_);
    }
}

/// <summary>
/// Shows a panel while an animation's "isOpen" holds and slides it in from an offset on real time,
/// which is how the spell bar and the preview panel open and close.
/// </summary>
public sealed class OpenPanelScript : Component
{
    public Animator? anim;
    public UiRect? panel;
    public Vector2 closedOffset = new(0, 160);
    public float openTime = 0.18f;

    private Vector2 openPosition_;
    private float t_;

    /// <summary>0 closed, 1 fully open.</summary>
    public float openness => t_;

    protected override void Awake()
    {
        openPosition_ = panel?.AnchoredPosition ?? Vector2.Zero;
        Apply();
    }

    protected override void Update()
    {
        bool open = anim != null && anim.GetBool("isOpen");
        float step = openTime > 0f ? Time.UnscaledDeltaTime / openTime : 1f;
        t_ = open ? MathF.Min(1f, t_ + step) : MathF.Max(0f, t_ - step);
        Apply();
    }

    private void Apply()
    {
        if (panel == null)
        {
            return;
        }
        float eased = 1f - (1f - t_) * (1f - t_);
        panel.AnchoredPosition = openPosition_ + closedOffset * (1f - eased);
        bool visible = t_ > 0f;
        if (panel.GameObject.ActiveSelf != visible)
        {
            panel.GameObject.SetActive(visible);
        }
    }
}

/// <summary>A tab's look: bright while its panel is the open one.</summary>
public sealed class TabLookScript : Component
{
    public Animator? anim;
    public UiImage? image;
    public Color openColor = Palette.Gold;
    public Color closedColor = Palette.PanelLight;

    /// <summary>The animation state of an open tab; the grimoire's unless told.</summary>
    public string openState = UIGrimoryButtonsController.OpenState;

    protected override void Update()
    {
        if (anim != null && image != null)
        {
            image.Color = anim.CurrentState == openState ? openColor : closedColor;
        }
    }
}
