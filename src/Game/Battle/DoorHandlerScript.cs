using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Battle;

/// <summary>
/// The fort door: enemies that run into it damage it; when it falls it opens and lets them through
/// to the target behind it.
/// </summary>
public class DoorHandlerScript : Component
{
    public const string HitMessage = "La porte reçoie des degas";
    public const string DestroyedMessage = "Porte Detruite !";

    private Animator? anim_;
    private Animator? animCam_;
    private BoxCollider? boxCollider_;
    private NavObstacle? navObstacle_;
    private GameManagerScript? gameManager_;

    public DoorEntity doorEntity { get; private set; } = new(100f, 1f);
    public bool isOpen { get; private set; }

    /// <summary>The last message the door asked to announce.</summary>
    public string? lastAnnonce { get; private set; }

    protected override void Awake()
    {
        anim_ = Transform.Find("Wall_Enter")?.GameObject.GetComponent<Animator>();
        animCam_ = World.MainCamera?.GetComponent<Animator>();
        boxCollider_ = GetComponent<BoxCollider>();
        navObstacle_ = GetComponent<NavObstacle>();
    }

    public void SetConfig(float maxHealth, float resistanceRatio, GameManagerScript gameManager)
    {
        doorEntity = new DoorEntity(maxHealth, resistanceRatio);
        gameManager_ = gameManager;
        ShowDoorLife();
    }

    public void SetDamage(float damage)
    {
        float icon;
        string message;
        // The raw damage decides whether the door falls; the ratio only scales what it loses.
        if (doorEntity.health - damage > 0f)
        {
            doorEntity.health -= doorEntity.resistanceRatio * damage;
            isOpen = false;
            anim_?.Play("Hit_EnterDoor");
            CameraAnimator?.Play("Shaking_Camera");
            message = HitMessage;
            icon = 0f;
        }
        else
        {
            isOpen = true;
            doorEntity.health = 0f;
            anim_?.SetBool("isOpen", true);
            CameraAnimator?.Play("MegaShaking_Camera");
            message = DestroyedMessage;
            icon = 1f;
        }
        ShowDoorIcon(icon);
        Annonce(message);
        PlayDoorSmoke();
        if (boxCollider_ != null)
        {
            boxCollider_.Enabled = !isOpen;
        }
        // The fallen door no longer stands in the enemies' way.
        if (navObstacle_ != null)
        {
            navObstacle_.Enabled = !isOpen;
        }
        ShowDoorLife();
    }

    private Animator? CameraAnimator => animCam_.IsAlive() ? animCam_ : animCam_ = World.MainCamera?.GetComponent<Animator>();

    private void ShowDoorLife() => gameManager_?.uiManager?.SetDoorLifeBarValue(doorEntity.health, doorEntity.maxHealth);

    private void ShowDoorIcon(float value) => gameManager_?.uiManager?.SetDoorIconeMatIsKilled(value);

    private void Annonce(string message)
    {
        lastAnnonce = message;
        gameManager_?.uiAnnoncementManager?.SetAnnonce(message, AnnoncementType.none);
    }

    private void PlayDoorSmoke() => gameManager_?.vfxManager?.PlayParticleSystemDoorSmoke();
}
