/*
 * Animates a quest's progress on a small card during battle. UpdateUI stores the bar's start and
 * end and restarts one coroutine, which only sequences the phases through two flags and some
 * waits. Update does the movement each frame: isUpdated_ steers the fade in or out, and
 * isUpdateProgress_ lets range_ advance the bar. The coroutine in turn waits for range_ to reach
 * 1, so both halves are needed for the card to finish, save and hide.
 */
using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Screens;

/// <summary>
/// The small quest card of the battle: it fades in when its quest advances, fills its bar from the
/// old progress to the new, fades out and hides, then the game is saved.
/// </summary>
public sealed class UIQuestItemInGameScript : Component
{
    public static readonly Color FinishedColor = Color.FromHex("#A6FF39");

    // Set in the template.
    public UiText? titleTxt_;
    public UiText? descriptionTxt_;
    public UiText? progressTxt_;
    public UiImage? progressFillAmmo_;

    private PlayerStateManagerScript? playerStateManager_;
    private UiCanvasGroup? canvasGroup_;
    private QuestHandler? aQuestHandler_;
    private QuestHandler? bQuestHandler_;
    private bool isUpdated_;
    private bool isUpdateProgress_;
    /// <summary>
    /// Position along the bar's animation: 0 is the old progress, 1 the new. It keeps growing past
    /// 1, so its users clamp it or compare with &gt;=.
    /// </summary>
    private float range_;
    private Coroutine? updateRoutine_;

    public float aProgressRange;
    public float bProgressRange;

    public bool isUpdated => isUpdated_;
    public bool isUpdateProgress => isUpdateProgress_;
    public float range => range_;
    public UiCanvasGroup? canvasGroup => canvasGroup_ ??= GetComponent<UiCanvasGroup>();

    protected override void Start()
    {
        playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        canvasGroup_ ??= GetComponent<UiCanvasGroup>();
    }

    protected override void Update()
    {
        var group = canvasGroup;
        if (group != null)
        {
            // Unscaled time keeps the fade moving when game time is slowed or stopped, whereas the
            // bar below follows game time. Fading in fully takes about 1.05 s, fading out 1.25 s.
            group.Alpha = Math.Clamp(group.Alpha + Time.UnscaledDeltaTime * (isUpdated_ ? 0.95f : -0.8f), 0f, 1f);
        }
        if (!isUpdateProgress_)
        {
            return;
        }
        // The number switches to the new count halfway through the bar's run, about a third of a
        // second after it starts moving.
        if (range_ > 0.5f && progressTxt_ != null && bQuestHandler_ != null)
        {
            progressTxt_.Text = bQuestHandler_.currProgress + "/" + bQuestHandler_.maxProgress;
        }
        range_ += Time.DeltaTime * 1.5f;
        if (progressFillAmmo_ != null)
        {
            progressFillAmmo_.FillAmount = aProgressRange + (bProgressRange - aProgressRange) * Math.Clamp(range_, 0f, 1f);
        }
    }

    public void UpdateUI(QuestHandler before, QuestHandler after)
    {
        aQuestHandler_ = before;
        bQuestHandler_ = after;
        if (titleTxt_ != null)
        {
            titleTxt_.Text = after.title;
        }
        if (descriptionTxt_ != null)
        {
            descriptionTxt_.Text = after.description;
        }
        if (progressTxt_ != null)
        {
            progressTxt_.Text = before.currProgress + "/" + after.maxProgress;
        }
        // Takes the lower of the stored start and the old progress, so the bar never starts ahead
        // of the old progress. With 0.3 stored and a quest that stood at 4/10, it starts from 0.3.
        aProgressRange = MathF.Min(aProgressRange, Fraction(before));
        isUpdateProgress_ = false;
        // Must be reset before the routine starts: a value left at 1 or more from the last run
        // would satisfy its WaitUntil immediately and skip the animation.
        range_ = 0f;
        bProgressRange = Fraction(after);
        // One routine at a time: a step arriving mid-animation starts it over, never beside the old one.
        StopCoroutine(updateRoutine_);
        updateRoutine_ = StartCoroutine(IEUpdateUInformation());
    }

    /// <summary>
    /// The cast avoids integer division, so 3 of 10 gives 0.3 and not 0; a maximum of zero counts
    /// as no progress.
    /// </summary>
    private static float Fraction(QuestHandler quest) => quest.maxProgress != 0 ? quest.currProgress / (float)quest.maxProgress : 0f;

    public IEnumerator IEUpdateUInformation()
    {
        isUpdated_ = true;
        yield return new WaitForSeconds(0.5f);
        isUpdateProgress_ = true;
        yield return new WaitUntil(() => range_ >= 1f);
        // The end reached becomes the next start. A run stopped before this point keeps its old
        // start, and the bar replays from there.
        aProgressRange = bProgressRange;
        if (bQuestHandler_ != null && bQuestHandler_.isFinish && progressFillAmmo_ != null && progressTxt_ != null)
        {
            progressFillAmmo_.Color = FinishedColor;
            progressTxt_.Color = FinishedColor;
        }
        yield return new WaitForSeconds(0.5f);
        isUpdated_ = false;
        // Longer than the 1.25 s fade-out, so at normal game speed the card is transparent before
        // it is switched off.
        yield return new WaitForSeconds(1.5f);
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        // Reached only by a run that completes, so steps arriving in quick succession share one
        // save after the last of them.
        playerStateManager_?.SaveAll();
        if (!isUpdated_)
        {
            // Nothing in this class switches the card back on; that is left to whoever shows the
            // next step.
            GameObject.SetActive(false);
        }
    }
}
