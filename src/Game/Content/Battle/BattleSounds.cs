/*
 * Computes the battle's sounds and music as sample arrays, so no audio files are needed. Each
 * property builds its clip or list on first use, keeps it in a static field and hands out the same
 * instance afterwards, so a change made by one caller is heard by the others. Tone makes voices
 * and chimes, Noise makes blows and Loop makes the music.
 */
using FortDefence.Engine;

namespace FortDefence.Game.Content.Battle;

/// <summary>Short battle sounds synthesised once: blows, grunts, the forge's drop.</summary>
public static class BattleSounds
{
    private const int Rate = 22050;
    private static List<AudioClip>? hits;
    private static List<AudioClip>? grunts;
    private static AudioClip? potion;
    private static AudioClip? cristalDrop;

    /// <summary>
    /// A list of variants, in the form UnitSounds.PlayRandom picks from; the two differ in length,
    /// cut-off and seed.
    /// </summary>
    public static List<AudioClip> Hits => hits ??= new List<AudioClip>
    {
        Noise("Hit_A", 0.12f, 900f, 3),
        Noise("Hit_B", 0.10f, 1300f, 5),
    };

    public static List<AudioClip> Grunts => grunts ??= new List<AudioClip>
    {
        Tone("Grunt_A", 0.16f, 140f, 90f, 0.5f),
        Tone("Grunt_B", 0.14f, 180f, 110f, 0.45f),
    };

    public static AudioClip Potion => potion ??= Tone("Potion", 0.25f, 520f, 880f, 0.35f);

    public static AudioClip CristalDrop => cristalDrop ??= Tone("Cristal_Drop", 0.3f, 1320f, 1760f, 0.3f);

    private static AudioClip? gamePlayMusic;
    private static AudioClip? bossFightMusic;

    /// <summary>A light marching loop of plucked notes.</summary>
    public static AudioClip GamePlayMusic => gamePlayMusic ??= Loop("GamePlay_Music", new[] { 220f, 277f, 330f, 277f, 247f, 294f, 370f, 294f }, 0.5f, 0.18f);

    /// <summary>A low, heavier loop for the boss.</summary>
    public static AudioClip BossFightMusic => bossFightMusic ??= Loop("BossFight_Music", new[] { 110f, 110f, 131f, 104f, 110f, 110f, 147f, 139f }, 0.5f, 0.24f);

    /// <summary>
    /// Gives each note an equal slot and lets none ring past it, so the end can meet the start
    /// again. Eight notes of 0.5 seconds take 11025 samples each, 4 seconds in all.
    /// </summary>
    private static AudioClip Loop(string name, float[] notes, float noteSeconds, float volume)
    {
        int perNote = (int)(noteSeconds * Rate);
        var samples = new float[perNote * notes.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            for (int i = 0; i < perNote; i++)
            {
                // Time restarts with each note, so each wave begins at zero and at full envelope.
                float t = i / (float)Rate;
                float envelope = MathF.Exp(-t * 5f);
                // Adds the octave at 0.4 strength. The sum stays within 1.4 times the volume,
                // about 0.34 for the boss loop, well below clipping.
                float v = MathF.Sin(MathF.Tau * notes[n] * t) + 0.4f * MathF.Sin(MathF.Tau * notes[n] * 2f * t);
                samples[n * perNote + i] = v * envelope * volume;
            }
        }
        return new AudioClip(name, samples, Rate);
    }

    // A pitched sweep with a quick fade, as a voice or a chime.
    private static AudioClip Tone(string name, float seconds, float fromHz, float toHz, float volume)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = fromHz + (toHz - fromHz) * t;
            // The phase is summed step by step because the pitch changes; multiplying the current
            // pitch by the elapsed time would sweep too far.
            phase += 2 * Math.PI * hz / Rate;
            // Rises over the first 5 percent to avoid a click, then fades with the square of the
            // time left: a quarter at the halfway point, near zero at the end.
            float envelope = MathF.Min(1f, t * 20f) * (1f - t) * (1f - t);
            samples[i] = (float)(Math.Sin(phase) + 0.3 * Math.Sin(phase * 2.01)) * envelope * volume;
        }
        return new AudioClip(name, samples, Rate);
    }

    // Filtered noise with a sharp attack: a thud or a clang depending on the cut-off.
    private static AudioClip Noise(string name, float seconds, float cutOffHz, int seed)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        // A fixed seed gives the same noise on each run. The added 1 keeps seed 0 from giving a
        // zero state, which the shifts below could never leave.
        uint state = (uint)seed * 2654435761u + 1;
        float smoothed = 0f;
        // The share of each new sample let through: about 0.26 at 900 Hz and 0.37 at 1300 Hz, so a
        // higher cut-off sounds brighter. The clamp stops the filter from overshooting.
        float alpha = Math.Clamp(2f * MathF.PI * cutOffHz / Rate, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Maps the whole unsigned range onto -1 to 1, so the noise is centred on silence.
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            smoothed += alpha * (white - smoothed);
            float t = i / (float)n;
            samples[i] = smoothed * MathF.Exp(-t * 6f) * 0.8f;
        }
        return new AudioClip(name, samples, Rate);
    }
}
