/*
 * Runs particle effects frame by frame in a seeded headless host and compares the live particle
 * count with what the effect reports or was told to emit. One test holds the observed peak against
 * MostAlive from both sides; the other plays short bursts in turn, destroying each before the next
 * starts, to show that no particles carry over.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Presentation;

public class ParticleSizingTests
{
    // Burst, rate, lifetime, duration, loop, cap.
    [Theory]
    [InlineData(10, 40f, 0.4f, 0.5f, false, 200)]
    [InlineData(0, 20f, 1f, 1f, true, 200)]
    [InlineData(30, 0f, 0.3f, 0.1f, false, 200)]
    [InlineData(5, 300f, 2f, 0.2f, false, 200)]
    [InlineData(50, 200f, 1f, 1f, true, 60)]
    [InlineData(0, 90f, 0.05f, 3f, true, 200)]
    public void NoCycleEverHoldsMoreParticlesThanTheListIsSizedFor(int burst, float rate, float lifetime, float duration, bool loop, int cap)
    {
        using var host = new HeadlessHost(seed: 3);
        var effect = host.World.CreateObject("fx").AddComponent(new ParticleSystem
        {
            Burst = burst, EmissionRate = rate, StartLifetime = lifetime, Duration = duration, Loop = loop, MaxParticles = cap,
        });
        // Counted before the first frame as well, because a burst is already present once the
        // component is added.
        int most = effect.Particles.Count;
        for (int f = 0; f < 240; f++)
        {
            host.RunFrame();
            most = Math.Max(most, effect.Particles.Count);
        }
        // The lower bound of 1 keeps the check from passing on an effect that emitted nothing.
        Assert.InRange(most, 1, effect.MostAlive());
        // Sized for what plays, not for the cap of every effect.
        Assert.InRange(effect.MostAlive(), most, most * 2 + 4);
    }

    [Fact]
    public void AnEffectPlayingInAListGivenBackStartsWithOnlyItsOwnParticles()
    {
        using var host = new HeadlessHost(seed: 5);
        for (int round = 0; round < 3; round++)
        {
            var obj = host.World.CreateObject("burst" + round);
            // The burst size differs per round (7, 8, 9), so leftovers would give a wrong count;
            // rate 0 and a 5 s lifetime keep that count steady over the two frames.
            var effect = obj.AddComponent(new ParticleSystem { Loop = false, Duration = 0.05f, EmissionRate = 0f, Burst = 7 + round, StartLifetime = 5f });
            Assert.Equal(7 + round, effect.Particles.Count);
            host.RunFrames(2);
            Assert.Equal(7 + round, effect.Particles.Count);
            host.World.Destroy(obj);
            // The destroyed object is only cleaned up by running a frame, so the list is checked
            // after it.
            host.RunFrame();
            Assert.Empty(effect.Particles);
        }
        // A system that never played holds nothing either.
        Assert.Empty(host.World.CreateObject("idle").AddComponent(new ParticleSystem { PlayOnAwake = false }).Particles);
    }
}
