namespace FortDefence.Engine.Tests.Physics;

/// <summary>Writes every contact into one journal shared by the whole scene, in delivery order.</summary>
internal sealed class SharedJournal : Component
{
    public List<string>? Journal { get; set; }

    protected internal override void OnTriggerEnter(Collider other) => Journal!.Add($"{Name}+{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Journal!.Add($"{Name}-{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Journal!.Add($"{Name}*{collision.GameObject.Name}");
}
