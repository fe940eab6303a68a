namespace FortDefence.Game.Progress;

/// <summary>
/// What the player is told about the save: a damaged save restored from its copy or read as far as it
/// went, and progress that cannot be saved (and why). The screens show <see cref="message"/> when
/// <see cref="version"/> changes. Failures are reported by the save writer's thread, so every member is
/// safe to read from the frame while a save is written.
/// </summary>
public sealed class SaveStatus
{
    // The game speaks French to the player, as the rest of its screens do.
    public const string RestoredPrefix = "Votre sauvegarde était endommagée ; elle a été restaurée depuis sa copie";
    public const string DamagedPrefix = "Votre sauvegarde était endommagée, sans copie intacte";
    public const string CannotSavePrefix = "Progression non sauvegardée : ";
    public const string SavedAgain = "La progression est de nouveau sauvegardée.";

    private const int KeptMessages = 8;

    private readonly object gate = new();
    private readonly List<string> messages_ = new();
    private string? message_;
    private DateTime time_;
    private int version_;
    private bool canSave_ = true;
    private string? problem_;

    /// <summary>The last thing to tell the player; null while there is nothing to tell.</summary>
    public string? message
    {
        get
        {
            lock (gate)
            {
                return message_;
            }
        }
    }

    /// <summary>The last few messages, oldest first: a restored save stays told when a failed save follows it.</summary>
    public IReadOnlyList<string> messages
    {
        get
        {
            lock (gate)
            {
                return messages_.ToArray();
            }
        }
    }

    /// <summary>When the message was made, on the game's clock.</summary>
    public DateTime time
    {
        get
        {
            lock (gate)
            {
                return time_;
            }
        }
    }

    /// <summary>Rises with every new message.</summary>
    // Read every frame: without the lock, since one int is read whole and it only rises.
    public int version => Volatile.Read(ref version_);

    /// <summary>False from a failed save until one succeeds.</summary>
    public bool canSave
    {
        get
        {
            lock (gate)
            {
                return canSave_;
            }
        }
    }

    /// <summary>Why the last save failed; null when it succeeded.</summary>
    public string? problem
    {
        get
        {
            lock (gate)
            {
                return problem_;
            }
        }
    }

    /// <summary>A new message for the player.</summary>
    public void Tell(string text, DateTime at)
    {
        lock (gate)
        {
            message_ = text;
            time_ = at;
            messages_.Add(text);
            if (messages_.Count > KeptMessages)
            {
                messages_.RemoveAt(0);
            }
            Volatile.Write(ref version_, version_ + 1);
        }
    }

    /// <summary>
    /// The outcome of a save. A failure is told once for each reason, not at every save; the first save
    /// that succeeds after one is told too. A failure without a reason only marks the next save as a retry.
    /// </summary>
    public void Report(bool saved, string? reason, DateTime at)
    {
        lock (gate)
        {
            if (saved)
            {
                if (!canSave_ && problem_ != null)
                {
                    Tell(SavedAgain, at);
                }
                canSave_ = true;
                problem_ = null;
                return;
            }
            bool isNew = reason != null && reason != problem_;
            canSave_ = false;
            problem_ = reason ?? problem_;
            if (isNew)
            {
                Tell(CannotSavePrefix + reason + ". Nouvel essai à la prochaine sauvegarde.", at);
            }
        }
    }
}
