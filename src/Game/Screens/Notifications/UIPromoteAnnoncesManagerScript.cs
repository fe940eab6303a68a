using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Game.Screens.Notifications;

/// <summary>The promotions carousel: a new panel every 5 s, templates in turn from a random start.</summary>
public sealed class UIPromoteAnnoncesManagerScript : Component
{
    public const float PanelSeconds = 5f;

    public Transform? parentContain_ { get; set; }
    public List<ObjectTemplate> annoncesPanelsItems { get; } = new();
    public int index_ { get; set; }

    protected override void Start()
    {
        index_ = annoncesPanelsItems.Count > 0 ? Random.RangeInclusive(0, annoncesPanelsItems.Count - 1) : 0;
        StartCoroutine(InstantiateItem());
    }

    private IEnumerator InstantiateItem()
    {
        while (parentContain_.IsAlive())
        {
            InstantiateNewPanel();
            yield return new WaitForSeconds(PanelSeconds);
        }
    }

    /// <summary>Shows the template after the last one shown; with no templates, nothing.</summary>
    public GameObject? InstantiateNewPanel()
    {
        if (annoncesPanelsItems.Count == 0 || !parentContain_.IsAlive())
        {
            return null;
        }
        index_ = index_ + 1 >= annoncesPanelsItems.Count ? 0 : index_ + 1;
        return Instantiate(annoncesPanelsItems[index_], parentContain_);
    }
}
