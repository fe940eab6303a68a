using FortDefence.Engine;
using FortDefence.Game.Screens.Pause;

namespace FortDefence.Game.Screens.Hints;

/// <summary>
/// The help panel: H opens it and closes it again, Esc and its button close it. It is a modal screen of
/// the UI's stack; in battle the game pauses first, and closing it leaves the pause panel to resume from.
/// </summary>
public sealed class UIHelpPanelScript : Component
{
    // Set in the scene.
    public UiScreen? panel_;

    private UIPauseManagerScript? pause_;

    public bool isOpen => panel_ != null && panel_.IsOpen;

    protected override void Start() => pause_ = FindObjectOfType<UIPauseManagerScript>();

    public void Open()
    {
        if (panel_ == null)
        {
            return;
        }
        pause_?.Pause();
        panel_.Open();
    }

    public void Close() => panel_?.Close();

    public void Toggle()
    {
        if (isOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void Update()
    {
        // An open modal takes the keys from the world; H is still read when this panel is on top.
        bool top = panel_ != null && World.Ui.Screens.Top == panel_;
        if (Input.KeyPressed(Key.H) || (top && Input.WentDown(Key.H)))
        {
            Toggle();
        }
    }

}
