using System.Collections;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// The prompts that outlive a page: house-ad panels at set points of the ways home, the store's review
/// flow (there, and every fourth start until the user has rated) and the update flow at every start.
/// </summary>
public sealed class Prompts : Component
{
    public const string RateUsKey = "RateUs", RateUsDayKey = "RateUsDay", AdKeyPrefix = "Ad";

    /// <summary>House-ad panels still eligible this run.</summary>
    public List<SceneObject> AdPanels = new();
    public SceneObject? AdPanel;
    public SceneObject? RateUsPanel;
    public int ShowingCount;
    IReviewService? _reviewManager;
    ReviewInfo? _playReviewInfo;
    IUpdateService? appUpdateManager;

    static Prefs? Prefs => Platform.Current?.Prefs;

    /// <summary>Once per run: the start counter for the review flow, then the update check.</summary>
    public void StartUp()
    {
        var prefs = Prefs;
        if (prefs != null && !prefs.HasKey(RateUsKey))
        {
            if (!prefs.HasKey(RateUsDayKey)) prefs.SetInt(RateUsDayKey, 1);
            else if (prefs.GetInt(RateUsDayKey) >= 4)
            {
                prefs.SetInt(RateUsDayKey, 1);
                StartRoutine(RequestReview());
            }
            else prefs.SetInt(RateUsDayKey, prefs.GetInt(RateUsDayKey) + 1);
        }
        StartRoutine(CheckForUpdate());
    }

    /// <summary>Every third counted way home shows something: house ads twice, then the review flow, each
    /// standing in for the other when it has nothing to show.</summary>
    public void ShowPanel()
    {
        int c = ShowingCount;
        ShowingCount = c + 1;
        bool rated = Prefs?.HasKey(RateUsKey) ?? false;
        if (c == 2 || c == 5)
        {
            Log.Info(ShowingCount.ToString());
            if (AdPanels.Count > 0) PickAndShowAdPanel();
            else if (!rated) StartRoutine(RequestReview());
        }
        else if (c == 8)
        {
            if (!rated) StartRoutine(RequestReview());
            else if (AdPanels.Count > 0) PickAndShowAdPanel();
            ShowingCount = 0;
        }
    }

    void PickAndShowAdPanel()
    {
        AdPanel = getAdPanel;
        if (AdPanel != null && !Opened(AdPanel)) AdPanel.SetActive(true);
    }

    static bool Opened(SceneObject panel) => Prefs?.HasKey(AdKeyPrefix + panel.name) ?? false;

    /// <summary>A random eligible panel; panels whose app was opened are dropped on the way. When all are
    /// dropped, the last one met (marked, so not shown).</summary>
    public SceneObject? getAdPanel
    {
        get
        {
            if (AdPanels.Count == 0) return null;
            var random = Platform.Current?.Random ?? Random.Shared;
            var panel = AdPanels[random.Next(0, AdPanels.Count)];
            if (!Opened(panel)) return panel;
            while (AdPanels.Count > 0)
            {
                panel = AdPanels[random.Next(0, AdPanels.Count)];
                if (!Opened(panel)) return panel;
                AdPanels.Remove(panel);
            }
            return panel;
        }
    }

    /// <summary>The open control of a house-ad panel (behind the parental gate): marks the panel for good and opens the app's store page.</summary>
    public void OpenLink(string identifier)
    {
        Sfx(SoundManager.Sound.ClickButton);
        if (AdPanel != null)
        {
            Prefs?.SetInt(AdKeyPrefix + AdPanel.name, 0);
            AdPanels.Remove(AdPanel);
            AdPanel.SetActive(false);
        }
        Notice.OpenLink(Platform.StorePage(identifier), "UI/IconPictures");
    }

    /// <summary>The close control of a house-ad panel; the panel stays eligible.</summary>
    public void HideAdPanel()
    {
        AdPanel?.SetActive(false);
        Sfx(SoundManager.Sound.Close);
    }

    /// <summary>The rate control of the rate panel (behind the parental gate): our own store page.</summary>
    public void RateUs()
    {
        if (Platform.Current is { } platform) Notice.OpenLink(Platform.StorePage(platform.ApplicationIdentifier), "UI/IconRate");
        Prefs?.SetInt(RateUsKey, 0);
        RateUsPanel?.SetActive(false);
    }

    /// <summary>Starts the store's review flow. <paramref name="checkedByGrownUp"/>: asked for past the
    /// parental gate, so the desktop's rating card need not ask again.</summary>
    public void ShowReview(bool checkedByGrownUp = false) => StartRoutine(RequestReview(checkedByGrownUp));

    IEnumerator RequestReview(bool checkedByGrownUp = false)
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        _reviewManager = platform.Review;
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (!request.IsSuccessful)
        {
            Log.Info("Review : " + request.Error);
            yield break;
        }
        _playReviewInfo = request.Result;
        if (checkedByGrownUp && _reviewManager is IGuardedStandIn card) card.NextLaunchChecked = true;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo!);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
        if (!launch.IsSuccessful)
        {
            Log.Info("Review : " + launch.Error);
            yield break;
        }
        Log.Info("Review Complete");
        Prefs?.SetInt(RateUsKey, 0);
    }

    IEnumerator CheckForUpdate()
    {
        var platform = Platform.Current;
        if (platform == null) yield break;
        appUpdateManager = platform.Updates;
        var info = appUpdateManager.GetAppUpdateInfo();
        yield return Wait.Until(() => info.IsDone);
        if (info.IsSuccessful && info.Result != null)
            yield return StartRoutine(StartImmediateUpdate(info.Result, AppUpdateOptions.ImmediateAppUpdateOptions()));
    }

    IEnumerator StartImmediateUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
    {
        var start = appUpdateManager!.StartUpdate(appUpdateInfoResult, appUpdateOptions);
        yield return Wait.Until(() => start.IsDone);
    }

    static void Sfx(SoundManager.Sound s) => SoundManager.instance?.PlaySfx(s);
}
