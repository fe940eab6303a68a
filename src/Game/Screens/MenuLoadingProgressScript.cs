using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Game.Screens;

/// <summary>The loading scene: back to normal speed, a short pause, then the menu loads behind a bar.</summary>
public sealed class MenuLoadingProgressScript : Component
{
    public const int MenuSceneIndex = 1;
    public const float WaitBeforeLoad = 2f;

    /// <summary>Editor-set fill image; may be absent.</summary>
    public UiImage? loadProgressImg_ { get; set; }

    public AsyncOperation? op_ { get; private set; }

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        // The player's ×2 and a pause end with the battle, as the slow motion does.
        World.Time.Speed = 1f;
        World.Time.Paused = false;
        StartCoroutine(IEAsyncLoad(MenuSceneIndex));
    }

    private IEnumerator IEAsyncLoad(int index)
    {
        yield return new WaitForSeconds(WaitBeforeLoad);
        op_ = World.Scenes.LoadSceneAsync(index);
        // Held until the bar has shown a full load, so the last frame of this scene reads 100 %.
        op_.AllowSceneActivation = false;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float progress = Math.Clamp(op_.Progress / 0.9f, 0f, 1f);
            if (loadProgressImg_.IsAlive())
            {
                loadProgressImg_!.FillAmount = progress;
            }
            if (progress >= 1f)
            {
                op_.AllowSceneActivation = true;
                yield break;
            }
        }
    }
}
