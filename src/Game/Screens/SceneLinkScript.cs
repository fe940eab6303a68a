using FortDefence.Engine;

namespace FortDefence.Game.Screens;

/// <summary>Lets a control go to another scene; the load happens at the end of the frame.</summary>
public sealed class SceneLinkScript : Component
{
    public int targetScene_ { get; set; }

    public void LoadTarget() => World.Scenes.LoadScene(targetScene_);
}
