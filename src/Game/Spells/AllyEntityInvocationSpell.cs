using System.Collections;
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Spells;

/// <summary>
/// The spell bar's ally summon: a projection at a few points around the cast point and, a second later,
/// an ally at each of them.
/// </summary>
public sealed class AllyEntityInvocationSpell : Component
{
    /// <summary>How far from the cast point a summoning point may fall, on each ground axis.</summary>
    public const float Scatter = 0.25f;

    // Set in the template.
    public ObjectTemplate? allyProjection_PartEff_;
    public ObjectTemplate? allyTemplate_;
    public int invocationCount_ = 3;

    private readonly List<Vector3> positions_ = new();

    public IReadOnlyList<Vector3> positions => positions_;

    /// <summary>The allies created, in the order of the points.</summary>
    public List<GameObject> invokedAllies { get; } = new();

    protected override void Awake()
    {
        if (allyTemplate_ == null)
        {
            Destroy(GameObject);
            return;
        }
        var origin = Transform.Position;
        for (int i = 0; i < invocationCount_; i++)
        {
            float x = Random.Range(-Scatter, Scatter);
            float z = Random.Range(-Scatter, Scatter);
            positions_.Add(origin + new Vector3(x, 0f, z));
        }
        if (allyProjection_PartEff_ != null)
        {
            foreach (var point in positions_)
            {
                Instantiate(allyProjection_PartEff_, point);
            }
        }
        StartCoroutine(IEWaitForSecound(InvokeAllies, 1f));
        Destroy(GameObject, 1.5f);
    }

    public IEnumerator IEWaitForSecound(Action action, float timeOut)
    {
        yield return new WaitForSeconds(timeOut);
        action();
    }

    private void InvokeAllies()
    {
        if (allyTemplate_ == null)
        {
            return;
        }
        foreach (var point in positions_)
        {
            invokedAllies.Add(Instantiate(allyTemplate_, point));
        }
    }
}
