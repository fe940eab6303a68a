using System.Globalization;
using External_Tools;
using FortDefence.Engine;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Quests;

/// <summary>
/// The daily reset: when the next one falls, on the device's local clock, and the daily gift it
/// makes available. Exists once for the whole run.
/// </summary>
public sealed class GameEventsManagerScript : Component
{
    public const string NotLoadedText = "Can't Loading !";
    public const string ResetText = "... Progress ...";

    // Written in place of the date until the save was read, so a save made that early never
    // carries a date; read back, it fails to parse and the reset falls due at once.
    private const int PlaceholderLength = 256;

    /// <summary>The single instance.</summary>
    public static GameEventsManagerScript? gameEventsManager_;

    /// <summary>The daily gift can be collected; cleared by whoever hands the gift out.</summary>
    public static bool isGiftActive_;

    private readonly TimeSpan timeToResetNormalQuests_ = new(0, 24, 0, 0);
    private PlayerStateManagerScript? playerStateManager_;
    private DateTime todayData_;
    private DateTime resetQuestDate_;
    private bool isLoaded_;
    private long tempOldDate_;

    public TimeSpan timeToResetNormalQuests => timeToResetNormalQuests_;

    public DateTime resetQuestDate => resetQuestDate_;

    /// <summary>The game-events section of the save has been read.</summary>
    public bool isLoaded => isLoaded_;

    /// <summary>The next reset as the packed date the save file stores.</summary>
    public long tempOldDate => tempOldDate_;

    protected override void Awake()
    {
        // An instance left by a world that was thrown away does not count.
        if (gameEventsManager_.IsAlive() && gameEventsManager_ != this && gameEventsManager_!.World == World)
        {
            // Switched off at once, so the newcomer neither starts nor is found by type before it goes.
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        gameEventsManager_ = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (gameEventsManager_ != this)
        {
            return;
        }
        FindPlayerState();
    }

    protected override void OnDestroy()
    {
        if (gameEventsManager_ == this)
        {
            gameEventsManager_ = null;
        }
    }

    /// <summary>
    /// The time left to the next reset as "5h 3m 07s" (days are not shown). When the reset is due it
    /// is performed: the next one is set 24 hours from now, the gift becomes available, and the text
    /// holds "Progress", which is how the caller knows to draw new quests.
    /// </summary>
    public string GetDifferanceDate()
    {
        if (!isLoaded_)
        {
            RequestRead();
            return NotLoadedText;
        }
        todayData_ = World.Clock.Now;
        resetQuestDate_ = Decode(tempOldDate_);
        var remaining = resetQuestDate_ - todayData_;
        if (remaining <= TimeSpan.Zero)
        {
            SetResetQuestDateTime(timeToResetNormalQuests_);
            isGiftActive_ = true;
            return ResetText;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m {2:00}s", remaining.Hours, remaining.Minutes, remaining.Seconds);
    }

    // The calendar ends on the last day of 9999: a reset due after it falls on its last moment that every
    // time zone can still write down, never past it.
    private static DateTime Later(DateTime now, TimeSpan span)
    {
        var last = DateTime.MaxValue - TimeSpan.FromHours(14);
        return now > last - span ? DateTime.SpecifyKind(last, now.Kind) : now + span;
    }

    /// <summary>Sets the next reset that long from now and saves; nothing before the save was read.</summary>
    public void SetResetQuestDateTime(TimeSpan span)
    {
        if (!isLoaded_ || !HasPlayerState())
        {
            return;
        }
        tempOldDate_ = PackedDate.EncodeLocal(Later(World.Clock.Now, span), World.Clock.TimeZone);
        resetQuestDate_ = Decode(tempOldDate_);
        StartSave();
    }

    /// <summary>The game-events section: the gift flag, then the packed date as decimal text.</summary>
    public byte[] GetBytes()
    {
        var handler = new BufferDataHandler();
        handler.WriteBool(isGiftActive_);
        handler.WriteString(isLoaded_
            ? tempOldDate_.ToString(CultureInfo.InvariantCulture)
            : new string('\0', PlaceholderLength));
        return handler.GetBytes();
    }

    /// <summary>Reads the section back. A date that cannot be read counts as now, so the reset falls due.</summary>
    public void SetBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var handler = new BufferDataHandler();
        handler.SetBuffer(bytes);
        isGiftActive_ = handler.ReadBool();
        string text;
        try
        {
            text = handler.ReadString();
        }
        catch (SaveReadException)
        {
            text = "";
        }
        if (text.Length == 0 || !TryParseDate(text, out tempOldDate_))
        {
            tempOldDate_ = PackedDate.EncodeLocal(World.Clock.Now, World.Clock.TimeZone);
        }
        isLoaded_ = true;
    }

    private bool TryParseDate(string text, out long packed) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out packed)
        && PackedDate.TryDecode(packed, World.Clock.TimeZone, out _);

    private DateTime Decode(long packed) =>
        PackedDate.TryDecode(packed, World.Clock.TimeZone, out var date) ? date : World.Clock.Now;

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

    private bool HasPlayerState() => PlayerState() != null;

    private void RequestRead() => PlayerState()?.ReadAll();

    private void StartSave() => PlayerState()?.SaveAll();
}
