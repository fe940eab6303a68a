using FortDefence.Engine;

namespace FortDefence.Game.Replays;

/// <summary>
/// The gameplay random source of a run that records its battles: each battle starts it again from a
/// seed of its own, so the battle's draws depend on that seed alone, not on what the menu drew before.
/// </summary>
public sealed class ReplayRandom : IRandom
{
    private SeededRandom current;

    public ReplayRandom(int seed) => current = new SeededRandom(seed);

    public void Reseed(int seed) => current = new SeededRandom(seed);

    public float Value() => current.Value();

    public int RangeInclusive(int min, int max) => current.RangeInclusive(min, max);

    public float Range(float min, float max) => current.Range(min, max);

    public IRandom? Fork() => current.Fork();
}
