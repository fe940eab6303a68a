using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Engine.Tests.Core;

/// <summary>A component that writes down each lifecycle call it receives, into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "probe";

    /// <summary>Set by a template builder; Awake must already see it.</summary>
    public int Configured { get; set; }

    public int SeenInAwake { get; private set; } = -1;

    protected internal override void Awake()
    {
        SeenInAwake = Configured;
        Journal.Add($"{Label}.Awake");
    }

    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Label}.Start");
    protected internal override void Update() => Journal.Add($"{Label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

/// <summary>Runs a routine handed to it and counts how far it got.</summary>
internal sealed class RoutineHost : Component
{
    public int Steps { get; set; }

    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
