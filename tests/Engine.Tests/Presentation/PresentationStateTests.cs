/*
 * Covers presentation features whose state changes with time or scene content: animators, particle
 * effects, audio mixing and playback, and cameras. Most tests build a small scene in a
 * HeadlessHost, advance it by frames or seconds, then read the resulting state; the mixer test
 * ticks an AudioSystem directly, without a world. Expected values follow from the durations,
 * scales and rates set at the start of each test.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Presentation;

public class PresentationStateTests
{
    [Fact]
    public void AnAnimatorOnUnscaledTimeKeepsPlayingWhileTheGameIsSlowed()
    {
        using var host = new HeadlessHost();
        var scaled = host.World.CreateObject("a").AddComponent<Animator>();
        var unscaled = host.World.CreateObject("b").AddComponent(new Animator { UnscaledTime = true });
        scaled.SetStateLength("Attack", 0.5f);
        scaled.Play("Attack");
        unscaled.Play("Attack");
        // Set after both Play calls but before any time passes, so the whole second runs at a
        // tenth of normal speed.
        host.World.Time.TimeScale = 0.1f;

        host.RunSeconds(1f);

        // One real second at scale 0.1 advances the scaled animator by 0.1 s and the unscaled one
        // by the full 1 s.
        Assert.Equal(0.1f, scaled.StateTime, 2);
        Assert.Equal(1f, unscaled.StateTime, 2);
        Assert.True(scaled.IsPlaying("Attack"));
        // Normalized time is state time over state length: 0.1 / 0.5 = 0.2.
        Assert.Equal(0.2f, scaled.NormalizedTime, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void AnAnimatorKeepsEveryParameterByItsNameHoweverManyItHolds(int count)
    {
        using var host = new HeadlessHost();
        var anim = host.World.CreateObject("a").AddComponent<Animator>();
        // Names built at run time: equal names from different strings are the same parameter.
        string Name(int i) => string.Concat("p", i.ToString());
        for (int i = 0; i < count; i++)
        {
            anim.SetFloat(Name(i), i + 0.5f);
            anim.SetBool(Name(i), i % 2 == 0);
            anim.SetStateLength(Name(i), 10f + i);
        }
        // Set again, the first and the last keep their places and take the new values.
        anim.SetFloat(Name(0), -1f);
        anim.SetFloat(Name(count - 1), -2f);
        anim.SetBool(Name(count - 1), true);

        for (int i = 0; i < count; i++)
        {
            // The last index is tested first because with a count of 1 it is also index 0, and the
            // -2 was written after the -1.
            float expected = i == count - 1 ? -2f : i == 0 ? -1f : i + 0.5f;
            Assert.Equal(expected, anim.GetFloat(Name(i)));
            Assert.Equal(i % 2 == 0 || i == count - 1, anim.GetBool(Name(i)));
            Assert.Equal(10f + i, anim.StateLength(Name(i)));
        }
        // Names that were never set read as 0 or false instead of throwing.
        Assert.Equal(0f, anim.GetFloat(Name(count)));
        Assert.False(anim.GetBool(Name(count)));
        Assert.Equal(0f, anim.StateLength("Idle"));
        // Comparing the key sequence proves both that setting a name again adds no second entry
        // and that insertion order is kept.
        Assert.Equal(Enumerable.Range(0, count).Select(Name), anim.Floats.Keys);
        Assert.Equal(count, anim.Bools.Count);
    }

    [Fact]
    public void EyeCandyDoesNotShiftGameplayDraws()
    {
        // Each call builds its own host from the same seed, so the particle system is the only
        // difference between the two runs.
        static List<int> Draws(bool withParticles)
        {
            using var host = new HeadlessHost(seed: 9);
            if (withParticles)
            {
                host.World.CreateObject("sparks").AddComponent(new ParticleSystem { EmissionRate = 200, Burst = 50 });
            }
            var draws = new List<int>();
            for (int i = 0; i < 30; i++)
            {
                // The frame runs before the draw so that emission happens between draws; particles
                // using the gameplay generator would then shift the numbers that follow.
                host.RunFrame();
                draws.Add(host.World.Random.RangeInclusive(0, 1_000_000));
            }
            return draws;
        }

        Assert.Equal(Draws(false), Draws(true));
    }

    [Fact]
    public void AOneShotEffectStopsEmittingAfterItsDurationAndItsParticlesDieOut()
    {
        using var host = new HeadlessHost();
        var effect = host.World.CreateObject("blast").AddComponent(new ParticleSystem
        {
            Loop = false, Duration = 0.5f, Burst = 10, EmissionRate = 40, StartLifetime = 0.4f,
        });
        Assert.True(effect.IsPlaying);
        Assert.Equal(10, effect.Particles.Count);

        // 0.6 s is past the 0.5 s duration, so emission has ended, yet particles born near the end
        // live until about 0.9 s. The second 0.6 s carries the clock to 1.2 s, beyond the last of
        // them.
        host.RunSeconds(0.6f);
        Assert.False(effect.IsPlaying);
        host.RunSeconds(0.6f);
        Assert.Empty(effect.Particles);
    }

    [Fact]
    public void TheMixerBlendsGroupVolumesToASnapshotOverTime()
    {
        var audio = new AudioSystem();
        audio.DefineSnapshot("GamePlay", new Dictionary<string, float> { ["Music"] = 1f, ["Effects"] = 1f });
        audio.DefineSnapshot("BossFight", new Dictionary<string, float> { ["Music"] = 0.2f, ["Effects"] = 1f });
        // A transition of zero length applies at once, giving the blend below a known start of 1.
        audio.TransitionToSnapshot("GamePlay", 0f);

        audio.TransitionToSnapshot("BossFight", 1f);
        audio.Tick(0.5f);
        // Halfway through the one-second blend, Music is midway between 1 and 0.2.
        Assert.Equal(0.6f, audio.GroupVolume("Music"), 3);
        // The ticks now add up to 1.1 s; the volume stops at the target instead of overshooting
        // it.
        audio.Tick(0.6f);
        Assert.Equal(0.2f, audio.GroupVolume("Music"), 3);
        Assert.Equal("BossFight", audio.CurrentSnapshot);

        // An undefined snapshot name leaves the current snapshot in place.
        audio.TransitionToSnapshot("Unknown", 1f);
        Assert.Equal("BossFight", audio.CurrentSnapshot);
    }

    [Fact]
    public void ASourceIsPlayingForTheLengthOfItsClipAtItsPitch()
    {
        using var host = new HeadlessHost();
        // 22050 samples at 22050 per second last 1 s, and pitch 2 halves that to 0.5 s. The source
        // must therefore still play at 0.4 s and be finished at 0.6 s.
        var clip = new AudioClip("blip", new float[22050], 22050);
        var source = host.World.CreateObject("speaker").AddComponent(new AudioSource { Clip = clip, Pitch = 2f });
        source.Play();
        Assert.Single(host.World.Audio.Pending);

        host.RunSeconds(0.4f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);
        Assert.Empty(host.World.Audio.Pending);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(100, 650)]
    [InlineData(1200, 40)]
    public void AScreenPointsRayPassesThroughTheWorldPointShownThere(float x, float y)
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("cam");
        obj.Transform.Position = new Vector3(0, 5.6f, -2.6f);
        obj.Transform.LookAt(new Vector3(0, 0, 1));
        var camera = obj.AddComponent(new Camera { FieldOfView = 60 });

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // The ray has to point downwards, or the division below would give no floor point ahead of
        // the camera.
        Assert.True(ray.Direction.Y < 0);
        // Solves Origin.Y + t × Direction.Y = 0 for t, the distance along the ray to the floor
        // plane at height 0.
        var onFloor = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        var back = camera.WorldToScreenPoint(onFloor);

        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        // Z is positive for a point in front of the camera; X and Y alone could also match one
        // behind it.
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void TheMainCameraIsTheOneTaggedSoAndNeverAnOffScreenOne()
    {
        using var host = new HeadlessHost();
        // Created first and tagged, the preview camera is still passed over because it renders to
        // a texture; the untagged on-screen camera is used instead.
        var preview = host.World.CreateObject("preview");
        preview.Tag = "MainCamera";
        preview.AddComponent(new Camera { TargetTexture = new RenderTexture(256, 256) });
        var other = host.World.CreateObject("other").AddComponent<Camera>();
        Assert.Same(other, host.World.MainCamera);

        // Once a tagged on-screen camera exists it wins, although the untagged one was created
        // earlier.
        var main = host.World.CreateObject("main");
        main.Tag = "MainCamera";
        var mainCamera = main.AddComponent<Camera>();
        Assert.Same(mainCamera, host.World.MainCamera);
    }
}
