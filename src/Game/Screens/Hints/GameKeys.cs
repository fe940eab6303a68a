namespace FortDefence.Game.Screens.Hints;

/// <summary>One line of the help panel: the keys, and what they do.</summary>
public sealed record KeyLine(string Keys, string Does);

/// <summary>Every key the game reads, as the help panel (H) and the README list them.</summary>
public static class GameKeys
{
    public static readonly KeyLine[] All =
    {
        new("Clic", "viser le sol en bataille, appuyer sur les boutons"),
        new("1 à 6", "en visant : l'invocation, puis les sorts de la barre"),
        new("Échap", "annuler la visée, mettre en pause, fermer un panneau"),
        new("P", "pause et reprise de la bataille"),
        new("F", "vitesse de la bataille ×1 / ×2"),
        new("H", "cette aide"),
        new("F11, Alt+Entrée", "plein écran"),
        new("S", "capture d'écran en bataille (dossier Screenshots)"),
        new("Tab, flèches", "passer d'un bouton à l'autre"),
        new("Entrée, Espace", "appuyer sur le bouton choisi"),
        new("X", "panneau du profil : expérience double"),
        new("E", "panneau du profil : coffres du premier lancement au prochain départ"),
    };
}
