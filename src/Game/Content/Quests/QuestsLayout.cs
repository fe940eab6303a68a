/*
 * Builds the quest panel's countdown and card list, and defines the template each quest card is
 * made from. Build places the timer and grid under the panel's content, then hands both, with the
 * QuestCard template, to a UIQuestsManagerScript on a separate root object. The template's
 * callback lays out one card and wires its pieces into a UIQuestItemsScript. Texts start empty or
 * with placeholder content, because the scripts hold the references needed to fill them.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens.Quests;

namespace FortDefence.Game.Content.Quests;

/// <summary>
/// The quest panel's content: the countdown to the daily reset over the quest cards. The panel's
/// script lives on an object of its own at the scene's root, so the countdown, and with it the
/// daily draw, runs from the menu's start whether or not the panel is open.
/// </summary>
public static class QuestsLayout
{
    public const string ManagerObjectName = "UIQuestsManager";
    public const string CardsName = "QuestsItemParent";
    public static readonly Vector2 CardSize = new(960, 190);

    public static readonly Color CardColor = new(44, 50, 74, 240);
    public static readonly Color FinishedColor = Color.FromHex("#A6FF39");

    public static UIQuestsManagerScript Build(World world, Transform content)
    {
        // Both checks run before the first object is created, so a bad call leaves the world
        // untouched.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        var timer = UiFactory.Element(world, "ResetTimer", content, UiFactory.Top, new Vector2(0, 4), new Vector2(960, 44));
        var timerText = new UiText { Text = UIQuestsManagerScript.CountdownPrefix, FontSize = 28, Color = Palette.Gold, Bold = true };
        timer.AddComponent(timerText);

        // The height is 2 × 190 + 20 = 400: room for two cards and the gap between them. A change
        // to the grid's spacing below must be matched here.
        var cards = UiFactory.Element(world, CardsName, content, UiFactory.Top, new Vector2(0, 60), new Vector2(CardSize.X, 2 * CardSize.Y + 20));
        cards.AddComponent(new UiGridLayout { CellSize = CardSize, Spacing = new Vector2(0, 20), Columns = 1 });

        var holder = world.CreateObject(ManagerObjectName);
        // The references are set in the initializer, so they are in place before the script is
        // attached to its object.
        return holder.AddComponent(new UIQuestsManagerScript
        {
            normalQuestResetTimerTxt_ = timerText,
            uiQuestItem_ = QuestCard,
            uiQuestsItemParent_ = cards.Transform,
        });
    }

    /// <summary>One quest card: title and goal on the left, the rewards on the right, progress or claim below.</summary>
    public static readonly ObjectTemplate QuestCard = new("UIQuestItem", obj =>
    {
        var w = obj.World;
        var t = obj.Transform;
        obj.AddComponent(new UiRect { SizeDelta = CardSize });
        UiFactory.Image(obj, CardColor, cornerRadius: 16f);

        var title = Text(w, "Title", t, new Vector2(24, 14), new Vector2(600, 42), 30, Palette.Gold, bold: true);
        var description = Text(w, "Description", t, new Vector2(24, 58), new Vector2(600, 34), 22, new Color(210, 214, 228));

        var rewards = UiFactory.Element(w, "Rewards", t, UiFactory.TopRight, new Vector2(-24, 14), new Vector2(280, 80));
        // The reward row is 280 wide: experience takes 0 to 150, the star 170 to 210 and the star
        // count 216 to 280. Widening one piece means moving the others.
        var exp = Text(w, "ExpReward", rewards.Transform, new Vector2(0, 0), new Vector2(150, 80), 32, Palette.BarFill, bold: true, TextAlignment.Right);
        var star = UiFactory.Element(w, "StarIcon", rewards.Transform, UiFactory.TopLeft, new Vector2(170, 20), new Vector2(40, 40));
        // The white tint is there to leave the sprite's own gold showing, and the icon takes no
        // part in pointer hits.
        UiFactory.Image(star, Color.White, sprite: QuestSprites.Star).RaycastTarget = false;
        var stars = Text(w, "StarsReward", rewards.Transform, new Vector2(216, 0), new Vector2(64, 80), 32, Palette.Gold, bold: true, TextAlignment.Left);

        var progressPanel = UiFactory.Element(w, "ProgressPanel", t, UiFactory.TopLeft, new Vector2(24, 112), new Vector2(912, 56));
        var fill = UiFactory.Bar(w, "ProgressBar", progressPanel.Transform, UiFactory.TopLeft, new Vector2(0, 8), new Vector2(912, 40), Palette.BarFill);
        // The text hangs from the fill's parent, not from the fill, so it is not a child of the
        // part that shows progress. Bar must therefore return a fill that has a parent.
        var progress = UiFactory.Text(w, "ProgressTxt", fill.Transform.Parent!, "", 24, bold: true);

        // Covers nearly the same strip as the progress panel (106 to 174 against 112 to 168), so
        // the two are meant to be shown in turn, not together.
        var finishPanel = UiFactory.Element(w, "FinishPanel", t, UiFactory.TopLeft, new Vector2(24, 106), new Vector2(912, 68));
        Text(w, "FinishedLabel", finishPanel.Transform, new Vector2(0, 0), new Vector2(600, 68), 28, FinishedColor, bold: true, TextAlignment.Left)
            .Text = "Quête terminée !";
        // Created before the claim button, which needs the instance for its UIGetReward callback,
        // and attached to the card only once the layout is finished.
        var card = new UIQuestItemsScript
        {
            titleTxt_ = title,
            descriptionTxt_ = description,
            progressTxt_ = progress,
            expRewardTxt_ = exp,
            starsRewardTxt_ = stars,
            progressFillAmmo_ = fill,
            isFinishPanel_ = finishPanel,
            progressPanel_ = progressPanel,
        };
        UiFactory.Button(w, "ClaimButton", finishPanel.Transform, UiFactory.TopRight, new Vector2(0, 0), new Vector2(260, 68),
            "Récupérer", Palette.ButtonGreen, card.UIGetReward);
        // A new card starts in the unfinished state, with progress visible and the claim strip
        // hidden.
        finishPanel.SetActive(false);
        obj.AddComponent(card);
    });

    private static UiText Text(World w, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color,
        bool bold = false, TextAlignment alignment = TextAlignment.Left)
    {
        var obj = UiFactory.Element(w, name, parent, UiFactory.TopLeft, position, size);
        var text = new UiText { FontSize = fontSize, Color = color, Bold = bold, Alignment = alignment };
        obj.AddComponent(text);
        return text;
    }
}
