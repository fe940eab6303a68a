using FortDefence.Engine;

namespace FortDefence.Game.Content.Armory;

/// <summary>The armory's three sounds, made once: a bright chime per upgrade, a falling shimmer per disenchant, a fanfare per level.</summary>
public static class ArmorySounds
{
    private const int Rate = 22050;

    private static AudioClip? upgrade;
    private static AudioClip? desenchant;
    private static AudioClip? levelUp;

    public static AudioClip Upgrade => upgrade ??= Notes("Armory_Upgrade", new[] { 660f, 990f }, 0.09f, 0.3f);

    public static AudioClip Desenchant => desenchant ??= Notes("Armory_Desenchant", new[] { 1320f, 1100f, 880f, 660f }, 0.07f, 0.25f);

    public static AudioClip LevelUp => levelUp ??= Notes("Armory_LevelUp", new[] { 523f, 659f, 784f, 1047f }, 0.12f, 0.32f);

    // Plucked notes one after another, each ringing out quickly.
    private static AudioClip Notes(string name, float[] hertz, float noteSeconds, float volume)
    {
        int perNote = (int)(noteSeconds * Rate);
        var samples = new float[perNote * hertz.Length + Rate / 10];
        for (int n = 0; n < hertz.Length; n++)
        {
            for (int i = 0; i < perNote + Rate / 10 && n * perNote + i < samples.Length; i++)
            {
                float t = i / (float)Rate;
                float ring = MathF.Exp(-t * 14f);
                samples[n * perNote + i] += MathF.Sin(MathF.Tau * hertz[n] * t) * ring * volume;
            }
        }
        return new AudioClip(name, samples, Rate);
    }
}
