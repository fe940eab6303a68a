using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>A unit that is told when others enter or leave its detection volume.</summary>
public interface IDetectionReceiver
{
    void OnDetectionEnter(Collider other);
    void OnDetectionExit(Collider other);
}

/// <summary>
/// The detection volume of a unit, on a child of its own so that only the unit's body meets the
/// magic area: passes the contacts of the volume on to the unit.
/// </summary>
public class UnitDetectionScript : Component
{
    private IDetectionReceiver? receiver_;

    protected override void Awake() => receiver_ = Transform.Parent?.GameObject.GetComponent<IDetectionReceiver>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Another unit's detection volume is no body to fight.
        if (!other.IsTrigger)
        {
            receiver_?.OnDetectionEnter(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.IsTrigger)
        {
            receiver_?.OnDetectionExit(other);
        }
    }
}
