/*
 * Moves crystals from the forge into the player's stock. On each period the forge's routine may
 * make crystals and add them to the game manager's queue; a miner takes the oldest from that
 * queue, and its own routine then polls distances to pick it up and drop it at the forge. The
 * delivery raises the manager's count and has the queue checked again, which can give the same
 * miner its next job. Miner and forge never call each other: they meet only through
 * GameManagerScript, which both look up once, in Awake, so it has to exist by then.
 */
using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using static Constants.Constants;

namespace FortDefence.Game.Battle;

/// <summary>
/// A miner: waits at its post, fetches the crystal it is handed, carries it to the forge (one more
/// crystal in stock) and walks back, or straight on to the next crystal.
/// </summary>
public class MineursHandler : Component
{
    public const float PickUpReach = 0.2f;
    public const float DropReach = 0.35f;

    /// <summary>
    /// One wait shared by all miners, so polling builds no new object. At the base speed of 0.5 a
    /// miner covers about 0.05 between two checks, well inside both reaches.
    /// </summary>
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);

    // Set in the scene.
    public ObjectTemplate? onDrop_PartEff_;
    public Transform? forgePosition_;
    public GameObject? cristalContains_;
    /// <summary>
    /// Despite the name, this source plays at the drop, together with the crystal's own sound.
    /// </summary>
    public AudioSource? potionAudioSource_;
    public AudioClip? potionAudioClip_;
    public AudioSource? cristalDropAudioSource_;
    public AudioClip? cristalDropAudioClip_;

    private NavMeshAgent? agent_;
    private Animator? anim_;
    private GameManagerScript? gameManager_;
    private Vector3 initialPosition_;
    /// <summary>
    /// Not cleared at pick-up: it refers to the destroyed crystal until the next job replaces it.
    /// </summary>
    private GameObject? cristalTarget_;
    /// <summary>
    /// Tells the two legs of a job apart: false on the way to the crystal, true on the way to the
    /// forge.
    /// </summary>
    private bool keepCristal_;

    public const float BaseSpeed = 0.5f;

    public float speed { get; private set; } = BaseSpeed;
    public bool onWork { get; private set; }
    public bool keepCristal => keepCristal_;
    public GameObject? cristalTarget => cristalTarget_;
    public Vector3 initialPosition => initialPosition_;

    /// <summary>Crystals this miner has brought to the forge.</summary>
    public int cristalsDelivered { get; private set; }

    protected override void Awake()
    {
        agent_ = GetComponent<NavMeshAgent>();
        anim_ = Transform.Find("Mineurs")?.GameObject.GetComponent<Animator>();
        gameManager_ = FindObjectOfType<GameManagerScript>();
        var record = FindMineurRecord();
        if (record != null)
        {
            // The record holds the bonus bought in the armory, on top of the miner's own pace.
            speed = BaseSpeed + record.speed;
        }
        initialPosition_ = Transform.Position;
        cristalContains_?.SetActive(false);
        // Comes last, so the manager's list receives a miner whose speed and post are already set.
        SetMineurToGameManagerList();
    }

    /// <summary>The player's upgrade record for miners; none without a player state.</summary>
    private Abillity? FindMineurRecord() => FindObjectOfType<PlayerStateManagerScript>()?.mineurAbillity;

    public void SetMineurToGameManagerList()
    {
        if (gameManager_.IsAlive())
        {
            gameManager_!.AddMineurToList(this);
        }
    }

    protected override void Update()
    {
        // onWork falls at the drop, so the walk back to the post already counts as 0.
        anim_?.SetFloat("range", onWork ? 1f : 0f);
        if (agent_ != null)
        {
            // Miners walk at their record's speed, upgrades included.
            agent_.Speed = speed;
        }
    }

    /// <summary>
    /// Does not look at onWork: on a miner already at work it would replace the target and start a
    /// second routine, so call it on an idle one.
    /// </summary>
    public void CheckCristalsQueeList()
    {
        if (!gameManager_.IsAlive())
        {
            return;
        }
        var queue = gameManager_!.cristalsQuee;
        if (queue.Count > 0)
        {
            var cristal = queue[0];
            queue.RemoveAt(0);
            SetDestination(cristal);
        }
    }

    public void SetDestination(GameObject cristal)
    {
        cristalTarget_ = cristal;
        // Must be set before the routine starts, as its loop ends as soon as this is false.
        onWork = true;
        if (cristal.IsAlive())
        {
            agent_?.SetDestination(cristal.Transform.Position);
        }
        StartCoroutine(CheckStatement());
    }

    private IEnumerator CheckStatement()
    {
        while (onWork)
        {
            if (!keepCristal_ && cristalTarget_.IsAlive()
                && EnemyHandlerScript.FlatDistance(Transform.Position, cristalTarget_!.Transform.Position) <= PickUpReach)
            {
                // Once destroyed, the crystal drops out of the forge's list, which makes room for
                // another.
                Destroy(cristalTarget_);
                cristalContains_?.SetActive(true);
                if (forgePosition_ != null)
                {
                    agent_?.SetDestination(forgePosition_.Position);
                }
                keepCristal_ = true;
            }
            else if (keepCristal_ && forgePosition_ != null
                && EnemyHandlerScript.FlatDistance(Transform.Position, forgePosition_.Position) <= DropReach)
            {
                // The job is closed and the miner sent home before AddCristals, because that call
                // can hand it the next crystal at once. Done afterwards, these lines would cancel
                // the new job and overwrite its route.
                keepCristal_ = false;
                cristalContains_?.SetActive(false);
                onWork = false;
                agent_?.SetDestination(initialPosition_);
                cristalsDelivered++;
                AddCristals(1);
                if (onDrop_PartEff_ != null)
                {
                    Instantiate(onDrop_PartEff_, forgePosition_.Position);
                }
                PlayDropSound(potionAudioSource_, potionAudioClip_, 0.8f, 1.2f);
                PlayDropSound(cristalDropAudioSource_, cristalDropAudioClip_, 0.9f, 1.2f);
                if (onWork)
                {
                    // Handed the next crystal by its own delivery: that job has its own routine.
                    yield break;
                }
            }
            yield return TenthOfSecond;
        }
    }

    public void AddCristals(int value)
    {
        if (!gameManager_.IsAlive())
        {
            return;
        }
        gameManager_!.AddCristalInCount(value);
        // This is the manager's method, not the miner's of the same name, and it can come back
        // into this miner's SetDestination before it returns.
        gameManager_.CheckCristalsQueeList();
    }

    private static void PlayDropSound(AudioSource? source, AudioClip? clip, float minPitch, float maxPitch)
    {
        if (!source.IsAlive() || clip == null || !source!.IsActiveAndEnabled)
        {
            return;
        }
        source.Clip = clip;
        source.Pitch = source.World.CosmeticRandom.Range(minPitch, maxPitch);
        source.Play();
    }
}

/// <summary>The forge: makes a crystal every period while the stock is not full and none of its own lies about.</summary>
public class ForgeHandlerScript : Component
{
    // Set in the scene.
    public ObjectTemplate? cristalObject_;
    public UiImage? instantiateFillAmmo_;
    public float timeOut_ = MAX_FORGE_GENERATE_TIMER;
    public int cristalCountGenerate_ = 1;

    private readonly List<GameObject> spawnObj_ = new();
    /// <summary>
    /// Drives only the gauge; the making of crystals is timed by the routine's own wait.
    /// </summary>
    private float currTime_;
    private GameManagerScript? gameManager_;

    public IReadOnlyList<GameObject> spawnObj => spawnObj_;
    public float currTime => currTime_;

    /// <summary>Crystals made so far.</summary>
    public int cristalsGenerated { get; private set; }

    protected override void Awake()
    {
        currTime_ = timeOut_;
        gameManager_ = FindObjectOfType<GameManagerScript>();
        if (cristalObject_ != null && gameManager_ != null)
        {
            StartCoroutine(IETimeToGenerate());
        }
    }

    protected override void Update()
    {
        if (instantiateFillAmmo_ != null)
        {
            currTime_ = Math.Max(0f, currTime_ - Time.DeltaTime);
            // With a period of 8 and 2 left, the gauge shows 1 - 2/8 = 0.75. A period of zero
            // shows full instead of dividing by zero.
            instantiateFillAmmo_.FillAmount = timeOut_ > 0f ? 1f - currTime_ / timeOut_ : 1f;
        }
        spawnObj_.RemoveAll(o => !o.IsAlive());
    }

    private IEnumerator IETimeToGenerate()
    {
        // Built once, so changing timeOut_ later alters the gauge but not the period.
        var wait = new WaitForSeconds(timeOut_);
        while (true)
        {
            yield return wait;
            if (!gameManager_.IsAlive())
            {
                continue;
            }
            int max = gameManager_!.playerStates?.maxCristal ?? 10;
            if (spawnObj_.Count < cristalCountGenerate_ && gameManager_.cristalsCount < max)
            {
                // Tops up to the allowed number: with 3 allowed and 1 still lying about, 2 are
                // made. Worked out before the loop, since each Add raises the count.
                int n = cristalCountGenerate_ - spawnObj_.Count;
                for (int i = 0; i < n; i++)
                {
                    var cristal = Instantiate(cristalObject_!, Transform.Position);
                    spawnObj_.Add(cristal);
                    gameManager_.AddCristalInQuee(cristal);
                    cristalsGenerated++;
                }
                // Restarted only when something was made, so the gauge stays full while the stock
                // or an uncollected crystal holds the forge back.
                currTime_ = timeOut_;
            }
        }
    }
}
