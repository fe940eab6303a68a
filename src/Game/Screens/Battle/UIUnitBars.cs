using System.Numerics;
using System.Runtime.CompilerServices;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Screens;

/// <summary>A face for the floating numbers: which weight it draws in.</summary>
public sealed record UiFont(string Name, bool Bold);

/// <summary>
/// What the ally and the enemy bars share: following the unit on screen, the main bar that drops at
/// once, the trailing bar that slides after it in the colour of the last hit, the floating numbers.
/// </summary>
public abstract class UIUnitBarHandler : Component
{
    public static readonly Vector3 CAM_FOLLOW_OFFSET = new(0f, 0.5f, 0f);
    public static readonly Color HealColor = new(60, 220, 90);

    public const float DamageGravityScale = 5f;
    public const float HealGravityScale = 2.5f;

    /// <summary>
    /// The numbers' gravity scales are in the 2D world's units (9.8 per s²); the engine's 2D gravity is in
    /// canvas units (980), so a scale of 1 there is a hundred of ours.
    /// </summary>
    public const float GravityUnit = 0.01f;

    public const float SidePush = 50f;
    public const float NumberLifetime = 1.5f;
    public const float BasicFontSize = 15f;
    public const float CritFontSize = 20f;
    public const float HealFontSize = 18f;

    // Set in the template.
    public UiFont basicFont_ = new("Basic", false);
    public UiFont critFont_ = new("Crit", true);
    public ObjectTemplate? text_Template_;
    public UiImage? primaryBar_;
    public UiImage? secoundaryBar_;

    private bool isDamage_;
    private float rangeP_;
    private float rangeS_;
    private float currHealth_;
    private UiRect? rect_;
    private UiCanvasGroup? canvasGroup_;
    // What the bar's place was worked out from: while neither the unit nor the view changes, the bar stays
    // where it is; while the view does not change, its matrix is the one worked out before.
    private CameraView view_;
    private Matrix4x4 viewProjection_;
    private long unitVersion_ = -1;
    // The bar's numbers on show. A done one waits, hidden, for the next hit of any bar:
    // units are hit a few times and die, so a bar's own numbers would rarely be done before it goes.
    private readonly List<FloatingNumber> numbers_ = new();
    // When the first of them is due, kept beside the bar's other fields: most frames no number is, and every bar asks.
    private double firstHideAt_ = double.PositiveInfinity;
    private static readonly ConditionalWeakTable<World, List<FloatingNumber>> Spares = new();
    private List<FloatingNumber>? spares_;

    private List<FloatingNumber> spares => spares_ ??= Spares.GetOrCreateValue(World);

    private readonly record struct CameraView(Camera? Camera, long Version, Vector2 Viewport, float Scale, float FieldOfView, float Near, float Far)
    {
        // Field by field, without the comparers a record's own equality goes through: this runs for every bar every frame.
        public bool SameAs(in CameraView other) =>
            ReferenceEquals(Camera, other.Camera) && Version == other.Version && Viewport == other.Viewport && Scale == other.Scale
            && FieldOfView == other.FieldOfView && Near == other.Near && Far == other.Far;
    }

    private sealed class FloatingNumber
    {
        public required GameObject Object;
        public UiText? Label;
        public UiRect? Rect;
        public required Body2D Body;
        public Vector2 StartPosition;
        public double HideAt;
    }

    public bool isDamage => isDamage_;
    public float rangeP => rangeP_;
    public float rangeS => rangeS_;
    public float currHealth => currHealth_;

    /// <summary>The bar's own opacity (the enemy's fades in when it enters the magic area).</summary>
    public UiCanvasGroup? canvasGroup => canvasGroup_ ??= GetComponent<UiCanvasGroup>();

    /// <summary>The followed unit's record, null until configured.</summary>
    protected abstract Entity? Record { get; }

    protected abstract Transform? Followed { get; }

    public static Color GetColor(DamageType damageType) => ElementColors.Of(damageType);

    /// <summary>"-12" for a hit, "+7" for a heal: the amount to the nearest whole, halves to even.</summary>
    public static string NumberText(float amount, bool heal)
    {
        long whole = (long)Math.Round((double)amount, MidpointRounding.ToEven);
        if (whole < 0 || whole >= KeptTexts)
        {
            return (heal ? "+" : "-") + whole.ToString();
        }
        // The same few amounts come back hit after hit: each text is made once.
        var texts = heal ? HealTexts : DamageTexts;
        return texts[whole] ??= (heal ? "+" : "-") + whole.ToString();
    }

    private const int KeptTexts = 4096;
    private static readonly string?[] DamageTexts = new string?[KeptTexts];
    private static readonly string?[] HealTexts = new string?[KeptTexts];

    public void SetAlpha(float alpha)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }

    /// <summary>The main bar drops at once; the trailing bar starts from health + amount and slides over a second.</summary>
    public void SetHealthBar(float amount)
    {
        isDamage_ = true;
        rangeP_ = 1f;
        rangeS_ = 1f;
        currHealth_ = (Record?.health ?? 0f) + amount;
    }

    public void SetDamage(float damage, DamageType damageType, bool isCrit)
    {
        SetHealthBar(damage);
        var color = GetColor(damageType);
        PopNumber(NumberText(damage, heal: false), color, isCrit ? critFont_ : basicFont_, isCrit ? CritFontSize : BasicFontSize,
            DamageGravityScale, push: isCrit);
    }

    protected void PopHeal(float healValue)
    {
        SetHealthBar(healValue);
        PopNumber(NumberText(healValue, heal: true), HealColor, critFont_, HealFontSize, HealGravityScale, push: true);
    }

    private void PopNumber(string text, Color color, UiFont font, float size, float gravityScale, bool push)
    {
        if (secoundaryBar_ != null)
        {
            secoundaryBar_.Color = color;
        }
        if (text_Template_ == null)
        {
            return;
        }
        var number = TakeNumber(text_Template_);
        var label = number.Label;
        if (label != null)
        {
            label.Text = text;
            label.Bold = font.Bold;
            label.FontSize = size;
            label.OutlineColor = color;
        }
        var body = number.Body;
        body.GravityScale = gravityScale * GravityUnit;
        if (push)
        {
            body.AddImpulse(new Vector2(-SidePush, 0f));
        }
        number.HideAt = Time.TotalTime + NumberLifetime;
        numbers_.Add(number);
        if (numbers_.Count == 1)
        {
            firstHideAt_ = number.HideAt;
        }
    }

    /// <summary>
    /// A done number back at its start, or a new one. A taken one gets fresh ids and the last update turn,
    /// as a new one would: units' turns come from their ids, so a pool must not change which ids they get.
    /// </summary>
    private FloatingNumber TakeNumber(ObjectTemplate template)
    {
        var spares = this.spares;
        while (spares.Count > 0)
        {
            var kept = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            // Gone with the canvas it waited on (a scene left): forgotten.
            if (kept.Object.IsAlive())
            {
                kept.Object.Transform.SetParent(Transform);
                World.Reuse(kept.Object);
                if (kept.Rect != null)
                {
                    kept.Rect.AnchoredPosition = kept.StartPosition;
                }
                kept.Body.Velocity = Vector2.Zero;
                kept.Body.Enabled = true;
                if (kept.Label != null)
                {
                    kept.Label.Enabled = true;
                }
                return kept;
            }
        }
        var obj = Instantiate(template, Transform);
        var rect = obj.GetComponent<UiRect>();
        var number = new FloatingNumber
        {
            Object = obj,
            Label = obj.GetComponent<UiText>() ?? obj.GetComponentInChildren<UiText>(),
            Rect = rect,
            Body = obj.GetComponent<Body2D>() ?? obj.AddComponent(new Body2D()),
            StartPosition = rect?.AnchoredPosition ?? Vector2.Zero,
        };
        return number;
    }

    private void HideDoneNumbers(bool all)
    {
        double now = Time.TotalTime;
        // Numbers are added in the order they end: while the first is on show, all are.
        if ((!all && now < firstHideAt_ - 1e-9) || numbers_.Count == 0)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < numbers_.Count; i++)
        {
            var number = numbers_[i];
            if (all || now >= number.HideAt - 1e-9)
            {
                Hide(number);
            }
            else
            {
                numbers_[kept++] = number;
            }
        }
        numbers_.RemoveRange(kept, numbers_.Count - kept);
        firstHideAt_ = kept > 0 ? numbers_[0].HideAt : double.PositiveInfinity;
    }

    // Hidden rather than removed (the text off, the body still) and moved out from under the bar, which
    // may go before the next hit.
    private void Hide(FloatingNumber number)
    {
        if (!number.Object.IsAlive())
        {
            return;
        }
        number.Body.Enabled = false;
        if (number.Label != null)
        {
            number.Label.Enabled = false;
        }
        // Out of every canvas, so no layout walks it while it waits; a scene left removes it.
        number.Object.Transform.SetParent(null);
        spares.Add(number);
    }

    protected override void Update()
    {
        var record = Record;
        var followed = Followed;
        if (record == null || followed == null || followed.GameObject.IsDestroyed)
        {
            HideDoneNumbers(all: true);
            Destroy(GameObject);
            return;
        }
        HideDoneNumbers(all: false);
        FollowUnit(followed);
        if (isDamage_)
        {
            rangeP_ = 0f;
            if (primaryBar_ != null)
            {
                primaryBar_.FillAmount = record.maxHealth != 0f ? record.health / record.maxHealth : 0f;
            }
        }
        if (rangeP_ <= 0f)
        {
            rangeS_ -= Time.DeltaTime;
            if (secoundaryBar_ != null)
            {
                float a = primaryBar_?.FillAmount ?? 0f;
                float b = record.maxHealth != 0f ? currHealth_ / record.maxHealth : 0f;
                secoundaryBar_.FillAmount = a + (b - a) * Math.Clamp(rangeS_, 0f, 1f);
            }
            if (rangeS_ <= 0f)
            {
                isDamage_ = false;
            }
        }
    }

    /// <summary>Puts the bar on the screen point just above the unit; nothing to do while neither the unit nor the view moved.</summary>
    protected void FollowUnit(Transform followed)
    {
        var camera = World.MainCamera;
        rect_ ??= GetComponent<UiRect>();
        if (camera == null || rect_ == null)
        {
            return;
        }
        var ui = World.Ui;
        var target = camera.TargetTexture;
        var view = new CameraView(camera, camera.Transform.Version, target != null ? new Vector2(target.Width, target.Height) : World.ScreenSize,
            ui.Scale, camera.FieldOfView, camera.Near, camera.Far);
        long unitVersion = followed.Version;
        if (!view.SameAs(view_))
        {
            view_ = view;
            viewProjection_ = camera.ViewMatrix * camera.ProjectionMatrix;
        }
        else if (unitVersion == unitVersion_)
        {
            return;
        }
        unitVersion_ = unitVersion;
        var screen = ScreenPoint(followed.Position + CAM_FOLLOW_OFFSET);
        rect_.AnchorMin = Vector2.Zero;
        rect_.AnchorMax = Vector2.Zero;
        rect_.AnchoredPosition = ui.ScreenToCanvas(screen);
    }

    // The camera's own projection (Camera.WorldToScreenPoint), with its matrix kept while the view stays.
    private Vector2 ScreenPoint(Vector3 worldPoint)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), viewProjection_);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector2(-1, -1);
        }
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector2((ndc.X + 1f) * 0.5f * view_.Viewport.X, (1f - ndc.Y) * 0.5f * view_.Viewport.Y);
    }
}

/// <summary>The health bar over an enemy.</summary>
public sealed class UIEnemyBarHandler : UIUnitBarHandler
{
    private Enemy? enemy_;
    private Transform? enemyTransform_;

    public Enemy? enemy => enemy_;
    protected override Entity? Record => enemy_;
    protected override Transform? Followed => enemyTransform_;

    public void SetConfig(Enemy enemy, GameObject enemyObject)
    {
        enemy_ = enemy;
        enemyTransform_ = enemyObject?.Transform;
        if (enemyTransform_ != null)
        {
            FollowUnit(enemyTransform_);
        }
    }
}

/// <summary>The health bar over an ally, with the lifetime bar of a temporary one.</summary>
public sealed class UIAllyBarHandler : UIUnitBarHandler
{
    // Set in the template.
    public UiImage? LifeTimeBar_;

    private Ally? ally_;
    private Transform? allyTransform_;

    public Ally? ally => ally_;
    protected override Entity? Record => ally_;
    protected override Transform? Followed => allyTransform_;

    public void SetConfig(Ally ally, GameObject allyObject, bool lifeTime)
    {
        ally_ = ally;
        allyTransform_ = allyObject?.Transform;
        var holder = LifeTimeBar_?.Transform.Parent?.GameObject;
        if (holder != null && holder != GameObject)
        {
            holder.SetActive(lifeTime);
        }
        if (allyTransform_ != null)
        {
            FollowUnit(allyTransform_);
        }
    }

    /// <summary>The remaining share of a temporary ally's life.</summary>
    public void SetLifeTime(float value)
    {
        if (LifeTimeBar_ != null)
        {
            LifeTimeBar_.FillAmount = value;
        }
    }

    public void SetHeal(float healValue) => PopHeal(healValue);
}
