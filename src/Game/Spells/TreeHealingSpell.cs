using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Spells;

/// <summary>
/// A tree that stands where it was cast and, once a second, heals the wounded allies around it and gives
/// every one of them back a little of its summoned life.
/// </summary>
public sealed class TreeHealingSpell : Component, ISpellAffiliation
{
    /// <summary>Seconds of life each pulse gives back to a temporary ally.</summary>
    public const float LifeTimeGain = 2f;

    // Set in the template.
    public int healthStack_ = 5;
    public float healthValue_ = 15f;
    public ParticleSystem? treeHealingPartEff_;

    /// <summary>Played at each pulse, so the player sees when the tree heals.</summary>
    public ParticleSystem? pulsePartEff_;

    private readonly DotState dotState_ = new(0f, DamageType.nature, 0, 5f, 0f, 0f, 5f);
    private readonly List<AllyHandlerScript> allyList_ = new();

    public DotState dotState => dotState_;
    public IReadOnlyList<AllyHandlerScript> allyList => allyList_;

    /// <summary>Pulses given so far.</summary>
    public int pulses { get; private set; }

    public DotState GetDotStateSpell() => dotState_;

    protected override void Awake() => StartCoroutine(IEHealingStack());

    public IEnumerator IEHealingStack()
    {
        int count = healthStack_;
        yield return new WaitForSeconds(0.25f);
        var second = new WaitForSeconds(1f);
        while (true)
        {
            if (count <= 0)
            {
                if (treeHealingPartEff_.IsAlive())
                {
                    treeHealingPartEff_!.Stop();
                }
                Destroy(GameObject, 1f);
                yield break;
            }
            count--;
            yield return second;
            Pulse();
        }
    }

    private void Pulse()
    {
        allyList_.RemoveAll(a => !a.IsAlive() || !a.GameObject.IsAlive());
        foreach (var ally in allyList_)
        {
            if (ally.ally.health < ally.ally.maxHealth)
            {
                ally.SetHealth(healthValue_);
            }
            ally.AddTimeToDie(LifeTimeGain);
        }
        pulses++;
        if (pulsePartEff_.IsAlive())
        {
            pulsePartEff_!.Play();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ally = AllyBody(other);
        if (ally != null && !allyList_.Contains(ally))
        {
            allyList_.Add(ally);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var ally = AllyBody(other);
        if (ally != null)
        {
            allyList_.Remove(ally);
        }
    }

    private static AllyHandlerScript? AllyBody(Collider other) =>
        !other.IsTrigger && other.GameObject.TagContains("Ally") ? other.GameObject.GetComponent<AllyHandlerScript>() : null;
}
