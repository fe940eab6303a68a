using FortDefence.Engine;
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Model;

namespace FortDefence.Game.Screens.Armory;

/// <summary>
/// The armory's four tabs, one per ally type (0 miner, 1 minion, 2 guardian, 3 titan): the open tab's
/// model in the preview camera, its statistic rows and its statistics.
/// </summary>
public sealed class UIArmoryButtonsController : Component
{
    public const string OpenState = "Open_ArmoryButtonPanelUI";
    public const string CloseState = "Close_ArmoryButtonPanelUI";
    public const int TabCount = 4;

    // Set in the scene.
    public GameObject? characterPreviewCam_;
    public UiRawImage? rawImage_;
    public GameObject? powerPanel_;
    public GameObject? attackSpeedPanel_;
    public GameObject? speedPanel_;
    public GameObject? resistancePanel_;
    public GameObject? mineurCharacterPreview_;
    public GameObject? minionCharacterPreview_;
    public GameObject? gardienCharacterPreview_;
    public GameObject? colossCharacterPreview_;
    public List<RenderTexture?> previewSpritesList_ = new();
    public List<GameObject> buttonsList = new();

    private UIArmoryStatsController? uiArmoryState_;

    /// <summary>The tab opened last; -1 before the first.</summary>
    public int openIndex { get; private set; } = -1;

    protected override void OnEnable()
    {
        uiArmoryState_ = FindObjectOfType<UIArmoryStatsController>();
        OpenPanelWithIndex(0);
    }

    // The preview camera draws only while the armory is shown.
    protected override void OnDisable() => characterPreviewCam_.SetActiveIfAlive(false);

    /// <summary>Opens one tab; an index outside the four tabs does nothing.</summary>
    public void OpenPanelWithIndex(int index)
    {
        if (index < 0 || index >= TabCount)
        {
            return;
        }
        openIndex = index;
        // The miner only walks: speed is its one statistic.
        bool fighter = index != (int)AllyType.mineur;
        powerPanel_.SetActiveIfAlive(fighter);
        attackSpeedPanel_.SetActiveIfAlive(fighter);
        resistancePanel_.SetActiveIfAlive(fighter);
        speedPanel_.SetActiveIfAlive(true);

        if (rawImage_.IsAlive() && index < previewSpritesList_.Count && previewSpritesList_[index] != null)
        {
            rawImage_!.Texture = previewSpritesList_[index];
        }
        for (int i = 0; i < buttonsList.Count; i++)
        {
            var anim = buttonsList[i].IsAlive() ? buttonsList[i].GetComponent<Animator>() : null;
            anim?.Play(i == index ? OpenState : CloseState);
        }
        SelectPreview(index);
        SelectStats((AllyType)index);
        characterPreviewCam_.SetActiveIfAlive(true);
    }

    private void SelectPreview(int index)
    {
        var models = new[] { mineurCharacterPreview_, minionCharacterPreview_, gardienCharacterPreview_, colossCharacterPreview_ };
        foreach (var model in models)
        {
            model.SetActiveIfAlive(false);
        }
        models[index].SetActiveIfAlive(true);
    }

    private void SelectStats(AllyType allyType)
    {
        if (!uiArmoryState_.IsAlive())
        {
            uiArmoryState_ = FindObjectOfType<UIArmoryStatsController>();
        }
        uiArmoryState_?.LoadStatsUIInformation(allyType);
    }
}
