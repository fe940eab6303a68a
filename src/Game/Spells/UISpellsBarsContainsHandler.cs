using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Spells;

/// <summary>
/// The battle's spell bar. A tap on the floor picks the target point, slows the game to a tenth and
/// opens the bar; a button then casts the ally summon or one of the selected spells there, paid with
/// the battle's crystals. Idle → Targeting on a floor tap; back to Idle on a cast or a cancel; a cast
/// that cannot be paid leaves the bar open.
/// </summary>
public sealed class UISpellsBarsContainsHandler : Component
{
    public const float AimDistance = 10f;
    public const float TargetingTimeScale = 0.1f;
    public const int MinionCost = 1;
    public const int SpellCost = 2;

    // Set in the scene.
    public ObjectTemplate? pointingPartEff_;
    public GameObject? fireSpellBtn_;
    public GameObject? frostSpellBtn_;
    public GameObject? natureSpellBtn_;
    public GameObject? physicsSpellBtn_;
    public GameObject? magicSpellBtn_;
    public ObjectTemplate? minionSpellObj_;

    /// <summary>The summon's button and the cancel control: keys press them, and the summon greys out like the rest.</summary>
    public GameObject? minionSpellBtn_;
    public GameObject? cancelBtn_;

    private ObjectTemplate? fireSpellObj_;
    private ObjectTemplate? frostSpellObj_;
    private ObjectTemplate? natureSpellObj_;
    private ObjectTemplate? physicsSpellObj_;
    private ObjectTemplate? magicSpellObj_;
    private Vector3 mousePosition_;
    private bool isTargeting_;
    private Animator? anim_;
    private ParticleSystem? positionSpotEff_;
    private PlayerStateManagerScript? playerStateManager_;
    private GameManagerScript? gameManager_;
    private readonly List<RaycastHit> hits_ = new();

    public Vector3 mousePosition { get => mousePosition_; set => mousePosition_ = value; }
    public bool isTargeting { get => isTargeting_; set => isTargeting_ = value; }

    public ObjectTemplate? fireSpellObj => fireSpellObj_;
    public ObjectTemplate? frostSpellObj => frostSpellObj_;
    public ObjectTemplate? natureSpellObj => natureSpellObj_;
    public ObjectTemplate? physicsSpellObj => physicsSpellObj_;
    public ObjectTemplate? magicSpellObj => magicSpellObj_;
    public ParticleSystem? positionSpotEff => positionSpotEff_;

    /// <summary>The effect the last successful cast created.</summary>
    public GameObject? lastCast { get; private set; }

    protected override void Start()
    {
        gameManager_ = FindObjectOfType<GameManagerScript>();
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>() ?? PlayerStateManagerScript.playerStateManager_;
        anim_ = GetComponent<Animator>();
        if (anim_ != null)
        {
            // The bar must open at full speed while the game crawls.
            anim_.UnscaledTime = true;
        }
        if (pointingPartEff_ != null)
        {
            var marker = Instantiate(pointingPartEff_, mousePosition_);
            positionSpotEff_ = marker.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        }
        UpdateSpellStates();
        RefreshButtons();
    }

    public void UpdateSpellStates()
    {
        var player = playerStateManager_.IsAlive() ? playerStateManager_ : null;
        frostSpellObj_ = Show(frostSpellBtn_, player?.frostSpellSelected);
        fireSpellObj_ = Show(fireSpellBtn_, player?.fireSpellSelected);
        natureSpellObj_ = Show(natureSpellBtn_, player?.natureSpellSelected);
        physicsSpellObj_ = Show(physicsSpellBtn_, player?.physicsSpellSelected);
        magicSpellObj_ = Show(magicSpellBtn_, player?.magicSpellSelected);
    }

    // A button shows only with a selected spell, and then with that spell's icon on its child "Icon".
    private static ObjectTemplate? Show(GameObject? button, SpellInformationsItemScript? spell)
    {
        var template = spell?.spellObject_;
        if (button.IsAlive())
        {
            button!.SetActive(template != null);
            var icon = button.Transform.Find("Icon")?.GameObject.GetComponent<UiImage>();
            if (icon != null && spell?.iconeImg_ != null)
            {
                icon.Sprite = spell.iconeImg_;
            }
        }
        return template;
    }

    /// <summary>Where the line through the point along the direction meets the ground plane y = 0.</summary>
    public static Vector3 GetFixedPosition(Vector3 normal, Vector3 position) =>
        new(position.X - position.Y / normal.Y * normal.X, 0f, position.Z - position.Y / normal.Y * normal.Z);

    protected override void Update()
    {
        PressKeys();
        RefreshButtons();
        if (!Input.PointerPressed || isTargeting_)
        {
            return;
        }
        var camera = World.MainCamera;
        if (camera == null)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        World.Physics.RaycastAll(ray, AimDistance, hits_);
        for (int i = hits_.Count - 1; i >= 0; i--)
        {
            var obj = hits_[i].GameObject;
            if (obj.TagContains("Enemy"))
            {
                Log.Info("Target Enemy");
                continue;
            }
            if (obj.CompareTag("Floor"))
            {
                SetTargetPoint(GetFixedPosition(ray.Direction, hits_[i].Point));
                return;
            }
        }
    }

    public void SetTargetPoint(Vector3 position)
    {
        isTargeting_ = true;
        mousePosition_ = position;
        if (positionSpotEff_.IsAlive())
        {
            positionSpotEff_!.Transform.Position = position;
            positionSpotEff_.Play();
        }
        anim_?.SetBool("isOpen", true);
        Time.TimeScale = TargetingTimeScale;
    }

    public void CancelTargetPoint()
    {
        isTargeting_ = false;
        if (positionSpotEff_.IsAlive())
        {
            positionSpotEff_!.Stop();
        }
        anim_?.SetBool("isOpen", false);
        Time.TimeScale = 1f;
    }

    public void MinionSpellInvoke() => Cast(minionSpellObj_, MinionCost);

    public void FireSpellInvoke() => Cast(fireSpellObj_, SpellCost);

    public void FrostSpellInvoke() => Cast(frostSpellObj_, SpellCost);

    public void NatureSpellInvoke() => Cast(natureSpellObj_, SpellCost);

    public void PhysicsSpellInvoke() => Cast(physicsSpellObj_, SpellCost);

    public void MagicSpellInvoke() => Cast(magicSpellObj_, SpellCost);

    private int Crystals => gameManager_.IsAlive() ? gameManager_!.cristalsCount : 0;

    private void Cast(ObjectTemplate? template, int cost)
    {
        if (!isTargeting_ || template == null || !gameManager_.IsAlive() || Crystals < cost)
        {
            return;
        }
        lastCast = Instantiate(template, mousePosition_);
        gameManager_!.SubCristalInCount(cost);
        CancelTargetPoint();
    }

    // Keys 1 to 6 press the buttons in the bar's order, Esc cancels; a hidden or greyed button stays unpressed.
    private void PressKeys()
    {
        if (!isTargeting_)
        {
            return;
        }
        if (Input.KeyPressed(Key.Escape))
        {
            CancelTargetPoint();
            return;
        }
        var buttons = ButtonsInOrder();
        for (int i = 0; i < buttons.Length; i++)
        {
            if (Input.KeyPressed(Key.Alpha1 + i))
            {
                Press(buttons[i]);
                return;
            }
        }
    }

    /// <summary>Summon first, then the elements in the order of the player's slots.</summary>
    public GameObject?[] ButtonsInOrder() => new[] { minionSpellBtn_, frostSpellBtn_, fireSpellBtn_, natureSpellBtn_, physicsSpellBtn_, magicSpellBtn_ };

    private static void Press(GameObject? button)
    {
        if (button.IsAlive() && button!.ActiveInHierarchy)
        {
            button.GetComponent<UiButton>()?.Click();
        }
    }

    // A button the stock cannot pay looks disabled.
    private void RefreshButtons()
    {
        int crystals = Crystals;
        SetPayable(minionSpellBtn_, crystals >= MinionCost);
        SetPayable(frostSpellBtn_, crystals >= SpellCost);
        SetPayable(fireSpellBtn_, crystals >= SpellCost);
        SetPayable(natureSpellBtn_, crystals >= SpellCost);
        SetPayable(physicsSpellBtn_, crystals >= SpellCost);
        SetPayable(magicSpellBtn_, crystals >= SpellCost);
    }

    private static void SetPayable(GameObject? button, bool payable)
    {
        var b = button.IsAlive() ? button!.GetComponent<UiButton>() : null;
        if (b != null)
        {
            b.Interactable = payable;
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the battle while aiming must not leave the next scene crawling.
        if (isTargeting_)
        {
            Time.TimeScale = 1f;
        }
    }
}
