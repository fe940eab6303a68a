using FortDefence.Engine;

namespace FortDefence.Game.Screens.Settings;

/// <summary>
/// Keeps the player's settings for the whole run: reads them when the game starts, puts them into the
/// mixer and the window, writes them back whenever they change, whether from the settings panel or from
/// the window itself (full-screen keys, a resized window). One per world; it survives scene loads.
/// </summary>
public sealed class SettingsManagerScript : Component
{
    public const string ObjectName = "SettingsManager";

    /// <summary>A window being dragged bigger sends a size a frame; it is written once it rests.</summary>
    public const float ResizeSaveDelay = 0.5f;

    private KeyValueFile file_ = null!;
    private GameSettings settings_ = new();
    private bool screenChecked_;
    private float resizeWait_ = -1f;

    public GameSettings settings => settings_;

    public string filePath => file_.FilePath;

    /// <summary>Raised after any change of the settings, once they are applied.</summary>
    public event Action? Changed;

    /// <summary>Creates the manager of this world unless it has one, and applies the saved settings at once.</summary>
    public static SettingsManagerScript Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindObjectOfType<SettingsManagerScript>();
        if (existing != null)
        {
            return existing;
        }
        var obj = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(obj);
        return obj.AddComponent<SettingsManagerScript>();
    }

    protected override void Awake()
    {
        file_ = new KeyValueFile(World.Services.DataFolder.Path, GameSettings.FileName, Log);
        settings_ = GameSettings.Load(file_, Log);
        settings_.ApplyTo(World);
    }

    /// <summary>Changes some settings, brings them into range, applies and writes them.</summary>
    public void Change(Action<GameSettings> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var before = settings_.Copy();
        edit(settings_);
        settings_.Clamp(Log, World.Window.ScreenWidth, World.Window.ScreenHeight);
        if (settings_.Equals(before))
        {
            return;
        }
        settings_.ApplyTo(World);
        Save();
        Changed?.Invoke();
    }

    /// <summary>The "Replay the hints" button: the next battle shows them again.</summary>
    public void ReplayHints() => Change(s => s.hintsSeen = false);

    public void MarkHintsSeen() => Change(s => s.hintsSeen = true);

    public void Save() => file_.Write(settings_.Pairs());

    protected override void Update()
    {
        var window = World.Window;
        if (!screenChecked_ && window.ScreenWidth > 0 && window.ScreenHeight > 0)
        {
            // Only now is the screen known: a saved window larger than it is brought inside it.
            screenChecked_ = true;
            Change(_ => { });
        }
        if (window.Fullscreen != settings_.fullScreen)
        {
            // F11 or Alt+Enter, handled by the window itself. The lambda reads the window afresh rather than
            // capturing it, which would cost a closure on every frame.
            Change(s => s.fullScreen = World.Window.Fullscreen);
        }
        if (!window.Fullscreen && (window.Width != settings_.windowWidth || window.Height != settings_.windowHeight))
        {
            settings_.windowWidth = window.Width;
            settings_.windowHeight = window.Height;
            resizeWait_ = ResizeSaveDelay;
        }
        if (resizeWait_ >= 0f)
        {
            resizeWait_ -= Time.UnscaledDeltaTime;
            if (resizeWait_ < 0f)
            {
                Save();
                Changed?.Invoke();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (resizeWait_ >= 0f)
        {
            Save();
        }
    }
}
