namespace FortDefence.Engine.Tests.Physics;

/// <summary>Writes down every contact its object is told about, as "kind:other[:trigger]".</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Journal { get; } = new();

    /// <summary>Run inside the handler, to act on the world mid-delivery.</summary>
    public Action<Collider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Journal.Add($"enter:{other.Name}:{(other.IsTrigger ? "trigger" : "solid")}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"exit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Journal.Add($"hit:{collision.GameObject.Name}");
        OnEnter?.Invoke(collision.Collider);
    }
}
