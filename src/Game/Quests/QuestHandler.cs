namespace FortDefence.Game.Quests;

/// <summary>One quest: its catalogue values, how far it has come, and the check that advances it.</summary>
public sealed class QuestHandler
{
    private readonly int id_;
    private readonly string title_;
    private readonly string description_;
    private readonly int maxProgress_;
    private int currProgress_;
    private readonly float expReward_;
    private readonly int starsReward_;
    private readonly Func<bool> method_;
    private bool isFinish_;

    public QuestHandler(int id, string title, string description, int maxProgress, float expReward, int starsReward, Func<bool> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        id_ = id;
        title_ = title;
        description_ = description;
        maxProgress_ = maxProgress;
        expReward_ = expReward;
        starsReward_ = starsReward;
        method_ = method;
    }

    public int id => id_;
    public string title => title_;
    public string description => description_;
    public int maxProgress => maxProgress_;
    public int currProgress => currProgress_;
    public float expReward => expReward_;
    public int starsReward => starsReward_;

    /// <summary>True when one new qualifying event was seen since the last call.</summary>
    public Func<bool> method => method_;

    public bool isFinish => isFinish_;

    /// <summary>Progress stops at the target; reaching it finishes the quest for good.</summary>
    public void AddProgress(int value)
    {
        currProgress_ += value;
        if (currProgress_ >= maxProgress_)
        {
            isFinish_ = true;
            currProgress_ = maxProgress_;
        }
    }

    /// <summary>The same quest and progress, not marked finished: the "before" picture of a step.</summary>
    public static QuestHandler Copy(QuestHandler quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        return new QuestHandler(quest.id_, quest.title_, quest.description_, quest.maxProgress_, quest.expReward_, quest.starsReward_, quest.method_)
        {
            currProgress_ = quest.currProgress_,
        };
    }

    public override string ToString() => $"{title_} {currProgress_}/{maxProgress_}";
}
