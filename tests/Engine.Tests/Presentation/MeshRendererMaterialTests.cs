/*
 * Checks that a fresh MeshRenderer offers a white material whose edits persist between reads, and
 * that a material assigned to it comes back as the same instance.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Presentation;

public class MeshRendererMaterialTests
{
    [Fact]
    public void TheDefaultMaterialIsWhiteAndKeepsWhatIsChangedOnIt()
    {
        using var host = new HeadlessHost();
        var renderer = host.World.CreateObject("part").AddComponent<MeshRenderer>();
        Assert.Equal(Color.White, renderer.Material.Color);
        // Edits go through the getter, so a getter that built a new material per read would lose
        // them.
        renderer.Material.Emission = 0.5f;
        renderer.Material.SetFloat("_Glow", 2f);
        Assert.Equal(0.5f, renderer.Material.Emission);
        Assert.Equal(2f, renderer.Material.GetFloat("_Glow"));

        var shared = new Material(Color.Red);
        renderer.Material = shared;
        Assert.Same(shared, renderer.Material);
    }
}
