using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>Attack and pain sounds of units: a clip picked at random, played at a random pitch.</summary>
internal static class UnitSounds
{
    /// <summary>Draws come from the cosmetic source, so sounds never change how a battle plays out.</summary>
    public static void PlayRandom(AudioSource? source, List<AudioClip> clips, float minPitch, float maxPitch)
    {
        if (!source.IsAlive() || clips.Count == 0 || !source!.IsActiveAndEnabled)
        {
            return;
        }
        var random = source.World.CosmeticRandom;
        source.Clip = clips[random.RangeInclusive(0, clips.Count - 1)];
        source.Pitch = random.Range(minPitch, maxPitch);
        source.Play();
    }
}
