using System.Runtime.CompilerServices;
using FortDefence.Engine;

namespace FortDefence.Game.Spells;

/// <summary>
/// One spell of the catalogue "SpellsDataBase": what the grimoire shows and which effect template a cast
/// creates. The name of that template is the spell's identifier in the save file. Entries are shared: the
/// grimoire, the player's selection slots and the preview hold the same objects, so
/// <see cref="isActive_"/> set through one is seen through all.
/// </summary>
public sealed class SpellInformationsItemScript
{
    private readonly World world_;
    private DotState record_;
    private bool recordRead_;
    private ObjectTemplate? sampledTemplate_;

    /// <param name="world">The world whose catalogue holds the entry; the effect template is looked into there.</param>
    public SpellInformationsItemScript(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world_ = world;
    }

    /// <summary>The effect placed on the battlefield; its name identifies the spell.</summary>
    public ObjectTemplate? spellObject_ { get; set; }

    /// <summary>The model of the preview panel.</summary>
    public ObjectTemplate? spellPreview_Template_ { get; set; }

    public Sprite? spellPreviewImg_ { get; set; }

    public string spellTitle_ { get; set; } = "";

    public Sprite? iconeImg_ { get; set; }

    /// <summary>True while the spell fills one of the player's five selection slots.</summary>
    public bool isActive_ { get; set; }

    public bool isUnlock_ { get; set; }

    /// <summary>Shown in the preview panel, which fills its placeholders ({d}, {h}, {ht}, ...).</summary>
    public string description_ { get; set; } = "";

    /// <summary>Whether <see cref="GetInformations"/> has read the effect's record (of the template set now).</summary>
    public bool isRecordRead => recordRead_ && ReferenceEquals(sampledTemplate_, spellObject_);

    /// <summary>The identifier the save file stores: the effect template's name.</summary>
    public string? spellID => spellObject_?.Name;

    /// <summary>
    /// The effect's record, read once (and kept) from the component of the effect template that implements
    /// <see cref="ISpellAffiliation"/>. A template without one gives an empty record, whose element is none.
    /// </summary>
    public DotState GetInformations()
    {
        if (!isRecordRead)
        {
            sampledTemplate_ = spellObject_;
            recordRead_ = true;
            record_ = spellObject_ == null ? default : TemplateSamples.RecordOf(world_, spellObject_);
        }
        return record_;
    }

    public override string ToString() => $"{spellTitle_} ({spellID ?? "no effect"})";
}

/// <summary>
/// Templates looked into the way an editor looks into a prefab: a dormant copy is built under an
/// inactive holder kept for the world, never woken, enabled, started or drawn, read once, and destroyed
/// with the frame, so no copy (nor its trigger volume) stays in the world, least of all in a battle.
/// What was read is kept per template.
/// </summary>
internal static class TemplateSamples
{
    public const string HolderName = "TemplateSamples";
    private static readonly ConditionalWeakTable<World, WorldSamples> Samples = new();

    public static DotState RecordOf(World world, ObjectTemplate template)
    {
        var samples = Samples.GetOrCreateValue(world);
        if (samples.Records.TryGetValue(template, out var record))
        {
            return record;
        }
        if (!samples.Holder.IsAlive())
        {
            samples.Holder = world.CreateObject(HolderName);
            samples.Holder!.SetActive(false);
            world.DontDestroyOnLoad(samples.Holder);
        }
        var sample = world.Instantiate(template, samples.Holder!.Transform);
        record = sample.GetComponentInChildren<ISpellAffiliation>(includeInactive: true)?.GetDotStateSpell() ?? default;
        world.Destroy(sample);
        samples.Records[template] = record;
        return record;
    }

    private sealed class WorldSamples
    {
        public GameObject? Holder { get; set; }
        public Dictionary<ObjectTemplate, DotState> Records { get; } = new();
    }
}
