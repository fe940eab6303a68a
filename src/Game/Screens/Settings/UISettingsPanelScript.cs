/*
 * Turns presses into edits of the settings and shows the values the manager holds. A press hands a
 * small edit to SettingsManagerScript.Change, which clamps, applies and saves it, then raises
 * Changed; Refresh listens to that event and rewrites the texts. Until Start has found a manager,
 * edits are dropped and the texts show a fresh GameSettings.
 */
using FortDefence.Engine;

namespace FortDefence.Game.Screens.Settings;

/// <summary>
/// The settings panel, in the menu and over the battle's pause: volumes by steps of 10, full screen,
/// frame cap, frame-rate display and "Rejouer les astuces". Every press goes to the settings manager,
/// which applies and keeps it; the panel only shows what the manager holds.
/// </summary>
public sealed class UISettingsPanelScript : Component
{
    public const int VolumeStep = 10;
    public const string HintsReplayed = "Les astuces reviendront à la prochaine bataille";

    // Set in the scene.
    public UiText? masterVolumeTxt_;
    public UiText? musicVolumeTxt_;
    public UiText? effectsVolumeTxt_;
    public UiText? fullScreenTxt_;
    public UiText? frameCapTxt_;
    public UiText? showFrameRateTxt_;
    public UiText? hintsTxt_;

    private SettingsManagerScript? manager_;

    public static string FrameCapLabel(int cap) => cap > 0 ? cap + " images/s" : "Illimité";

    public static string OnOff(bool value) => value ? "Oui" : "Non";

    protected override void Start()
    {
        manager_ = FindObjectOfType<SettingsManagerScript>();
        if (manager_ != null)
        {
            manager_.Changed += Refresh;
        }
        Refresh();
    }

    /// <summary>
    /// While manager_ is still null this shows default values; Start refreshes again once it has
    /// looked for the manager.
    /// </summary>
    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (manager_ != null)
        {
            // The manager outlives scene loads, so a handler left on it would keep calling a
            // destroyed panel.
            manager_.Changed -= Refresh;
        }
    }

    /// <summary>
    /// Steps are signed: -1 takes 50 to 40. The range is left to Change, which clamps the sum.
    /// </summary>
    public void MasterVolume(int steps) => Edit(s => s.masterVolume += steps * VolumeStep);

    public void MusicVolume(int steps) => Edit(s => s.musicVolume += steps * VolumeStep);

    public void EffectsVolume(int steps) => Edit(s => s.effectsVolume += steps * VolumeStep);

    public void ToggleFullScreen() => Edit(s => s.fullScreen = !s.fullScreen);

    public void ToggleShowFrameRate() => Edit(s => s.showFrameRate = !s.showFrameRate);

    /// <summary>30 → 60 → unlimited → 30.</summary>
    public void NextFrameCap() => Edit(s =>
    {
        // A cap missing from the list gives -1, so the next one is index 0; the last index wraps
        // to 0 as well.
        int i = Array.IndexOf(WindowOptions.FrameCaps, s.frameCap);
        s.frameCap = WindowOptions.FrameCaps[(i + 1) % WindowOptions.FrameCaps.Length];
    });

    public void ReplayHints()
    {
        // Refresh leaves hintsTxt_ alone, so the Changed event raised by this call does not
        // overwrite the message.
        manager_?.ReplayHints();
        if (hintsTxt_ != null)
        {
            hintsTxt_.Text = HintsReplayed;
        }
    }

    private void Edit(Action<GameSettings> edit) => manager_?.Change(edit);

    public void Refresh()
    {
        var s = manager_?.settings ?? new GameSettings();
        Set(masterVolumeTxt_, s.masterVolume + " %");
        Set(musicVolumeTxt_, s.musicVolume + " %");
        Set(effectsVolumeTxt_, s.effectsVolume + " %");
        Set(fullScreenTxt_, OnOff(s.fullScreen));
        Set(frameCapTxt_, FrameCapLabel(s.frameCap));
        Set(showFrameRateTxt_, OnOff(s.showFrameRate));
    }

    private static void Set(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
