using FortDefence.Engine;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Menu;

namespace FortDefence.Game.Screens.Notifications;

/// <summary>One panel of the carousel: opens, stays 5 s, closes and is gone a second later.</summary>
public sealed class UIPromoteAnnoncePanelItemScript : Component
{
    public const string OpenState = "Open_PromoteAnnoncementPanel";
    public const string CloseState = "Close_PromoteAnnoncementPanel";
    public const string StorePanelName = "StorePanel";
    public const float CloseSeconds = 1f;

    public ParticleSystem? partEff_ { get; set; }
    public float showTime_ { get; set; } = 5f;
    public Animator? anim_ { get; set; }
    public bool isOver { get; private set; }

    protected override void Start() => anim_?.Play(OpenState);

    protected override void Update()
    {
        if (isOver)
        {
            return;
        }
        showTime_ -= Time.DeltaTime;
        if (showTime_ > 0f)
        {
            return;
        }
        isOver = true;
        anim_?.Play(CloseState);
        if (partEff_.IsAlive())
        {
            partEff_!.Stop();
            partEff_.GameObject.SetActive(false);
        }
        Destroy(GameObject, CloseSeconds);
    }

    /// <summary>The panel's button: opens the store.</summary>
    public void StoreCheck()
    {
        // The store is one of the menu's panels; opening it goes through the menu like every panel.
        var menu = FindObjectOfType<UIPrimaryManagerScript>();
        int index = MenuPanels.IndexOf(StorePanelName);
        if (menu != null && index >= 0 && index < menu.uiPanels_.Count)
        {
            menu.OpenPanel(index);
            return;
        }
        var store = World.Find(StorePanelName);
        if (store != null && store.Transform.Children.Count > 0)
        {
            store.Transform.Children[0].GameObject.SetActive(true);
        }
    }
}
