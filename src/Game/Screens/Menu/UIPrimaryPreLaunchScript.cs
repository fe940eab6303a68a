using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Screens.Menu;

/// <summary>
/// The panel before a battle: the choice of level (its waves and whether the boss leaves a chest), the
/// five spells taken into battle and whether double experience is on.
/// </summary>
public sealed class UIPrimaryPreLaunchScript : Component
{
    public const string WavesPrefix = "Waves : ";

    /// <summary>One level to choose: its number of waves and whether its boss leaves a chest.</summary>
    public readonly record struct LevelSelection(int waves_, bool isRewarded_);

    /// <summary>The levels in the order of the arrows.</summary>
    public static readonly LevelSelection[] Levels = { new(5, false), new(10, true) };

    private readonly List<LevelSelection> levels_ = new();

    public GameObject? doubleExpObj_ { get; set; }
    public UiText? wavesTxt_ { get; set; }
    public GameObject? rewardedObj_ { get; set; }
    public UiImage? frostIconeImg_ { get; set; }
    public UiImage? fireIconeImg_ { get; set; }
    public UiImage? natureIconeImg_ { get; set; }
    public UiImage? physicsIconeImg_ { get; set; }
    public UiImage? magicIconeImg_ { get; set; }
    public PlayerStateManagerScript? playerStateManager_ { get; private set; }
    public int currLevelIndex_ { get; private set; }

    public IReadOnlyList<LevelSelection> levels => levels_;

    protected override void Start()
    {
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        levels_.Clear();
        levels_.AddRange(Levels);
        UISelectLevel(0);
    }

    /// <summary>Applies the level at that position; the arrows' position is left as it is.</summary>
    public void UISelectLevel(int index)
    {
        if (index < 0 || index >= levels_.Count)
        {
            Log.Warning($"No level {index}: the choice stays as it was");
            return;
        }
        var level = levels_[index];
        EnemyWavesManagerScript.SetWaves(level.waves_);
        GameManagerScript.isBossRewarded_ = level.isRewarded_;
        if (rewardedObj_.IsAlive())
        {
            // Hidden again for a level without the chest, or the marker would outlive the choice.
            rewardedObj_!.SetActive(GameManagerScript.isBossRewarded_);
        }
        if (wavesTxt_.IsAlive())
        {
            wavesTxt_!.Text = WavesPrefix + level.waves_;
        }
    }

    /// <summary>The arrows: the next or the previous level, round the list.</summary>
    public void UISelectLevel(bool right)
    {
        if (levels_.Count == 0)
        {
            return;
        }
        if (right)
        {
            currLevelIndex_ = currLevelIndex_ + 1 >= levels_.Count ? 0 : currLevelIndex_ + 1;
        }
        else
        {
            currLevelIndex_ = currLevelIndex_ - 1 < 0 ? levels_.Count - 1 : currLevelIndex_ - 1;
        }
        UISelectLevel(currLevelIndex_);
    }

    /// <summary>Shows the spells taken into battle (an element without one keeps its picture) and the double-experience marker.</summary>
    public void UILoadIcones()
    {
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        if (playerStateManager_ != null)
        {
            SetIcon(frostIconeImg_, playerStateManager_.frostSpellSelected);
            SetIcon(fireIconeImg_, playerStateManager_.fireSpellSelected);
            SetIcon(natureIconeImg_, playerStateManager_.natureSpellSelected);
            SetIcon(physicsIconeImg_, playerStateManager_.physicsSpellSelected);
            SetIcon(magicIconeImg_, playerStateManager_.magicSpellSelected);
        }
        if (doubleExpObj_.IsAlive())
        {
            doubleExpObj_!.SetActive(PlayerStateManagerScript.isDoubleExp_);
        }
    }

    private static void SetIcon(UiImage? image, SpellInformationsItemScript? spell)
    {
        if (spell != null && image.IsAlive())
        {
            image!.Sprite = spell.iconeImg_;
        }
    }
}
