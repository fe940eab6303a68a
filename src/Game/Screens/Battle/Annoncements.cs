/*
 * Puts up the battle's announcement banners. SetAnnonce takes a text, which can be drawn from the
 * static message pools, and a type; it creates a banner from the template and then plays the
 * type's sound. The banner's own handler writes the text, turns on the decoration and runs the
 * coroutine that waits, fades and destroys it. Banners therefore time themselves and can overlap,
 * while their sounds share the manager's single audio source.
 */
using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Game.Screens;

/// <summary>
/// The type picks both decoration and sound: alert and indication are shown silently, attack and
/// boss also play a clip, and none gets neither.
/// </summary>
public enum AnnoncementType
{
    none = 0,
    alert = 1,
    indication = 2,
    attack = 3,
    boss = 4,
}

/// <summary>The banners' texts, one drawn at random for each moment of the battle.</summary>
public static class AnnoncementMessages
{
    public static readonly string[] startWaveMessages_ =
    {
        "Vague de monstres en approche !",
        "Des monstres vous attaques !",
        "Une faille s'est ouverte\n une horde de monstre vous attaques",
    };

    public static readonly string[] endWaveMessages_ =
    {
        "Fin de la vague !",
        "Tous les monstres on etait éliminer",
        "Repos !",
    };

    public static readonly string[] startBossMessages_ =
    {
        "Un Boss est proche !",
        "Un Boss surgie !",
        "Faite attention\n un boss ce prépare a vous attaquez !",
    };

    public static readonly string[] endBossMessages_ =
    {
        "Boss éliminer.",
        "Menace neutraliser.",
        "Fort sans danger",
    };

    /// <summary>The draws: the battle's own random source when there is one.</summary>
    public static IRandom? random_ { get; set; }

    public static string SelectStartWaveMessage() => Pick(startWaveMessages_);
    public static string SelectEndWaveMessage() => Pick(endWaveMessages_);
    public static string SelectStartBossMessage() => Pick(startBossMessages_);
    public static string SelectEndBossMessage() => Pick(endBossMessages_);

    /// <summary>
    /// The set must hold at least one text. Both branches cover the same indices, although one
    /// upper bound is inclusive and the other exclusive: for three texts, RangeInclusive(0, 2) and
    /// Next(3) each give 0, 1 or 2. The shared system generator serves until random_ is set.
    /// </summary>
    private static string Pick(string[] set)
    {
        int i = random_ != null ? random_.RangeInclusive(0, set.Length - 1) : System.Random.Shared.Next(set.Length);
        return set[i];
    }
}

/// <summary>Creates the battle's banners and plays their sound; one per battle scene.</summary>
public sealed class AnnoncementTextManagerScript : Component
{
    // Set in the scene.
    public ObjectTemplate? annoncementUITemplate_;
    public Transform? annoncementParent_;
    public AudioClip? alertAudioClip_;
    public AudioClip? bossAudioClip_;

    private AudioSource? audioSource_;

    public AudioSource? audioSource => audioSource_;

    protected override void Awake()
    {
        audioSource_ = GetComponent<AudioSource>();
        // Which words a banner uses is eye candy: it never shifts the battle's own draws.
        AnnoncementMessages.random_ = World.CosmeticRandom;
    }

    /// <summary>
    /// Looks again only if Awake found no source.
    /// </summary>
    protected override void Start() => audioSource_ ??= GetComponent<AudioSource>();

    /// <summary>The one entry the battle calls: a new banner, with the sound of its type.</summary>
    public void SetAnnonce(string message, AnnoncementType type)
    {
        if (annoncementUITemplate_ != null)
        {
            var banner = Instantiate(annoncementUITemplate_, annoncementParent_);
            banner.GetComponent<UIAnnonceTextHandler>()?.SetMessage(message, type);
        }
        // Outside the template test, so the sound plays even when no banner can be created.
        SetSoundEffect(type);
    }

    /// <summary>Only attacks and the boss are heard.</summary>
    public void SetSoundEffect(AnnoncementType type)
    {
        if (audioSource_ == null)
        {
            return;
        }
        // Clearing the clip first keeps a silent type from replaying the sound of the banner
        // before it: with no clip chosen below, the last test skips Play.
        audioSource_.Clip = null;
        if (type == AnnoncementType.boss)
        {
            audioSource_.Clip = bossAudioClip_;
        }
        else if (type == AnnoncementType.attack)
        {
            // The clip named alert belongs to the attack type; the alert type itself leaves the
            // clip null.
            audioSource_.Clip = alertAudioClip_;
        }
        if (audioSource_.Clip != null)
        {
            audioSource_.Play();
        }
    }
}

/// <summary>One banner: its text and the decoration of its type; stays 3 s, fades out and goes.</summary>
public sealed class UIAnnonceTextHandler : Component
{
    public const float StaySeconds = 3f;

    // Set in the template.
    public UiText? messageTxt_;
    public GameObject? alertObject_;
    public GameObject? indicationObject_;
    public GameObject? attackAlertObject_;
    public GameObject? bossAlertObject_;

    private UiCanvasGroup? canvasGroup_;
    /// <summary>
    /// True from the start of the banner's routine until its fade has ended, so it also covers the
    /// time the banner stands still.
    /// </summary>
    private bool canHide_;

    public bool canHide => canHide_;
    public UiCanvasGroup? canvasGroup => canvasGroup_;

    protected override void Awake() => canvasGroup_ = GetComponent<UiCanvasGroup>();

    public void SetMessage(string message, AnnoncementType type)
    {
        SetType(type);
        if (messageTxt_ != null)
        {
            messageTxt_.Text = message;
        }
        // A speed of 1 takes one unit of alpha per second, so a banner starting fully opaque lasts
        // about 4 s: 3 s standing and 1 s fading.
        StartCoroutine(IECanvasAlphaControl(1f));
    }

    public void SetType(AnnoncementType type)
    {
        var decoration = type switch
        {
            AnnoncementType.alert => alertObject_,
            AnnoncementType.indication => indicationObject_,
            AnnoncementType.attack => attackAlertObject_,
            AnnoncementType.boss => bossAlertObject_,
            _ => null,
        };
        // Decorations are only ever switched on here, so one left active in the template would
        // show for every type.
        if (decoration.IsAlive())
        {
            decoration!.SetActive(true);
        }
    }

    public IEnumerator IECanvasAlphaControl(float speed)
    {
        canHide_ = true;
        canvasGroup_ ??= GetComponent<UiCanvasGroup>();
        yield return new WaitForSeconds(StaySeconds);
        // Without a canvas group the loop is skipped and the banner disappears at once after its
        // stay.
        while (canvasGroup_ != null && canvasGroup_.Alpha > 0f)
        {
            // The floor keeps alpha from going negative on the last step: 0.01 less a 0.016 s
            // frame gives 0, which ends the loop.
            canvasGroup_.Alpha = MathF.Max(0f, canvasGroup_.Alpha - Time.DeltaTime * speed);
            yield return null;
        }
        canHide_ = false;
        yield return null;
        Destroy(GameObject);
    }
}
