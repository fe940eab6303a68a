using System.Globalization;

namespace FortDefence.Game.Replays;

/// <summary>
/// What the window says over a replay played back: that it is one, at what speed or paused, how it
/// ended, and the keys that steer it. Without it a playback looks like a battle the player cannot touch.
/// </summary>
public static class ReplayCaption
{
    public const string Keys = "Espace : pause · 1, 2, 4 : vitesse";
    public const string Over = "Fermez la fenêtre pour quitter";

    public static string For(bool paused, int speed, ReplayOutcome? ended, int? driftFrame)
    {
        if (driftFrame is { } frame)
        {
            return string.Format(CultureInfo.InvariantCulture, "Rediffusion arrêtée : la bataille s'écarte de l'enregistrement à l'image {0}", frame);
        }
        if (ended is { } r)
        {
            string how = r.Outcome switch
            {
                "won" => "victoire",
                "lost" => "défaite",
                _ => "bataille quittée",
            };
            return string.Format(CultureInfo.InvariantCulture, "Rediffusion terminée : {0}, {1} ennemis tués", how, r.Kills);
        }
        return paused ? "Rediffusion en pause" : string.Format(CultureInfo.InvariantCulture, "Rediffusion ×{0}", speed);
    }
}
