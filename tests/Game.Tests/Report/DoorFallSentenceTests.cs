using FortDefence.Game.Model;
using FortDefence.Game.Report;

namespace FortDefence.Game.Tests.Report;

public sealed class DoorFallSentenceTests
{
    /// <summary>A battle of 120 s sampled every second: the door at 100 until <paramref name="fell"/>, then 0.</summary>
    private static BattleReport Fixture(string outcome, float? fell, int crystalsAtFall, float[] casts, params (float Time, int Wave, EnemyType Type)[] hits)
    {
        var r = new BattleReport { Outcome = outcome, DoorMaxHealth = 200f, DoorFellAt = fell, DoorFellWave = 3, WaveReached = 3, MaxWaves = 5 };
        for (int t = 0; t <= 120; t++)
        {
            bool down = fell != null && t >= fell;
            r.AddSample(t, down ? 0f : 100f, fell != null && t >= fell - 5 ? crystalsAtFall : 7);
        }
        r.Casts.AddRange(casts);
        r.DoorHits.AddRange(hits.Select(h => new DoorHit(h.Time, h.Wave, h.Type)));
        return r;
    }

    public static TheoryData<BattleReport, string> Cases => new()
    {
        // Long silence: counted from the last cast before the fall; hits of earlier waves left out.
        { Fixture("lost", 100f, 4, [10f, 60f], (30f, 2, EnemyType.monster), (80f, 3, EnemyType.minion), (85f, 3, EnemyType.minion), (90f, 3, EnemyType.minion), (99f, 3, EnemyType.minion)),
            "4 minions ont atteint la porte à la vague 3 alors qu'aucun sort n'a été lancé pendant 40 s." },
        // No spell ever: the silence runs from the start.
        { Fixture("lost", 90f, 4, [], (89f, 3, EnemyType.boss)),
            "1 boss a atteint la porte à la vague 3 alors qu'aucun sort n'a été lancé pendant 90 s." },
        // Spells were cast lately, but the stock was empty; the most numerous attackers first.
        { Fixture("lost", 100f, 0, [95f], (97f, 3, EnemyType.monster), (98f, 3, EnemyType.minion), (99f, 3, EnemyType.minion)),
            "2 minions et 1 monstre ont atteint la porte à la vague 3 alors que le stock de cristaux était vide." },
        { Fixture("lost", 100f, 3, [65f, 92f, 98f, 101f], (99f, 3, EnemyType.minion)),
            "1 minion a atteint la porte à la vague 3 malgré 2 sorts lancés dans les 30 dernières secondes." },
        { Fixture("won", null, 3, [50f]),
            "Victoire : la porte a tenu 3 vagues et garde 50 % de sa santé." },
        { Fixture("running", null, 3, [50f]),
            "Bataille quittée à la vague 3, la porte tenant encore à 50 %." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sentence_is_drawn_from_the_figures(BattleReport report, string expected) =>
        Assert.Equal(expected, DoorFallSentence.For(report));
}
