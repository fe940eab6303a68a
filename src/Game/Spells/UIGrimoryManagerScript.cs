/*
 * Builds the grimoire from the loaded spell catalogue and sends a tapped spell on to the preview
 * panel. The manager loads the entries, groups them by the element in each effect's record, and
 * fills each element's column with copies of one item template. Each copy is handed its entry,
 * draws its icon and numbers, and on a tap opens UIPreviewSpellScript, whose select and deselect
 * buttons call LoadSpells again, so highlights are refreshed by rebuilding the columns. The tab
 * controller works apart from this and only switches panels and button animations.
 */
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Spells;

/// <summary>
/// The grimoire screen: the whole spell catalogue in one column per element, the selected spells
/// highlighted. It also owns the loaded catalogue that the saved selection is looked up in.
/// </summary>
public sealed class UIGrimoryManagerScript : Component
{
    public const string SpellsFolder = "SpellsDataBase";

    // Set in the scene.
    public ObjectTemplate? uiSpellItem_;
    public Transform? frostItemsParentContain_;
    public Transform? fireItemsParentContain_;
    public Transform? magicItemsParentContain_;
    public Transform? natureItemsParentContain_;
    public Transform? physicItemsParentContain_;

    /// <summary>
    /// Cached on Start; read it through Player(), which replaces a reference that is no longer
    /// alive.
    /// </summary>
    private PlayerStateManagerScript? playerStateManager_;
    private readonly List<SpellInformationsItemScript> listObjs_ = new();

    /// <summary>
    /// A live view: LoadSpells empties and refills this same list, so copy it before keeping
    /// entries across a reload.
    /// </summary>
    public IReadOnlyList<SpellInformationsItemScript> listObjs => listObjs_;

    protected override void Start()
    {
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>() ?? PlayerStateManagerScript.playerStateManager_;
        LoadSpells();
    }

    /// <summary>
    /// Runs on Start and again after each selection change made in the preview panel, so it must be
    /// repeatable: the list is cleared first, and Fill empties a column before adding to it.
    /// </summary>
    public void LoadSpells()
    {
        listObjs_.Clear();
        listObjs_.AddRange(World.Resources.LoadAll<SpellInformationsItemScript>(SpellsFolder));
        var byElement = new Dictionary<DamageType, List<SpellInformationsItemScript>>();
        // Every declared element gets a list, even one without a column, so the lookup by element
        // below finds a key for it.
        foreach (DamageType type in Enum.GetValues<DamageType>())
        {
            byElement[type] = new List<SpellInformationsItemScript>();
        }
        foreach (var entry in listObjs_)
        {
            // The first call per entry samples its effect template; later reloads reuse the record
            // the entry keeps.
            var element = entry.GetInformations().damageType_;
            byElement[element].Add(entry);
        }
        Fill(frostItemsParentContain_, byElement[DamageType.frost]);
        Fill(fireItemsParentContain_, byElement[DamageType.fire]);
        Fill(natureItemsParentContain_, byElement[DamageType.nature]);
        Fill(physicItemsParentContain_, byElement[DamageType.physics]);
        Fill(magicItemsParentContain_, byElement[DamageType.magic]);
        // Spells of no element are listed nowhere.
    }

    private void Fill(Transform? column, List<SpellInformationsItemScript> entries)
    {
        if (column == null || !column.GameObject.IsAlive())
        {
            return;
        }
        // Iterates over a snapshot because SetParent(null) takes children out of the column during
        // the loop.
        foreach (var child in column.Children.ToArray())
        {
            // Out of the column at once, so the rebuilt column never shows an item twice.
            child.GameObject.SetActive(false);
            child.SetParent(null);
            Destroy(child.GameObject);
        }
        if (uiSpellItem_ == null)
        {
            return;
        }
        foreach (var entry in entries)
        {
            CreateItem(entry, uiSpellItem_, column);
        }
    }

    private void CreateItem(SpellInformationsItemScript entry, ObjectTemplate template, Transform column)
    {
        var obj = Instantiate(template, column);
        // The flag must be current before SetSpellInfo, which copies it to the highlight. The
        // entry is shared, so the preview panel's choice of button follows it too. With no live
        // player the flag keeps its earlier value.
        if (Player() is { } player)
        {
            entry.isActive_ = player.CheckSpellActivation(entry);
        }
        var item = obj.GetComponent<UIGrimorySpellItemScript>();
        if (item == null)
        {
            return;
        }
        item.SetSpellInfo(entry);
        item.LoadUIInformations();
    }

    private PlayerStateManagerScript? Player()
    {
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = PlayerStateManagerScript.playerStateManager_;
        }
        return playerStateManager_.IsAlive() ? playerStateManager_ : null;
    }

    /// <summary>The first loaded entry whose effect template bears exactly this name; none otherwise.</summary>
    public SpellInformationsItemScript? GetFindSpell(string name)
    {
        // Searches only what LoadSpells has loaded, so before the first load the result is null.
        // The match is case-sensitive.
        foreach (var entry in listObjs_)
        {
            if (entry.spellObject_ != null && string.Equals(entry.spellObject_.Name, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }
}

/// <summary>One spell of a grimoire column: icon, damage, hits and duration; a tap opens the preview.</summary>
public sealed class UIGrimorySpellItemScript : Component
{
    // Set in the template.
    public UiImage? iconeImg_;
    public UiText? damageTxt_;
    public UiText? hitsCountTxt_;
    public UiText? durationsCountTxt_;
    public GameObject? isHighLightActive_;

    /// <summary>
    /// Null until SetSpellInfo receives an entry; drawing and tapping do nothing until then.
    /// </summary>
    private SpellInformationsItemScript? spellInformationItem_;

    public SpellInformationsItemScript? spellInformationItem => spellInformationItem_;

    protected override void Awake() => GetComponent<UiButton>()?.AddListener(OnTap);

    /// <summary>
    /// A null entry removes the whole item. The highlight is set only here, so a later change of
    /// isActive_ shows once the item is rebuilt or this is called again.
    /// </summary>
    public void SetSpellInfo(SpellInformationsItemScript? entry)
    {
        if (entry == null)
        {
            Destroy(GameObject);
            return;
        }
        spellInformationItem_ = entry;
        // The result is dropped on purpose: the call makes the entry read and keep its record,
        // which LoadUIInformations then uses.
        entry.GetInformations();
        if (isHighLightActive_.IsAlive())
        {
            isHighLightActive_!.SetActive(entry.isActive_);
        }
    }

    public void LoadUIInformations()
    {
        var entry = spellInformationItem_;
        if (entry == null)
        {
            return;
        }
        if (iconeImg_.IsAlive())
        {
            iconeImg_!.Sprite = entry.iconeImg_;
        }
        var dot = entry.GetInformations();
        if (hitsCountTxt_.IsAlive())
        {
            hitsCountTxt_!.Text = dot.hits_.ToString();
        }
        if (damageTxt_.IsAlive())
        {
            damageTxt_!.Text = dot.damagePerHit_.ToString();
        }
        if (durationsCountTxt_.IsAlive())
        {
            durationsCountTxt_!.Text = dot.duration_.ToString();
        }
    }

    /// <summary>Opens the preview panel on this item's spell; the second argument is not used.</summary>
    public void ShowPreview(string description, bool isActive)
    {
        _ = isActive;
        var entry = spellInformationItem_;
        if (entry == null)
        {
            return;
        }
        // The description goes over with its placeholders unfilled; the panel fills them from the
        // entry passed last.
        UIPreviewSpellScript.ShowPreviewPanel(entry.spellTitle_, description, entry.spellPreview_Template_, entry);
    }

    public void OnTap()
    {
        if (spellInformationItem_ != null)
        {
            ShowPreview(spellInformationItem_.description_, false);
        }
    }
}

/// <summary>The grimoire's tabs: button i opens panel i and closes the others.</summary>
public sealed class UIGrimoryButtonsController : Component
{
    public const string OpenState = "Open_GrimoryButtonPanelUI";
    public const string CloseState = "Close_GrimoryButtonPanelUI";

    public List<GameObject> panelsList = new();
    public List<GameObject> buttonsList = new();

    /// <summary>The tab opened last.</summary>
    public int openIndex { get; private set; } = -1;

    /// <summary>
    /// Each enabling returns to the first tab, whichever was open before.
    /// </summary>
    protected override void OnEnable() => OpenPanelWithIndex(0);

    /// <summary>
    /// Walks all panels, so with three of them index 1 opens the second and closes the first and
    /// third. An index that matches no panel closes them all and is still stored in openIndex.
    /// </summary>
    public void OpenPanelWithIndex(int index)
    {
        for (int i = 0; i < panelsList.Count; i++)
        {
            bool open = i == index;
            // Buttons pair with panels by position; where a button is missing or dead, only the
            // animation is skipped and the panel still switches.
            var button = i < buttonsList.Count && buttonsList[i].IsAlive() ? buttonsList[i] : null;
            button?.GetComponent<Animator>()?.Play(open ? OpenState : CloseState);
            if (panelsList[i].IsAlive())
            {
                panelsList[i].SetActive(open);
            }
        }
        openIndex = index;
    }
}
