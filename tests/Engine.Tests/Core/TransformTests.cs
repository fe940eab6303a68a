/*
 * Checks that a transform's world position, rotation, matrix and version follow changes made after
 * they were first read. The theory builds a root, middle and leaf, reads the leaf, makes the one
 * change its string names, and compares the leaf with a matrix composed again from local values up
 * the parent chain. The other test looks the opposite way: moving a child must leave its parent's
 * version alone.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

public class TransformTests
{
    // A three-level chain whose world values are read (and so kept) before one level changes.
    public static TheoryData<string> Changes => new() { "root moves", "root turns", "root scales", "middle moves", "leaf turns", "middle reparented", "leaf detached" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldValuesReadBeforeAChangeAboveFollowIt(string change)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateObject("root").Transform;
        var middle = world.CreateObject("middle", root).Transform;
        var leaf = world.CreateObject("leaf", middle).Transform;
        var other = world.CreateObject("other").Transform;
        root.LocalPosition = new Vector3(1f, 0f, 2f);
        root.LocalRotation = Transform.Yaw(30f);
        middle.LocalPosition = new Vector3(0f, 1f, 1f);
        leaf.LocalPosition = new Vector3(0.5f, 0f, 0f);
        leaf.LocalRotation = Transform.Yaw(-10f);
        other.LocalPosition = new Vector3(-4f, 0f, 0f);
        other.LocalRotation = Transform.Yaw(90f);

        // The results are thrown away because the reading itself matters: without it no world
        // value would have been worked out before the change, and a stale one could not show up
        // below.
        _ = leaf.Position;
        _ = leaf.Rotation;
        _ = leaf.WorldMatrix;
        long versionBefore = leaf.Version;

        // There is no default case, so a name added to Changes without a case here changes nothing
        // and fails the version check.
        switch (change)
        {
            case "root moves": root.Position = new Vector3(-3f, 0f, 5f); break;
            case "root turns": root.Rotation = Transform.Yaw(120f); break;
            case "root scales": root.LocalScale = new Vector3(2f, 2f, 2f); break;
            case "middle moves": middle.LocalPosition = new Vector3(2f, 0f, 0f); break;
            case "leaf turns": leaf.LocalRotation = Transform.Yaw(45f); break;
            case "middle reparented": middle.SetParent(other); break;
            case "leaf detached": leaf.SetParent(null); break;
        }

        Assert.True(leaf.Version > versionBefore, "a change above must show in the version colliders read");
        var expected = Composed(leaf);
        AssertClose(Vector3.Transform(Vector3.Zero, expected), leaf.Position);
        // Subtracting the transformed origin removes the translation and leaves the turned and
        // scaled Z axis. A rotation alone keeps length 1, so the other side is multiplied by the
        // scale: 2 for "root scales", 1 otherwise.
        AssertClose(Vector3.Transform(Vector3.UnitZ, expected) - Vector3.Transform(Vector3.Zero, expected),
            Vector3.Transform(Vector3.UnitZ, leaf.Rotation) * ScaleOf(leaf));
        // Matrices are compared exactly, so Composed has to multiply in the same order as the
        // engine, local on the left and parent on the right.
        Assert.Equal(expected, leaf.WorldMatrix);
    }

    [Fact]
    public void AChangeBelowLeavesTheParentAsItWas()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent").Transform;
        var child = host.World.CreateObject("child", parent).Transform;
        long parentVersion = parent.Version;

        child.LocalPosition = new Vector3(3f, 0f, 0f);

        Assert.Equal(parentVersion, parent.Version);
        Assert.True(child.Version > parentVersion);
    }

    // The world matrix worked out afresh from the local values, with nothing kept.
    private static Matrix4x4 Composed(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Composed(t.Parent);

    /// <summary>
    /// Multiplies the Z scales from the transform up to its root. One axis is enough because the
    /// scales used here are the same on all three.
    /// </summary>
    private static float ScaleOf(Transform t)
    {
        float s = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            s *= p.LocalScale.Z;
        }
        return s;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
