using FortDefence.Engine;

namespace FortDefence.Game.Content.Hud;

/// <summary>The banners' two sounds, synthesised once: a rising alarm for an attack, a low horn for the boss.</summary>
public static class HudSounds
{
    private const int Rate = 22050;
    private static AudioClip? alert;
    private static AudioClip? boss;

    /// <summary>Three quick rising blips, a war alarm.</summary>
    public static AudioClip Alert => alert ??= Build("Annonce_Alert", 0.75f, (t, i) =>
    {
        float blip = t % 0.25f;
        float hz = 660f + 900f * (blip / 0.25f);
        float env = MathF.Min(1f, blip * 60f) * MathF.Max(0f, 1f - blip / 0.22f);
        return (MathF.Sin(MathF.Tau * hz * blip) > 0 ? 0.6f : -0.6f) * 0.35f * env + 0.2f * MathF.Sin(MathF.Tau * hz * 0.5f * blip) * env;
    });

    /// <summary>A low horn swelling over two notes, with a drum hit under it.</summary>
    public static AudioClip Boss => boss ??= Build("Annonce_Boss", 1.6f, (t, i) =>
    {
        float hz = t < 0.7f ? 98f : 73.4f;
        float local = t < 0.7f ? t : t - 0.7f;
        float env = MathF.Min(1f, local * 8f) * MathF.Max(0f, 1f - local / (t < 0.7f ? 0.75f : 0.9f));
        float horn = MathF.Sin(MathF.Tau * hz * t) + 0.5f * MathF.Sin(MathF.Tau * hz * 2f * t) + 0.25f * MathF.Sin(MathF.Tau * hz * 3f * t);
        float drum = MathF.Sin(MathF.Tau * (60f - 30f * local) * local) * MathF.Exp(-local * 9f);
        return 0.22f * horn * env + 0.45f * drum;
    });

    private static AudioClip Build(string name, float seconds, Func<float, int, float> sample)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float fadeOut = MathF.Min(1f, (n - i) / (Rate * 0.02f));
            samples[i] = Math.Clamp(sample(t, i) * fadeOut, -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }
}
