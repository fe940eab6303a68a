/*
 * Checks the French caption built for a replay: each row of Cases gives the pause flag, the speed,
 * the outcome and the drift frame, and the one theory compares the text of ReplayCaption.For with
 * the expected one.
 */
using FortDefence.Game.Replays;

namespace FortDefence.Game.Tests.Replays;

public class ReplayCaptionTests
{
    public static TheoryData<bool, int, string?, int?, string> Cases => new()
    {
        { false, 1, null, null, "Rediffusion ×1" },
        { false, 4, null, null, "Rediffusion ×4" },
        { true, 4, null, null, "Rediffusion en pause" },
        { false, 2, "won", null, "Rediffusion terminée : victoire, 22 ennemis tués" },
        { true, 1, "lost", null, "Rediffusion terminée : défaite, 22 ennemis tués" },
        { false, 1, "running", null, "Rediffusion terminée : bataille quittée, 22 ennemis tués" },
        // A drift says where, whatever else holds: the figures after it are not the recorded battle's.
        { false, 1, "won", 480, "Rediffusion arrêtée : la bataille s'écarte de l'enregistrement à l'image 480" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_caption_says_what_plays(bool paused, int speed, string? outcome, int? drift, string expected)
    {
        // A null outcome is a replay still playing, so no result is passed. Otherwise 22 kills go
        // in, and "running" gets end frame -1 since that battle had no end.
        var ended = outcome == null ? null : new ReplayOutcome(outcome, 22, 1000f, outcome == "running" ? -1 : 900);
        Assert.Equal(expected, ReplayCaption.For(paused, speed, ended, drift));
    }
}
