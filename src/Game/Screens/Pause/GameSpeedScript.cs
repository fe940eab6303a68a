using FortDefence.Engine;

namespace FortDefence.Game.Screens.Pause;

/// <summary>
/// The ×1 / ×2 toggle of the battle's HUD, also on the key F. It sets the speed the player chose, which
/// every time scale of the game is multiplied by: aiming's slow motion is a tenth of it, the pause stops
/// it, and the loading scene sets it back to ×1.
/// </summary>
public sealed class GameSpeedScript : Component
{
    public const float Fast = 2f;

    // Set in the scene.
    public UiText? speedTxt_;

    private float shown_ = -1f;

    public static string Label(float speed) => speed >= Fast ? "×2" : "×1";

    public void ToggleSpeed()
    {
        if (Time.Paused)
        {
            return;
        }
        Time.Speed = Time.Speed >= Fast ? 1f : Fast;
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (Input.KeyPressed(Key.F))
        {
            ToggleSpeed();
        }
        if (shown_ != Time.Speed)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        shown_ = Time.Speed;
        if (speedTxt_ != null)
        {
            speedTxt_.Text = Label(Time.Speed);
        }
    }
}
