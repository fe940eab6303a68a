/*
 * Checks when routines resume, in which order, and what ends them. Most tests get a headless host
 * and a runner from Setup, start iterator methods through the runner, step the host frame by
 * frame, and then read the runner's Steps counter or a journal. The order inside a frame that they
 * rely on is Update, resuming routines, LateUpdate, then the routines waiting for the end of the
 * frame. Small components start or stop routines from a chosen point in that order. A seeded test
 * also plays many routines together and compares each with a run on its own.
 */
using System.Collections;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Hands the host over undisposed, so the caller has to dispose it; the tests do that with a
    /// using declaration right after taking the pair apart.
    /// </summary>
    private static (HeadlessHost Host, RoutineHost Runner) Setup()
    {
        var host = new HeadlessHost();
        var runner = host.World.CreateObject("runner").AddComponent<RoutineHost>();
        return (host, runner);
    }

    /// <summary>
    /// Steps goes up only once the wait is over, so 0 means still waiting or stopped and 1 means
    /// resumed. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator WaitThenStep(RoutineHost owner, object wait)
    {
        yield return wait;
        owner.Steps++;
    }

    [Fact]
    public void OneGameSecondLastsTenRealSecondsAtATenthOfTheSpeed()
    {
        var (host, runner) = Setup();
        using var _ = host;
        host.World.Time.TimeScale = 0.1f;
        runner.Run(WaitThenStep(runner, new WaitForSeconds(1f)));

        // At a tenth of the speed one game second takes ten real seconds, which is 600 frames at
        // 60 a second. After 599 the routine must still wait, and the 600th must release it, so
        // the test catches an error of one frame either way.
        host.RunFrames(599);
        Assert.Equal(0, runner.Steps);
        host.RunFrame();
        Assert.Equal(1, runner.Steps);
    }

    [Fact]
    public void AGameSecondStandsStillAtTimeScaleZeroButRealSecondsGoOn()
    {
        var (host, runner) = Setup();
        using var _ = host;
        host.World.Time.TimeScale = 0f;
        var game = runner.Run(WaitThenStep(runner, new WaitForSeconds(0.5f)));
        var real = runner.Run(WaitThenStep(runner, new WaitForSecondsRealtime(0.5f)));

        // Five seconds are ten times the wait, so the game-time routine is held back by the zero
        // scale and not by too short a run.
        host.RunSeconds(5f);

        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        host.World.Time.TimeScale = 1f;
        // Back at normal speed the game wait needs its full half second, since none of it was used
        // up while time stood still.
        host.RunSeconds(0.5f);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceAndResumesNextFrame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        IEnumerator Body()
        {
            runner.Steps++;
            yield return null;
            runner.Steps++;
        }

        runner.Run(Body());
        // No frame has run yet, so this first step can only come from Run itself, which carries
        // the body up to its first yield.
        Assert.Equal(1, runner.Steps);
        host.RunFrame();
        Assert.Equal(2, runner.Steps);
    }

    [Fact]
    public void EndOfFrameResumesAfterUpdateOfTheSameFrame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var journal = new List<string>();
        host.World.CreateObject("p").AddComponent(new Probe { Journal = journal });
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("endOfFrame");
        }
        // One frame goes by before the journal is cleared, so that whatever the probe logs when it
        // starts up stays out of the exact comparison below.
        host.RunFrame();
        journal.Clear();

        runner.Run(Body());
        host.RunFrame();

        Assert.Equal(new[] { "probe.Update", "probe.LateUpdate", "endOfFrame" }, journal);
    }

    /// <summary>Starts a routine from its LateUpdate, after the frame's routines have resumed.</summary>
    private sealed class LateStarter : Component
    {
        public Func<IEnumerator>? Body { get; set; }

        protected internal override void LateUpdate()
        {
            if (Body != null)
            {
                StartCoroutine(Body());
                // Cleared so that one routine is started and not another in every later frame.
                Body = null;
            }
        }
    }

    [Fact]
    public void EveryFrameEndIsWaitedForAgainAndARoutineStartedLateStillEndsItsFrame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var journal = new List<string>();
        IEnumerator EachFrameEnd()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                journal.Add($"end {host.World.Time.FrameCount}");
            }
        }
        host.RunFrame();
        var late = host.World.CreateObject("late").AddComponent<LateStarter>();
        // Gives the new component a frame with no Body first, so that it is already taking its
        // turns when the routine is handed to it.
        host.RunFrame();
        late.Body = EachFrameEnd;
        // The number the next frame will carry. If FrameCount is 2 here, the routine starts in the
        // LateUpdate of frame 3 and the journal must read end 3, end 4, end 5.
        long first = host.World.Time.FrameCount + 1;

        host.RunFrames(5);

        Assert.Equal(new[] { $"end {first}", $"end {first + 1}", $"end {first + 2}" }, journal);
        // Three of the five frames are enough for the routine to finish, and a finished routine
        // must no longer be counted by the world.
        Assert.Equal(0, host.World.Routines.Count);
    }

    /// <summary>Starts a routine from its Update, before the frame's routines resume.</summary>
    private sealed class UpdateStarter : Component
    {
        public Func<IEnumerator>? Body { get; set; }

        protected internal override void Update()
        {
            if (Body != null)
            {
                StartCoroutine(Body());
                Body = null;
            }
        }
    }

    [Fact]
    public void RoutinesWaitingForTheFrameEndResumeInTheOrderTheyWereStartedWhateverOrderTheyWaitedIn()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var journal = new List<string>();
        // Does two rounds of waiting the given number of frames and then for the frame's end. With
        // frames at 0 the second round waits again straight after the first entry, still within
        // the end of that frame, and must be held until the next one.
        IEnumerator Body(string name, int frames)
        {
            for (int round = 0; round < 2; round++)
            {
                for (int i = 0; i < frames; i++)
                {
                    yield return null;
                }
                yield return WaitForEndOfFrame.Instance;
                journal.Add($"{host.World.Time.FrameCount} {name}");
            }
        }
        var starter = host.World.CreateObject("starter").AddComponent<UpdateStarter>();
        host.RunFrame();
        long frame = host.World.Time.FrameCount + 1;
        // "a" and "c" come to wait as the routines resume; "b", started after them by an Update of the
        // next frame, waits before either and still resumes after them; "d" waits too but is stopped
        // before the frame ends.
        runner.Run(Body("a", 1));
        runner.Run(Body("c", 1));
        var stopped = runner.Run(Body("d", 1));
        // The starter's Update comes before routines resume, so "b" reaches its frame-end wait
        // ahead of "a" and "c" although it was started last.
        starter.Body = () => Body("b", 0);
        host.World.CreateObject("stopper").AddComponent(new LateStopper { Target = stopped });
        host.RunFrames(3);

        // In the next frame "b" waits first again, from the end of this one.
        Assert.Equal(new[] { $"{frame} a", $"{frame} c", $"{frame} b", $"{frame + 1} a", $"{frame + 1} c", $"{frame + 1} b" }, journal);
    }

    /// <summary>Stops a routine from its LateUpdate, once it waits for the end of the frame.</summary>
    private sealed class LateStopper : Component
    {
        public Coroutine? Target { get; set; }

        /// <summary>
        /// There is no guard, so the same routine is stopped again in each later frame as well;
        /// repeated stops must do no harm.
        /// </summary>
        protected internal override void LateUpdate() => StopCoroutine(Target);
    }

    /// <summary>Stops routines from its Update when their frame comes.</summary>
    private sealed class Stopper : Component
    {
        /// <summary>
        /// Entries stay in the list after use. An entry acts only in the frame whose number it
        /// carries, so it has to be added before that frame runs.
        /// </summary>
        public readonly List<(long Frame, Coroutine Routine)> Due = new();

        protected internal override void Update()
        {
            foreach (var (frame, routine) in Due)
            {
                if (frame == Time.FrameCount)
                {
                    StopCoroutine(routine);
                }
            }
        }
    }

    // A routine's own list of waits, drawn from the seed: the frames it resumes in must not depend on
    // what other routines around it do, start, end or are stopped.
    private static object?[] Waits(Random rng)
    {
        // Gives one to seven waits, since the upper bound of Next is exclusive.
        var waits = new object?[rng.Next(1, 8)];
        for (int i = 0; i < waits.Length; i++)
        {
            waits[i] = rng.Next(5) switch
            {
                0 => null,
                1 => new WaitForSeconds(rng.Next(0, 40) / 60f),
                2 => new WaitForSecondsRealtime(rng.Next(0, 40) / 60f),
                3 => WaitForEndOfFrame.Instance,
                _ => new WaitForSeconds(0.5f / 60f),
            };
        }
        return waits;
    }

    private static IEnumerator Follow(object?[] waits, HeadlessHost host, List<string> log)
    {
        foreach (var wait in waits)
        {
            yield return wait;
            // Logs the frame and the kind of wait that has just ended. Two routines therefore
            // match only if they resumed in the same frames after the same kinds of wait.
            log.Add($"{host.World.Time.FrameCount}:{(wait == WaitForEndOfFrame.Instance ? "end" : "frame")}");
        }
    }

    /// <summary>
    /// Draws 120 plans from the seed, plays them all in one world, then plays each again in a world
    /// of its own and demands the same log. Any influence of one routine on another's timing shows
    /// up as a difference.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EachRoutineResumesInTheSameFramesAmongManyStartedEndedAndStoppedAsItWouldAlone(int seed)
    {
        var rng = new Random(seed);
        // ToArray matters here: a lazy query would draw new numbers from rng each time it was
        // read, and the two runs would follow different plans. Starts fall in frames 0 to 29;
        // about a quarter of the plans are stopped 1 to 59 frames after their start, and -1 marks
        // the rest.
        var plans = Enumerable.Range(0, 120).Select(_ => (Waits: Waits(rng), StartAt: rng.Next(0, 30), StopAt: rng.Next(4) == 0 ? rng.Next(1, 60) : -1)).ToArray();

        // Plays the routines given (by index) in one world for 90 frames; what each logged, by index.
        Dictionary<int, List<string>> Play(IEnumerable<int> which)
        {
            // A new host for every call makes the frame numbers start from the same point, so logs
            // from separate runs can be compared directly.
            using var host = new HeadlessHost();
            var runner = host.World.CreateObject("runner").AddComponent<RoutineHost>();
            var stopper = host.World.CreateObject("stopper").AddComponent<Stopper>();
            var logs = which.ToDictionary(i => i, _ => new List<string>());
            for (int frame = 0; frame < 90; frame++)
            {
                foreach (var (i, log) in logs)
                {
                    if (plans[i].StartAt == frame)
                    {
                        var routine = runner.Run(Follow(plans[i].Waits, host, log));
                        if (plans[i].StopAt >= 0)
                        {
                            // StopAt is at least 1, so the sum names a frame that has not run yet
                            // and the stopper cannot miss it.
                            stopper.Due.Add((host.World.Time.FrameCount + plans[i].StopAt, routine));
                        }
                    }
                }
                // Starts come before the frame is run, so a routine reaches its first wait before
                // any Update of that frame. Plans longer than the 90 frames are cut off at the
                // same point in both runs.
                host.RunFrame();
            }
            return logs;
        }

        var together = Play(Enumerable.Range(0, plans.Length));
        // Guards against an empty success: without some longer logs, the comparisons below would
        // pass while showing little.
        Assert.Contains(together.Values, log => log.Count > 3);
        for (int i = 0; i < plans.Length; i++)
        {
            Assert.Equal(Play(new[] { i })[i], together[i]);
        }
    }

    [Fact]
    public void NestedRoutinesAndConditionsAreAwaited()
    {
        var (host, runner) = Setup();
        using var _ = host;
        bool open = false;
        IEnumerator Inner()
        {
            // The condition reads the captured variable anew, so setting it from the test is
            // enough to release the wait.
            yield return new WaitUntil(() => open);
            runner.Steps += 10;
        }
        IEnumerator Outer()
        {
            yield return Inner();
            runner.Steps += 1;
        }

        var co = runner.Run(Outer());
        host.RunFrames(5);
        Assert.Equal(0, runner.Steps);
        open = true;
        host.RunFrame();
        // Both steps must come in the one frame after the condition turns true: 10 from the inner
        // routine and 1 from the outer, which goes on as soon as the inner has ended.
        Assert.Equal(11, runner.Steps);
        Assert.True(co.IsDone);
    }

    /// <summary>
    /// Run carries all three levels to the inner wait at once, which gives "outer a,middle a,inner
    /// a". Stopping there must end the whole chain, so nothing follows. Otherwise one frame gives
    /// "inner b,middle b,inner a" and the next gives "inner b,middle c,outer b".
    /// </summary>
    [Theory]
    [InlineData(false, "outer a,middle a,inner a,inner b,middle b,inner a,inner b,middle c,outer b")]
    [InlineData(true, "outer a,middle a,inner a")]
    public void RoutinesNestedSeveralDeepResumeInnermostFirstAndStopWhole(bool stopInside, string expected)
    {
        var (host, runner) = Setup();
        using var _ = host;
        var journal = new List<string>();
        IEnumerator Inner()
        {
            journal.Add("inner a");
            yield return null;
            journal.Add("inner b");
        }
        IEnumerator Middle()
        {
            journal.Add("middle a");
            yield return Inner();
            journal.Add("middle b");
            yield return Inner();
            journal.Add("middle c");
        }
        IEnumerator Outer()
        {
            journal.Add("outer a");
            yield return Middle();
            journal.Add("outer b");
        }

        var co = runner.Run(Outer());
        if (stopInside)
        {
            // Only the outermost routine is handed over, though the one actually waiting is two
            // levels further in.
            runner.StopCoroutine(co);
        }
        host.RunFrames(4);

        Assert.Equal(expected.Split(','), journal);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void ADestroyedObjectsRoutinesStop()
    {
        var (host, runner) = Setup();
        using var _ = host;
        IEnumerator Forever()
        {
            while (true)
            {
                runner.Steps++;
                yield return null;
            }
        }
        var co = runner.Run(Forever());
        host.RunFrames(3);
        int before = runner.Steps;

        host.World.Destroy(runner.GameObject);
        host.RunFrames(5);

        Assert.True(co.IsDone);
        // The frame of the Destroy call still runs the routine once; nothing after the removal.
        Assert.InRange(runner.Steps, before, before + 1);
        // Measured after the removal has taken effect, so from here on the count must stand still
        // exactly, with no frame of leeway.
        int after = runner.Steps;
        host.RunFrames(5);
        Assert.Equal(after, runner.Steps);
    }

    /// <summary>
    /// Pairs a way of stopping with the owners whose routines must end. The child appears where its
    /// parent is destroyed or deactivated. Stopping all of "a" must spare "b", though both sit on
    /// the same object. The texts have to match the switch cases in the test that uses them.
    /// </summary>
    public static TheoryData<string, string[]> Stoppers => new()
    {
        { "destroy parent", new[] { "a", "b", "child" } },
        { "destroy other", new[] { "other" } },
        { "stop all of a", new[] { "a" } },
        { "deactivate parent", new[] { "a", "b", "child" } },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void EachWayOfStoppingStopsExactlyTheRoutinesOfItsOwner(string how, string[] stopped)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = world.CreateObject("parent");
        var a = parent.AddComponent<RoutineHost>();
        var b = parent.AddComponent<RoutineHost>();
        var child = world.CreateObject("child", parent.Transform).AddComponent<RoutineHost>();
        var other = world.CreateObject("other").AddComponent<RoutineHost>();
        var owners = new Dictionary<string, RoutineHost> { ["a"] = a, ["b"] = b, ["child"] = child, ["other"] = other };
        IEnumerator Forever(RoutineHost owner)
        {
            while (true)
            {
                owner.Steps++;
                yield return null;
            }
        }
        IEnumerator Brief()
        {
            yield return null;
        }
        // Many routines that have finished already sit beside the long ones.
        foreach (var owner in owners.Values)
        {
            // Leaves 40 finished routines for each of the four owners, so that stopping has to
            // find the right ones among past entries. Two frames are more than the single null
            // wait needs.
            for (int i = 0; i < 40; i++)
            {
                owner.Run(Brief());
            }
        }
        host.RunFrames(2);
        var running = owners.ToDictionary(o => o.Key, o => o.Value.Run(Forever(o.Value)));
        host.RunFrame();

        switch (how)
        {
            case "destroy parent": world.Destroy(parent); break;
            case "destroy other": world.Destroy(other.GameObject); break;
            case "stop all of a": a.StopAllCoroutines(); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // Lets the stop take effect before counting, because a destroyed object's routine may
        // still step once in the frame of the call.
        host.RunFrames(2);
        var steps = owners.ToDictionary(o => o.Key, o => o.Value.Steps);
        host.RunFrames(3);

        foreach (var (name, owner) in owners)
        {
            bool shouldStop = stopped.Contains(name);
            Assert.Equal(shouldStop, running[name].IsDone);
            // A surviving routine steps once per frame, so three frames add exactly 3; a stopped
            // one adds nothing.
            Assert.Equal(shouldStop ? steps[name] : steps[name] + 3, owner.Steps);
        }
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutines()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var co = runner.Run(WaitThenStep(runner, new WaitForSeconds(0.1f)));
        // Switched off while the routine still waits for its tenth of a second. IsDone then has to
        // turn true although the body never got past the wait, which is why Steps stays 0.
        runner.GameObject.SetActive(false);
        host.RunSeconds(1f);

        Assert.True(co.IsDone);
        Assert.Equal(0, runner.Steps);
    }

    [Fact]
    public void StopCoroutineStopsOnlyThatRoutine()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var a = runner.Run(WaitThenStep(runner, new WaitForSeconds(0.1f)));
        var b = runner.Run(WaitThenStep(runner, new WaitForSeconds(0.1f)));
        runner.StopCoroutine(a);
        host.RunSeconds(0.5f);

        // Both routines share the one counter, so a value of 1 together with b being done shows
        // that the step came from b.
        Assert.Equal(1, runner.Steps);
        Assert.True(b.IsDone);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheFrameGoesOn()
    {
        var (host, runner) = Setup();
        using var _ = host;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        // Waits for one frame just like the failing routine, so both are due in the same frame and
        // the exception must not keep this one from finishing.
        var ok = runner.Run(WaitThenStep(runner, null!));
        runner.Run(Failing());
        host.RunFrame();

        Assert.True(ok.IsDone);
        Assert.Contains(host.Log.Lines, l => l.Level == "error" && l.Message.Contains("boom"));
    }
}
