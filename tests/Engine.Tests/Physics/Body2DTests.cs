using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Physics;

public class Body2DTests
{
    [Fact]
    public void GravityPullsDownTheCanvasAndAnImpulseAddsToTheVelocity()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("damage");
        var rect = obj.AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(100, 100);
        var body = obj.AddComponent(new Body2D { GravityScale = 0.5f });
        body.AddImpulse(new Vector2(60, -490));
        Assert.Equal(new Vector2(60, -490), body.Velocity);

        host.RunSeconds(1f);

        // Half gravity for a second undoes the upward push exactly.
        Assert.Equal(60f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 1);
        Assert.Equal(160f, rect.AnchoredPosition.X, 2);
        // Up and back about half way: the rise is 490/2 (within a frame's step of the exact curve).
        Assert.InRange(rect.AnchoredPosition.Y, 100 - 245 - 5, 100 - 245 + 5);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    public void UnscaledBodiesKeepMovingWhileTheGameIsFrozen(bool unscaled, float expectedX)
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("spark");
        obj.AddComponent(new Body2D { GravityScale = 0, Velocity = new Vector2(30, 0), UnscaledTime = unscaled });
        host.World.Time.TimeScale = 0f;

        host.RunSeconds(1f);

        // Without a UiRect the object's own X/Y move.
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 3);
    }
}
