using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Screens.Menu;

/// <summary>
/// The menu: its panels, opened one at a time by position through their "isOpen" parameter; the terms
/// panel until the terms are accepted; the two privacy links; and the launch of a battle.
/// </summary>
public sealed class UIPrimaryManagerScript : Component
{
    public const string IsOpen = "isOpen";
    public const string TermAcceptKey = "TermAccept";
    public const string DataPrivacyFailedLog = "Failed to get data privacy page URL: {0}";
    public const int BattleSceneIndex = 2;

    /// <summary>Game seconds between the play press and the start of the battle's load.</summary>
    public const float LaunchDelay = 2f;

    private bool gameLaunch_;

    public Animator? cloudAnim_ { get; set; }
    public List<GameObject> uiPanels_ { get; } = new();
    public GameObject? uiTermPanel_ { get; set; }

    /// <summary>The privacy-policy page; a setting.</summary>
    public string privacyPolicyUrl_ { get; set; } = PrivacySettings.DefaultPolicyUrl;

    /// <summary>Gives the address of the player's personal-data page; may be absent.</summary>
    public IDataPrivacy? dataPrivacy_ { get; set; }

    /// <summary>Called with a panel's position each time it is opened.</summary>
    public Action<int>? panelOpened_ { get; set; }

    public bool gameLaunch => gameLaunch_;

    /// <summary>The battle's load once it has begun.</summary>
    public AsyncOperation? op_ { get; private set; }

    protected override void Start()
    {
        World.Services.Device.KeepScreenOn = true;
        if (uiTermPanel_.IsAlive() && FindObjectOfType<PlayerStateManagerScript>() != null && World.Preferences.HasKey(TermAcceptKey))
        {
            HideTerms();
        }
        else if (uiTermPanel_.IsAlive() && uiTermPanel_!.ActiveSelf)
        {
            // A modal screen: until the terms are accepted nothing else takes the pointer.
            uiTermPanel_.GetComponent<UiScreen>()?.Open();
        }
    }

    protected override void Update()
    {
        if (!Input.KeyPressed(Key.Escape))
        {
            return;
        }
        // One step back per press: the message box first, then the open panel.
        var notifications = FindObjectOfType<UIAdvancedNotificationManagerScript>();
        if (notifications != null && notifications.isMessageBoxShown)
        {
            notifications.CancelMessageBox();
            return;
        }
        for (int i = 0; i < uiPanels_.Count; i++)
        {
            if (IsPanelOpen(i))
            {
                ClosePanel(i);
            }
        }
    }

    public bool IsPanelOpen(int index) =>
        index >= 0 && index < uiPanels_.Count && uiPanels_[index].IsAlive() &&
        uiPanels_[index].GetComponent<Animator>()?.GetBool(IsOpen) == true;

    public void OpenPanel(int index)
    {
        for (int i = 0; i < uiPanels_.Count; i++)
        {
            SetOpen(i, i == index);
        }
        if (index >= 0 && index < uiPanels_.Count)
        {
            panelOpened_?.Invoke(index);
        }
    }

    public void ClosePanel(int index) => SetOpen(index, false);

    private void SetOpen(int index, bool open)
    {
        if (index < 0 || index >= uiPanels_.Count || !uiPanels_[index].IsAlive())
        {
            return;
        }
        uiPanels_[index].GetComponent<Animator>()?.SetBool(IsOpen, open);
    }

    public void AgreeTermAndCondition()
    {
        World.Preferences.SetInt(TermAcceptKey, 0);
        HideTerms();
    }

    private void HideTerms()
    {
        if (!uiTermPanel_.IsAlive())
        {
            return;
        }
        uiTermPanel_!.GetComponent<UiScreen>()?.Close();
        uiTermPanel_.SetActive(false);
    }

    public void OpenTermLink() => OpenAddress(privacyPolicyUrl_);

    public void OpenDataURL()
    {
        if (dataPrivacy_ == null)
        {
            OnFailure("no data-privacy service");
            return;
        }
        dataPrivacy_.FetchPrivacyUrl(OnURLReceived, OnFailure);
    }

    public void OnURLReceived(string url) => OpenAddress(url);

    // Only web addresses reach the browser; anything else a setting or the service gives stays here.
    private void OpenAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !SystemBrowser.IsAllowed(url))
        {
            Log.Warning($"Not opened: \"{url}\" is not an http or https address");
            return;
        }
        World.Services.Browser.Open(url);
    }

    public void OnFailure(string reason) => Log.Warning(string.Format(DataPrivacyFailedLog, reason));

    /// <summary>Starts the battle once per showing of the menu: the clouds leave, then the load begins 2 s later.</summary>
    public void LaunchGame()
    {
        if (gameLaunch_)
        {
            return;
        }
        cloudAnim_?.SetBool(IsOpen, false);
        StartCoroutine(IEAsyncLoad(BattleSceneIndex));
        gameLaunch_ = true;
    }

    public IEnumerator IEAsyncLoad(int index)
    {
        yield return new WaitForSeconds(LaunchDelay);
        op_ = World.Scenes.LoadSceneAsync(index);
        while (!op_.IsDone)
        {
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
