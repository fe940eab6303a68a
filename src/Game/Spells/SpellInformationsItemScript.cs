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
    private ISpellAffiliation? spellAffiliation_;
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

    /// <summary>The effect component found by <see cref="GetInformations"/>; none until it has run.</summary>
    public ISpellAffiliation? spellAffiliation => spellAffiliation_;

    /// <summary>The identifier the save file stores: the effect template's name.</summary>
    public string? spellID => spellObject_?.Name;

    /// <summary>
    /// The effect's record, read from the component of the effect template that implements
    /// <see cref="ISpellAffiliation"/> (cached for <see cref="spellAffiliation"/>). A template without one
    /// gives an empty record, whose element is none.
    /// </summary>
    public DotState GetInformations()
    {
        if (!ReferenceEquals(sampledTemplate_, spellObject_))
        {
            sampledTemplate_ = spellObject_;
            spellAffiliation_ = spellObject_ == null ? null : TemplateSamples.Of(world_, spellObject_).GetComponentInChildren<ISpellAffiliation>(includeInactive: true);
        }
        return spellAffiliation_?.GetDotStateSpell() ?? default;
    }

    public override string ToString() => $"{spellTitle_} ({spellID ?? "no effect"})";
}

/// <summary>
/// Dormant copies of templates, built once per world under an inactive object that survives scene loads,
/// so a template's components can be looked at the way an editor looks into a prefab: they are built but
/// never woken, enabled, started or drawn.
/// </summary>
internal static class TemplateSamples
{
    private const string HolderName = "TemplateSamples";
    private static readonly ConditionalWeakTable<World, WorldSamples> Samples = new();

    public static GameObject Of(World world, ObjectTemplate template)
    {
        var samples = Samples.GetOrCreateValue(world);
        if (samples.ByTemplate.TryGetValue(template, out var sample) && sample.IsAlive())
        {
            return sample;
        }
        if (!samples.Holder.IsAlive())
        {
            samples.Holder = world.CreateObject(HolderName);
            samples.Holder!.SetActive(false);
            world.DontDestroyOnLoad(samples.Holder);
        }
        sample = world.Instantiate(template, samples.Holder!.Transform);
        samples.ByTemplate[template] = sample;
        return sample;
    }

    private sealed class WorldSamples
    {
        public GameObject? Holder { get; set; }
        public Dictionary<ObjectTemplate, GameObject> ByTemplate { get; } = new();
    }
}
