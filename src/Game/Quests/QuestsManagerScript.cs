using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Battle;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Quests;

/// <summary>
/// Owns the current quests (two after a daily draw, fewer once claimed) and the lists that keep one
/// battle event from being counted twice; exists once for the whole run.
/// </summary>
public sealed class QuestsManagerScript : Component
{
    /// <summary>The single instance.</summary>
    public static QuestsManagerScript? questManager_;

    private PlayerStateManagerScript? playerStateManager_;
    private readonly List<QuestHandler> questsList_ = new();
    private List<EnemyHandlerScript> enemysListTemp_ = new();
    private List<AllyHandlerScript> allysListTemp_ = new();
    private List<GameObject> spellObjectsListTemp_ = new();
    private int currDamagesCountTemp_;
    private bool isCacheActive_;
    private bool isDailyDrawPending_;
    private readonly List<QuestScript> questsScriptList_ = new();

    public List<QuestHandler> questsList => questsList_;

    /// <summary>True while a battle scene is loaded; keeps the cache routine going.</summary>
    public bool isCacheActive => isCacheActive_;

    /// <summary>A daily draw fell due during a battle and is made when the battle ends.</summary>
    public bool isDailyDrawPending => isDailyDrawPending_;

    /// <summary>The watchers of the current battle.</summary>
    public IReadOnlyList<QuestScript> questsScriptList => questsScriptList_;

    /// <summary>Enemies already counted by a kill quest.</summary>
    public List<EnemyHandlerScript> enemysListTemp { get => enemysListTemp_; set => enemysListTemp_ = value; }

    /// <summary>Allies already counted by the summon quest.</summary>
    public List<AllyHandlerScript> allysListTemp { get => allysListTemp_; set => allysListTemp_ = value; }

    /// <summary>Spell objects already counted by a potion quest.</summary>
    public List<GameObject> spellObjectsListTemp { get => spellObjectsListTemp_; set => spellObjectsListTemp_ = value; }

    /// <summary>Damage points the damage quest has already counted in this battle.</summary>
    public int currDamagesCountTemp { get => currDamagesCountTemp_; set => currDamagesCountTemp_ = value; }

    protected override void Awake()
    {
        // An instance left by a world that was thrown away does not count.
        if (questManager_.IsAlive() && questManager_ != this && questManager_!.World == World)
        {
            // Switched off at once, so the newcomer neither starts nor is found by type before it goes.
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        questManager_ = this;
        World.DontDestroyOnLoad(GameObject);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        if (questManager_ != this)
        {
            return;
        }
        FindPlayerState();
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        if (questManager_ == this)
        {
            questManager_ = null;
        }
    }

    /// <summary>A battle gets one watcher per current quest; any other scene ends them.</summary>
    public void OnSceneLoaded(string sceneName)
    {
        if (questManager_ != this || IsDestroyed)
        {
            return;
        }
        if (sceneName.Contains("GamePlay", StringComparison.Ordinal))
        {
            for (int i = 0; i < questsList_.Count; i++)
            {
                var watcher = GameObject.AddComponent(new QuestScript());
                watcher.SetConfig(questsList_[i], i, this);
                questsScriptList_.Add(watcher);
            }
            isCacheActive_ = true;
            StartCoroutine(IECleanCache());
        }
        else
        {
            isCacheActive_ = false;
            foreach (var watcher in questsScriptList_)
            {
                // Stopped now: removal waits for the frame's end, and one more step would write the
                // battle's quests back over a draw made in between.
                watcher.StopAllCoroutines();
                Destroy(watcher);
            }
            questsScriptList_.Clear();
            if (isDailyDrawPending_)
            {
                SelectDailyQuests();
            }
        }
    }

    /// <summary>
    /// Restarts the damage count for the battle, then drops counted objects that are gone, twice a
    /// second. A destroyed object never matches a new one, so dropping it changes no count; it only
    /// keeps the lists from growing for the whole run.
    /// </summary>
    public IEnumerator IECleanCache()
    {
        currDamagesCountTemp_ = 0;
        while (isCacheActive_)
        {
            yield return new WaitForSeconds(0.5f);
            enemysListTemp_.RemoveAll(enemy => !enemy.IsAlive());
            allysListTemp_.RemoveAll(ally => !ally.IsAlive());
            spellObjectsListTemp_.RemoveAll(spell => !spell.IsAlive());
        }
    }

    /// <summary>
    /// Replaces the current quests by two different ones drawn from the catalogue. During a battle the
    /// draw waits for the battle's end: its watchers write their quests back by position and would put
    /// the old quests over the new ones.
    /// </summary>
    public void SelectDailyQuests()
    {
        if (isCacheActive_)
        {
            isDailyDrawPending_ = true;
            return;
        }
        isDailyDrawPending_ = false;
        questsList_.Clear();
        int first;
        int second;
        do
        {
            first = Random.RangeInclusive(0, QuestsDataBase.QUEST_COUNT - 1);
            second = Random.RangeInclusive(0, QuestsDataBase.QUEST_COUNT - 1);
        }
        while (first == second);
        questsList_.Add(QuestsDataBase.GetQuestID(first)!);
        questsList_.Add(QuestsDataBase.GetQuestID(second)!);
        StartSave();
        UIAdvancedNotificationManagerScript.ShowExclamation(World, UIAdvancedNotificationManagerScript.ProfileMark);
    }

    /// <summary>Replaces the current quests by saved ones, in their order.</summary>
    public void SelectQuests(QuestHandler[] quests)
    {
        ArgumentNullException.ThrowIfNull(quests);
        questsList_.Clear();
        questsList_.AddRange(quests.Where(q => q != null));
        if (questsList_.Any(q => q.isFinish))
        {
            UIAdvancedNotificationManagerScript.ShowExclamation(World, UIAdvancedNotificationManagerScript.ProfileMark);
        }
    }

    /// <summary>Drops a claimed quest, every place it holds; it stays gone until the next draw.</summary>
    public void FinishQuest(QuestHandler quest)
    {
        questsList_.RemoveAll(q => q == quest);
        StartSave();
    }

    /// <summary>Puts a watched quest back at its place in the list.</summary>
    public void UpdateQuest(QuestHandler quest, int index)
    {
        if (index < 0 || index >= questsList_.Count || questsList_[index] == null)
        {
            Log.Info("Quest Empty find !");
            return;
        }
        questsList_[index] = quest;
    }

    private void FindPlayerState() => playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();

    // Found when the scene starts; looked up again if it was not there yet or has gone since.
    private PlayerStateManagerScript? PlayerState()
    {
        if (!playerStateManager_.IsAlive())
        {
            FindPlayerState();
        }
        return playerStateManager_;
    }

    private void StartSave() => PlayerState()?.SaveAll();
}
