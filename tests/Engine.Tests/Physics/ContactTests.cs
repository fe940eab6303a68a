/*
 * Runs the physics step in a headless host and checks which contact events reach each side, and
 * how often. Ball puts a sphere and a ContactRecorder on an object; a test then moves, changes or
 * switches colliders, runs frames and reads the journals. Events are delivered while frames run,
 * so a change has to be followed by a frame before its effect can be asserted. The last test sets
 * the step's pairs against a brute-force count over a crowded scene.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Two balls of the default radius touch while their centres are at most 1 apart, and the
    /// distances in the tests rest on that: 0.9 touches, 1.5 and 3 do not.
    /// </summary>
    private static (GameObject Obj, ContactRecorder Recorder, SphereCollider Collider) Ball(
        HeadlessHost host, string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = position;
        var collider = obj.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        var recorder = obj.AddComponent<ContactRecorder>();
        return (obj, recorder, collider);
    }

    /// <summary>
    /// Radii 1 and 0.5 reach 1.5, so the unit is outside at 5 and inside at both 1.2 and 0.2. The
    /// move from 1.2 to 0.2 and the extra frames spent inside must not add a second enter.
    /// </summary>
    [Fact]
    public void ATriggerReportsEnterOnceAndExitOnceToBothSides()
    {
        using var host = new HeadlessHost();
        var zone = Ball(host, "Zone", Vector3.Zero, 1f, trigger: true);
        var unit = Ball(host, "Unit", new Vector3(5, 0, 0));
        host.RunFrames(2);

        unit.Obj.Transform.Position = new Vector3(1.2f, 0, 0);
        host.RunFrames(3);
        unit.Obj.Transform.Position = new Vector3(0.2f, 0, 0);
        host.RunFrames(3);
        unit.Obj.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(3);

        Assert.Equal(new[] { "enter:Unit:solid", "exit:Unit" }, zone.Recorder.Journal);
        Assert.Equal(new[] { "enter:Zone:trigger", "exit:Zone" }, unit.Recorder.Journal);
    }

    /// <summary>
    /// The balls touch, part and touch again. The recorder has no handler for the end of a
    /// collision, so the parting shows only in that a second hit follows the first.
    /// </summary>
    [Fact]
    public void SolidsReportACollisionOncePerTouch()
    {
        using var host = new HeadlessHost();
        var a = Ball(host, "A", Vector3.Zero);
        var b = Ball(host, "B", new Vector3(3, 0, 0));
        Collision? seen = null;
        // The recorder keeps only a name, so this second component on the same object holds on to
        // the Collision itself.
        var catcher = a.Obj.AddComponent<CollisionCatcher>();
        host.RunFrame();

        b.Obj.Transform.Position = new Vector3(0.9f, 0, 0);
        host.RunFrames(4);
        // Taken before the second touch, which overwrites Last.
        seen = catcher.Last;
        b.Obj.Transform.Position = new Vector3(3, 0, 0);
        host.RunFrames(2);
        b.Obj.Transform.Position = new Vector3(0.9f, 0, 0);
        host.RunFrames(2);

        Assert.Equal(new[] { "hit:B", "hit:B" }, a.Recorder.Journal);
        Assert.Equal(new[] { "hit:A", "hit:A" }, b.Recorder.Journal);
        Assert.NotNull(seen);
        Assert.Same(b.Collider, seen!.Value.Collider);
        // A's surface reaches x = 0.5 and B's begins at 0.9 - 0.5 = 0.4, so the contact point must
        // lie in the overlap between them.
        Assert.InRange(seen.Value.Point.X, 0.4f, 0.5f);
    }

    private sealed class CollisionCatcher : Component
    {
        /// <summary>
        /// Stays null until the first hit, which is how the test tells that one arrived.
        /// </summary>
        public Collision? Last { get; private set; }

        protected internal override void OnCollisionEnter(Collision collision) => Last = collision;
    }

    public enum Change { Grow, ShiftCentre, BecomeTrigger, ShrinkApart }

    [Theory]
    [InlineData(Change.Grow, 1.5f, "hit:B")]
    [InlineData(Change.ShiftCentre, 1.5f, "hit:B")]
    [InlineData(Change.BecomeTrigger, 0.9f, "hit:B,enter:B:trigger")]
    [InlineData(Change.ShrinkApart, 0.9f, "hit:B")]
    public void AColliderChangedWhileSwitchedOnIsSeenAsItIsNowByTheNextStep(Change change, float apart, string journal)
    {
        using var host = new HeadlessHost();
        var a = Ball(host, "A", Vector3.Zero);
        var b = Ball(host, "B", new Vector3(apart, 0, 0));
        // Lets the starting state settle: at 0.9 A already has its first hit before the change, at
        // 1.5 its journal is still empty.
        host.RunFrames(2);

        switch (change)
        {
            case Change.Grow:
                // The radii now add up to 0.5 + 1.2 = 1.7, more than the 1.5 between the centres.
                b.Collider.Radius = 1.2f;
                break;
            case Change.ShiftCentre:
                // The object stays at 1.5 while its sphere moves to 1.5 - 0.8 = 0.7, within the
                // reach of 1.
                b.Collider.Center = new Vector3(-0.8f, 0, 0);
                break;
            case Change.BecomeTrigger:
                // The pair touches before and after; the change of kind alone must bring an enter
                // on top of the earlier hit.
                b.Collider.IsTrigger = true;
                break;
            case Change.ShrinkApart:
                // 0.5 + 0.3 = 0.8 falls short of 0.9, so the pair parts, which adds nothing to the
                // journal.
                b.Collider.Radius = 0.3f;
                break;
        }
        host.RunFrames(2);
        // Shrunk apart, then grown back: a solid pair touching again is a new collision.
        if (change == Change.ShrinkApart)
        {
            b.Collider.Radius = 0.5f;
            host.RunFrames(2);
            journal += ",hit:B";
        }

        Assert.Equal(journal.Split(','), a.Recorder.Journal);
    }

    public enum SwitchOff { DisableCollider, DeactivateObject, DeactivateParent }

    /// <summary>
    /// However the unit is switched off, the zone must see the same: no exit, no contact left, and
    /// a fresh enter once it is back.
    /// </summary>
    [Theory]
    [InlineData(SwitchOff.DisableCollider)]
    [InlineData(SwitchOff.DeactivateObject)]
    [InlineData(SwitchOff.DeactivateParent)]
    public void ASwitchedOffColliderReportsNothingMoreAndEntersAfreshWhenBack(SwitchOff how)
    {
        using var host = new HeadlessHost();
        var zone = Ball(host, "Zone", Vector3.Zero, 1f, trigger: true);
        var holder = host.World.CreateObject("Holder");
        var unit = Ball(host, "Unit", new Vector3(0.5f, 0, 0));
        unit.Obj.Transform.SetParent(holder.Transform);
        host.RunFrames(2);
        Assert.Equal(new[] { "enter:Unit:solid" }, zone.Recorder.Journal);

        // One action serves for off and on, so the steps below are shared by the three cases. The
        // parent's case is the default arm, and it reaches the unit only because the unit was
        // parented to the holder above.
        Action<bool> set = how switch
        {
            SwitchOff.DisableCollider => on => unit.Collider.Enabled = on,
            SwitchOff.DeactivateObject => on => unit.Obj.SetActive(on),
            _ => on => holder.SetActive(on),
        };
        set(false);
        // While off, the unit stays, leaves and returns in turn, so a collider still being tracked
        // would add an exit or a second enter.
        host.RunFrames(2);
        unit.Obj.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(2);
        unit.Obj.Transform.Position = new Vector3(0.5f, 0, 0);
        host.RunFrames(2);
        Assert.Equal(new[] { "enter:Unit:solid" }, zone.Recorder.Journal);
        Assert.Equal(0, host.World.Physics.ContactCount);

        set(true);
        // The unit already lies inside the zone and does not move; the enter comes because the old
        // contact was forgotten.
        host.RunFrames(2);
        Assert.Equal(new[] { "enter:Unit:solid", "enter:Unit:solid" }, zone.Recorder.Journal);
    }

    /// <summary>
    /// The first frame makes the contact, so there is one to drop. Afterwards the zone's collider
    /// is the only one left, and its journal still ends with the enter.
    /// </summary>
    [Fact]
    public void ADestroyedObjectsContactsAreDroppedWithoutExit()
    {
        using var host = new HeadlessHost();
        var zone = Ball(host, "Zone", Vector3.Zero, 1f, trigger: true);
        var unit = Ball(host, "Unit", new Vector3(0.5f, 0, 0));
        host.RunFrame();
        host.World.Destroy(unit.Obj);
        host.RunFrames(3);

        Assert.Equal(new[] { "enter:Unit:solid" }, zone.Recorder.Journal);
        Assert.Equal(0, host.World.Physics.ContactCount);
        Assert.Equal(1, host.World.Physics.ColliderCount);
    }

    [Fact]
    public void AHandlerSwitchingTheOtherOffSilencesItsSideOfTheSameStep()
    {
        using var host = new HeadlessHost();
        var zone = Ball(host, "Zone", Vector3.Zero, 1f, trigger: true);
        var unit = Ball(host, "Unit", new Vector3(5, 0, 0));
        // Runs inside the zone's own enter, so the unit goes inactive between the two halves of
        // one pair's delivery.
        zone.Recorder.OnEnter = other => other.GameObject.SetActive(false);
        host.RunFrame();
        unit.Obj.Transform.Position = Vector3.Zero;
        host.RunFrames(2);

        // The zone was enabled first, so it hears first, and its handler switched the unit off.
        Assert.Equal(new[] { "enter:Unit:solid" }, zone.Recorder.Journal);
        Assert.Empty(unit.Recorder.Journal);
    }

    /// <summary>
    /// The exception must not escape RunFrame: it ends as an error line in the host's log, and the
    /// unit's half of the pair is still delivered.
    /// </summary>
    [Fact]
    public void AFaultyHandlerIsLoggedAndTheOtherSideStillHears()
    {
        using var host = new HeadlessHost();
        var zone = Ball(host, "Zone", Vector3.Zero, 1f, trigger: true);
        zone.Recorder.OnEnter = _ => throw new InvalidOperationException("zone broke");
        var unit = Ball(host, "Unit", new Vector3(0.5f, 0, 0));
        host.RunFrame();

        Assert.Equal(new[] { "enter:Zone:trigger" }, unit.Recorder.Journal);
        Assert.Contains(host.Log.Lines, l => l.Level == "error" && l.Message.Contains("zone broke"));
    }

    [Fact]
    public void CollidersOfOneObjectNeverPairButStaticOnesOfTwoObjectsDo()
    {
        using var host = new HeadlessHost();
        var one = Ball(host, "One", Vector3.Zero, 1f, trigger: true);
        // The box overlaps the sphere on its own object, and a pair between those two would raise
        // ContactCount to 3. Other is a trigger, so its touch with this solid box is an enter as
        // well, which gives One two of them.
        one.Obj.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var other = Ball(host, "Other", new Vector3(0.5f, 0, 0), 0.5f, trigger: true);
        host.RunFrames(3);

        Assert.Equal(new[] { "enter:Other:trigger", "enter:Other:trigger" }, one.Recorder.Journal);
        Assert.Equal(2, host.World.Physics.ContactCount);
    }

    [Fact]
    public void TheGridFindsExactlyThePairsABruteForceFinds()
    {
        using var host = new HeadlessHost();
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var obj = host.World.CreateObject("c" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 2, random.NextSingle() * 30 - 15);
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider { Radius = 0.2f + random.NextSingle() * 1.5f },
                1 => new BoxCollider { Size = new Vector3(0.3f + random.NextSingle() * 4, 1, 0.3f + random.NextSingle() * 4) },
                _ => new CapsuleCollider { Radius = 0.2f + random.NextSingle(), Height = 1 + random.NextSingle() * 3 },
            };
            // Taken with i % 3 above, this gives each shape both as a trigger and as a solid
            // within any six colliders in a row.
            c.IsTrigger = i % 2 == 0;
            colliders.Add(obj.AddComponent(c));
            obj.AddComponent<ContactRecorder>();
        }
        // A floor far bigger than a cell goes through the everyone-against-it path.
        var floor = host.World.CreateObject("Floor");
        colliders.Add(floor.AddComponent(new BoxCollider { Size = new Vector3(40, 0.1f, 40) }));
        floor.AddComponent<ContactRecorder>();
        // Boxes up to 4.3 wide span several cells of this size, so a pair may meet in more than
        // one cell and must still be reported once.
        host.World.Physics.CellSize = 1.5f;
        host.RunFrame();

        int expected = 0;
        foreach (var c in colliders)
        {
            // After a single frame nothing has parted, so the journal holds one line for each
            // collider touched.
            var seen = c.GetComponent<ContactRecorder>()!.Journal.Count;
            int overlapping = colliders.Count(o => o != c && c.Overlaps(o));
            Assert.Equal(overlapping, seen);
            expected += overlapping;
        }
        // The sum counts each pair from both sides, while ContactCount counts it once.
        Assert.Equal(expected / 2, host.World.Physics.ContactCount);
        Assert.True(expected > 100, "the scene should be crowded enough to mean something");
    }
}
