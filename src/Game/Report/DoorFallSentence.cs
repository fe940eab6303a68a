/*
 * Turns a BattleReport into one French sentence without changing it. A victory is settled first,
 * then a door still standing; only a fallen door gets an explanation, made of who hit it in that
 * wave and one cause. The causes are tried in order: a long spell silence, an empty crystal stock,
 * then the count of recent casts.
 */
using System.Globalization;
using FortDefence.Game.Model;

namespace FortDefence.Game.Report;

/// <summary>"Why the door fell", in one sentence drawn from the report's figures.</summary>
public static class DoorFallSentence
{
    /// <summary>A spell-free stretch this long before the fall is worth telling.</summary>
    public const float LongSilence = 20f;

    public static string For(BattleReport r)
    {
        if (r.Outcome == "won")
        {
            return $"Victoire : la porte a tenu {r.WaveReached} vagues et garde {Percent(r)} % de sa santé.";
        }
        if (r.DoorFellAt is not float fell)
        {
            return r.Outcome == "lost"
                ? $"Défaite à la vague {r.WaveReached}, la porte tenant encore à {Percent(r)} %."
                : $"Bataille quittée à la vague {r.WaveReached}, la porte tenant encore à {Percent(r)} %.";
        }
        int wave = r.DoorFellWave;
        var hits = r.DoorHits.Where(h => h.Wave == wave && h.Time <= fell).ToList();
        string who = hits.Count == 0
            ? $"La porte est tombée à la vague {wave}"
            : Attackers(hits) + (hits.Count == 1 ? " a atteint" : " ont atteint") + $" la porte à la vague {wave}";
        // With no cast before the fall, 0 stands in, so silence runs from the battle's start: a
        // fall at 45 s gives 45 s.
        float lastCast = r.Casts.Where(t => t <= fell).DefaultIfEmpty(0f).Max();
        float silence = fell - lastCast;
        string why;
        if (silence >= LongSilence)
        {
            why = $" alors qu'aucun sort n'a été lancé pendant {Seconds(silence)} s";
        }
        else if (CrystalsAt(r, fell) == 0)
        {
            why = " alors que le stock de cristaux était vide";
        }
        else
        {
            // The window leaves out its start: for a fall at 50 s, a cast at exactly 20 s is not
            // counted.
            int recent = r.Casts.Count(t => t > fell - 30f && t <= fell);
            why = recent == 1 ? " malgré 1 sort lancé dans les 30 dernières secondes" : $" malgré {recent} sorts lancés dans les 30 dernières secondes";
        }
        return who + why + ".";
    }

    /// <summary>
    /// Most numerous type first, ties in enum order: three minions and one boss give "3 minions et
    /// 1 boss".
    /// </summary>
    private static string Attackers(List<DoorHit> hits) => string.Join(" et ", hits
        .GroupBy(h => h.Type)
        .OrderByDescending(g => g.Count()).ThenBy(g => g.Key)
        .Select(g => g.Count() + " " + Name(g.Key, g.Count() > 1)));

    private static string Name(EnemyType type, bool plural) => type switch
    {
        EnemyType.minion => plural ? "minions" : "minion",
        EnemyType.monster => plural ? "monstres" : "monstre",
        _ => "boss",
    };

    /// <summary>
    /// Takes the last sample at or before the time; -1, when there is none, keeps missing data from
    /// passing for an empty stock.
    /// </summary>
    private static int CrystalsAt(BattleReport r, float time)
    {
        int at = r.Times.FindLastIndex(t => t <= time);
        return at < 0 ? -1 : r.Crystals[at];
    }

    private static string Percent(BattleReport r)
    {
        // The latest sample decides, so the figure is the health when sampling last ran.
        float health = r.DoorHealth.Count > 0 ? r.DoorHealth[^1] : 0f;
        return r.DoorMaxHealth > 0f ? Math.Round(100f * health / r.DoorMaxHealth).ToString(CultureInfo.InvariantCulture) : "0";
    }

    /// <summary>
    /// Halves round to the even number: 20.5 shows 20.
    /// </summary>
    private static string Seconds(float s) => Math.Round(s).ToString(CultureInfo.InvariantCulture);
}
