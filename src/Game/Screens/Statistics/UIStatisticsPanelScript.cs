using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Model;

namespace FortDefence.Game.Screens.Statistics;

/// <summary>The menu's statistics panel: the player's totals, read again from their file each time it opens.</summary>
public sealed class UIStatisticsPanelScript : Component
{
    /// <summary>The rows' labels, in the order they are shown; the values follow in <see cref="Values"/>.</summary>
    public static readonly string[] Labels =
    {
        "Batailles jouées", "Victoires", "Défaites", "Ennemis tués", "Boss tués", "Dégâts infligés", "Meilleure vague", "Temps de jeu",
    };

    /// <summary>Each element's name beside its glyph, in <see cref="PlayerStatistics.Elements"/> order.</summary>
    public static readonly string[] ElementNames = { "Givre", "Feu", "Nature", "Physique", "Magie" };

    // Set in the scene: one value text per label, one per element.
    public List<UiText> valueTxts_ = new();
    public List<UiText> spellTxts_ = new();

    public PlayerStatistics? shown { get; private set; }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // A battle's figures may still be on their way to the file.
        External_Tools.SaveWriter.Shared.Flush();
        var stats = PlayerStatistics.Load(World);
        shown = stats;
        var values = Values(stats);
        for (int i = 0; i < valueTxts_.Count && i < values.Length; i++)
        {
            valueTxts_[i].Text = values[i];
        }
        for (int i = 0; i < spellTxts_.Count && i < PlayerStatistics.Elements.Length; i++)
        {
            spellTxts_[i].Text = Number(stats.SpellsCast(PlayerStatistics.Elements[i]));
        }
    }

    public static string[] Values(PlayerStatistics s) => new[]
    {
        Number(s.battlesPlayed), Number(s.battlesWon), Number(s.battlesLost), Number(s.enemiesKilled), Number(s.bossesKilled),
        Number((long)Math.Min(long.MaxValue, Math.Round(s.damageDealt))), s.bestWave > 0 ? Number(s.bestWave) : "-", Duration(s.secondsPlayed),
    };

    private static string Number(long n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>"{0}h {1}m {2:00}s", as the game writes lengths of time.</summary>
    public static string Duration(double seconds)
    {
        long total = (long)Math.Min(long.MaxValue / 2, Math.Max(0, Math.Floor(seconds)));
        return string.Format(CultureInfo.CurrentCulture, "{0}h {1}m {2:00}s", total / 3600, total / 60 % 60, total % 60);
    }

    /// <summary>The element whose casts row i shows.</summary>
    public static DamageType ElementOfRow(int i) => PlayerStatistics.Elements[i];
}
