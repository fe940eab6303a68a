using System.Text;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Spells;

/// <summary>
/// The grimoire's preview panel: one spell's title, its description with the placeholders filled from
/// its numbers, its model turning in the preview camera, its picture, and the button that selects or
/// deselects it. The grimoire's items open it through the class-wide <see cref="ShowPreviewPanel"/>, so
/// the panel keeps class-wide copies of its references; there is one panel per scene.
/// </summary>
public sealed class UIPreviewSpellScript : Component
{
    public const string PreviewParentName = "SPELL_PREVIEW_PARENT";

    // Set in the scene.
    public GameObject? previewCam_;
    public UiText? titleTxt_;
    public UiText? descriptionTxt_;
    public UiImage? rawImage_;
    public UiButton? activateSpell_Btn_;
    public UiButton? desactivateSpell_Btn_;
    public Transform? spellPreviewParent_;

    private static GameObject? previewCam_s_;
    private static UiText? titleTxt_s_;
    private static UiText? descriptionTxt_s_;
    private static UiImage? rawImage_s_;
    private static UiButton? activateSpell_Btn_s_;
    private static UiButton? desactivateSpell_Btn_s_;
    private static Transform? spellPreviewParent_s_;
    private static Animator? anim_;
    private static PlayerStateManagerScript? playerStateManager_;
    private static SpellInformationsItemScript? spellInfoItemScript_;
    private static GameObject? currPreviewSpell_;
    private static ILog? log_;

    /// <summary>The entry shown last, whose numbers fill the description.</summary>
    public static SpellInformationsItemScript? spellInfoItemScript => spellInfoItemScript_;

    /// <summary>The preview model shown now, if any.</summary>
    public static GameObject? currPreviewSpell => currPreviewSpell_.IsAlive() ? currPreviewSpell_ : null;

    /// <summary>Whether the panel is open (its animation's "isOpen").</summary>
    public static bool isOpen => anim_.IsAlive() && anim_!.GetBool("isOpen");

    /// <summary>Forgets the panel of a world that is gone, as a new start of the application does.</summary>
    public static void ResetStatics()
    {
        previewCam_s_ = null;
        titleTxt_s_ = null;
        descriptionTxt_s_ = null;
        rawImage_s_ = null;
        activateSpell_Btn_s_ = null;
        desactivateSpell_Btn_s_ = null;
        spellPreviewParent_s_ = null;
        anim_ = null;
        playerStateManager_ = null;
        spellInfoItemScript_ = null;
        currPreviewSpell_ = null;
        log_ = null;
    }

    protected override void Awake()
    {
        anim_ = GetComponent<Animator>();
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>() ?? PlayerStateManagerScript.playerStateManager_;
        log_ = Log;
        if (spellPreviewParent_ == null)
        {
            spellPreviewParent_ = World.Find(PreviewParentName)?.Transform;
            Log.Info(PreviewParentName);
        }
        previewCam_s_ = previewCam_;
        titleTxt_s_ = titleTxt_;
        descriptionTxt_s_ = descriptionTxt_;
        rawImage_s_ = rawImage_;
        activateSpell_Btn_s_ = activateSpell_Btn_;
        desactivateSpell_Btn_s_ = desactivateSpell_Btn_;
        spellPreviewParent_s_ = spellPreviewParent_;
        spellInfoItemScript_ = null;
        currPreviewSpell_ = null;
    }

    protected override void OnDestroy()
    {
        if (anim_ == GetComponent<Animator>())
        {
            ResetStatics();
        }
    }

    /// <summary>Bound to the panel's close control; also the first step of every opening.</summary>
    public void ClosePreviewPanel() => Close();

    private static void Close()
    {
        if (anim_.IsAlive())
        {
            anim_!.SetBool("isOpen", false);
        }
        if (currPreviewSpell_.IsAlive())
        {
            // Out of the parent at once, so that an opening in the same frame finds no model shown.
            currPreviewSpell_!.SetActive(false);
            currPreviewSpell_.Transform.SetParent(null);
            currPreviewSpell_.World.Destroy(currPreviewSpell_);
        }
        currPreviewSpell_ = null;
        if (previewCam_s_.IsAlive())
        {
            previewCam_s_!.SetActive(false);
        }
    }

    public static void ShowPreviewPanel(string title, string description, ObjectTemplate? previewSpellObj, SpellInformationsItemScript? spellInfoItemScript)
    {
        Close();
        if (previewCam_s_.IsAlive())
        {
            previewCam_s_!.SetActive(true);
        }
        if (anim_.IsAlive())
        {
            anim_!.SetBool("isOpen", true);
        }
        if (spellInfoItemScript != null)
        {
            spellInfoItemScript_ = spellInfoItemScript;
        }
        if (titleTxt_s_.IsAlive())
        {
            titleTxt_s_!.Text = title;
        }
        if (descriptionTxt_s_.IsAlive())
        {
            descriptionTxt_s_!.Text = DescriptionStringToPhpBB(description);
        }
        if (currPreviewSpell == null && previewSpellObj != null && spellPreviewParent_s_ != null && spellPreviewParent_s_.GameObject.IsAlive())
        {
            var parent = spellPreviewParent_s_;
            currPreviewSpell_ = parent.GameObject.World.Instantiate(previewSpellObj, parent.Position, parent);
            // Only the preview camera sees the model: it lives on the parent's layer.
            SetLayer(currPreviewSpell_, parent.GameObject.Layer);
        }
        var entry = spellInfoItemScript_;
        if (rawImage_s_.IsAlive())
        {
            rawImage_s_!.Sprite = entry?.spellPreviewImg_;
        }
        BindButtons(title, entry);
    }

    private static void BindButtons(string title, SpellInformationsItemScript? entry)
    {
        if (activateSpell_Btn_s_.IsAlive())
        {
            var button = activateSpell_Btn_s_!;
            button.RemoveAllListeners();
            button.AddListener(() =>
            {
                log_?.Info(string.Format("Spell [{0}] is Activated", title));
                if (entry != null)
                {
                    Player()?.SpellSelection(entry);
                }
                AfterChange(button.World);
            });
            button.GameObject.SetActive(entry != null && !entry.isActive_);
        }
        if (desactivateSpell_Btn_s_.IsAlive())
        {
            var button = desactivateSpell_Btn_s_!;
            button.RemoveAllListeners();
            button.AddListener(() =>
            {
                log_?.Info(string.Format("Spell [{0}] is Desactivated", title));
                if (entry != null)
                {
                    Player()?.SpellDeselection(entry);
                }
                AfterChange(button.World);
            });
            button.GameObject.SetActive(entry != null && entry.isActive_);
        }
    }

    private static PlayerStateManagerScript? Player()
    {
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = PlayerStateManagerScript.playerStateManager_;
        }
        return playerStateManager_.IsAlive() ? playerStateManager_ : null;
    }

    private static void AfterChange(World world)
    {
        Close();
        world.FindObjectOfType<UIGrimoryManagerScript>()?.LoadSpells();
        Player()?.SaveAll();
    }

    private static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }

    /// <summary>Fills the placeholders of a description with the numbers of the spell shown last.</summary>
    public static string DescriptionStringToPhpBB(string description)
    {
        var entry = spellInfoItemScript_;
        if (entry == null || description == null)
        {
            return description ?? "";
        }
        var dot = entry.GetInformations();
        string hex = HexDigits(GetColor(dot.damageType_));
        string element = dot.damageType_.ToString();
        var text = new StringBuilder(description);
        text.Replace("{dtBS}", "<b><size=25><color=#" + hex + ">" + element + "</color></size></b>");
        text.Replace("{dtB}", "<b><color=#" + hex + ">" + element + "</color></b>");
        text.Replace("{d}", "<size=23>" + dot.damagePerHit_ + "</size>");
        text.Replace("{h}", dot.hits_.ToString());
        text.Replace("{ht}", dot.timer_.ToString());
        text.Replace("{dr}", dot.duration_.ToString());
        text.Replace("{fp}", dot.freezPourcent_ * 100f + "%");
        text.Replace("{ft}", dot.freezTime_.ToString());
        text.Replace("{title}", entry.spellTitle_);
        return text.ToString();
    }

    private static string HexDigits(Color c) => $"{c.R:X2}{c.G:X2}{c.B:X2}";

    /// <summary>The element colours of the preview texts and the unit bars.</summary>
    public static Color GetColor(DamageType damageType) => damageType switch
    {
        DamageType.physics => Color.FromHex("#FF1500"),
        DamageType.frost => Color.FromHex("#009BFF"),
        DamageType.fire => Color.FromHex("#FF8100"),
        DamageType.magic => Color.FromHex("#AA00FF"),
        DamageType.nature => Color.FromHex("#D2FF00"),
        _ => Color.FromHex("#C5C5C5"),
    };
}
