using System.Collections;
using System.Text.RegularExpressions;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Guide;

/// <summary>
/// The step guide beside the canvas: takes the chosen picture's step images one by one in step order
/// (their decoding starts all at once, while the page is built), then walks through them.
/// </summary>
public sealed class CanvasManager : Component
{
    public Text? StepsCountText;
    public Image? DisplaySteps;
    public Button? NextStepButton;
    public Button? PreviousButton;
    public int CurrentStep;
    public Sprite?[] StepsImages = Array.Empty<Sprite?>();
    /// <summary>Plays the current step's drawing again; hidden where there is nothing to play.</summary>
    public Button? ReplayButton;
    /// <summary>Draws each step's new lines in order; none for a picture without sound stroke data.</summary>
    public StepPlayer? Player { get; private set; }
    Sprite? playerSprite;

    /// <summary>Click sound of the step buttons, set by the page.</summary>
    public Action? playClick;
    /// <summary>Replaces the ad manager's interstitial at the middle step (the guide's own tests).</summary>
    public Action? showInterstitial;
    /// <summary>Uncovers the page once the steps are in; the overlay's loading panel when not set.</summary>
    public Action? ready;

    int n;

    // Step loads started before the page starts, for the picture they were started for.
    string aheadName = "";
    // The picture the page was opened for; the overlay's last one when the page did not say.
    string? picture;
    AsyncResult<Texture2D>[] ahead = Array.Empty<AsyncResult<Texture2D>>();

    static readonly Regex PictureName = new(@"([a-zA-Z]+)(\d+)", RegexOptions.CultureInvariant);

    /// <summary>The base name and step count a picture's name gives; no steps for a name without them.</summary>
    static (string baseName, int steps) Parse(string name)
    {
        var m = PictureName.Match(name);
        if (!m.Success || !int.TryParse(m.Groups[2].Value, out int steps)) return ("", 0);
        return (m.Groups[1].Value, steps);
    }

    /// <summary>
    /// True when the picture's name gives it steps to follow and the app has that picture: a drawing from
    /// elsewhere names none, and one saved by another version may name a picture this one lacks.
    /// </summary>
    public static bool HasSteps(string picture) => Parse(picture).steps > 0 && UiKit.Pictures.List().Contains(picture);

    /// <summary>
    /// Starts decoding every step image of the picture at once, while the page is still being built behind
    /// the loading panel, so that the page can be uncovered as soon as it starts. The page start still
    /// takes the results one by one, in step order.
    /// </summary>
    /// <summary>Step pictures are decoded at the size the guide shows them on this screen (in steps of 32 pixels).</summary>
    public float shownUnits = 460;
    int ShownSize => Ui.DecodeSide(Ui.ScreenPixels(shownUnits), 32, 128, 1024);

    public void LoadAhead(string imageName)
    {
        var (baseName, steps) = Parse(imageName);
        var assets = Game.Current!.Platform.Assets;
        aheadName = imageName;
        picture = imageName;
        ahead = new AsyncResult<Texture2D>[steps];
        for (int i = 0; i < ahead.Length; i++) ahead[i] = assets.LoadTextureAsync("Images/" + baseName + (i + 1), fit: ShownSize);
    }

    protected override void Start() => StartRoutine(LoadFileImage());

    IEnumerator LoadFileImage()
    {
        var name = picture ?? DisablePanel.Instance?.ImageName ?? "";
        var (baseName, steps) = Parse(name);
        n = steps;
        SetCounter(1);
        CurrentStep = 0;
        StepsImages = new Sprite?[n];
        var assets = Game.Current!.Platform.Assets;
        bool started = aheadName == name && ahead.Length == n;
        for (int i = 0; i < n; i++)
        {
            var load = started ? ahead[i] : assets.LoadTextureAsync("Images/" + baseName + (i + 1), fit: ShownSize);
            while (!load.isDone) yield return Wait.EndOfFrame;
            if (load.Result != null) StepsImages[i] = new Sprite(load.Result, baseName + (i + 1));
            else Log.Info(baseName + (i + 1) + " Not Found ");
        }
        ahead = Array.Empty<AsyncResult<Texture2D>>();
        aheadName = "";
        LoadStrokes(baseName);
        Show();
        InitializeStepsButtons();
        if (ready != null) ready();
        else DisablePanel.Instance?.StopLoading();
    }

    void SetCounter(int step)
    {
        if (StepsCountText != null) StepsCountText.text = n > 0 ? step + "/" + n : "";
    }

    /// <summary>The picture's strokes, when it has a sound file of them; the still images stay otherwise.</summary>
    void LoadStrokes(string baseName)
    {
        Player?.Release();
        Player = null;
        playerSprite = null;
        if (baseName.Length == 0 || n < 2) return;
        var bytes = Game.Current!.Platform.Assets.LoadBytes("Images/" + baseName, ".strokes");
        if (bytes == null) return;
        var strokes = StrokePicture.Parse(bytes, n - 1, out var error);
        if (strokes == null)
        {
            Log.Info($"{baseName}.strokes not used ({error}); showing the still steps");
            return;
        }
        Player = new StepPlayer(strokes, ShownSize);
    }

    /// <summary>Shows the current step: drawing itself when it can, else its still image.</summary>
    void Show()
    {
        if (DisplaySteps == null) return;
        var still = StillOf(CurrentStep);
        // The finished, coloured picture (the last image) just shows.
        if (Player != null && CurrentStep < n - 1)
        {
            Player.Play(CurrentStep);
            if (Player.target != null && playerSprite?.texture != Player.target)
                playerSprite = new Sprite(Player.target, "strokes");
            DisplaySteps.sprite = playerSprite;
        }
        else
        {
            Player?.Stop();
            DisplaySteps.sprite = still;
        }
        DisplaySteps.enabled = DisplaySteps.sprite != null;
        if (Player != null && DisplaySteps.GetComponent<TapFinishes>() == null)
        {
            DisplaySteps.receivesPointer = true;
            DisplaySteps.sceneObject.AddComponent<TapFinishes>().guide = this;
        }
        if (ReplayButton != null) ReplayButton.sceneObject.SetActive(Player != null && CurrentStep < n - 1);
    }

    protected override void Update()
    {
        if (Player is not { playing: true } p) return;
        p.Advance(Time.unscaledDeltaTime);
        if (!p.playing) Rest();
    }

    /// <summary>Once drawn, the step's own image takes over (the same look, at rest).</summary>
    void Rest()
    {
        if (DisplaySteps == null) return;
        var still = StillOf(CurrentStep);
        if (still != null) DisplaySteps.sprite = still;
    }

    /// <summary>Plays the current step's drawing again from its start.</summary>
    public void ReplayEvent()
    {
        playClick?.Invoke();
        if (Player != null && CurrentStep < n - 1) Show();
    }

    /// <summary>A tap on the step picture finishes its drawing at once.</summary>
    sealed class TapFinishes : Component, IPointerClickHandler
    {
        public CanvasManager? guide;
        public void OnPointerClick(PointerEventData e) => guide?.FinishDrawing();
    }

    public void FinishDrawing()
    {
        if (Player is not { playing: true } p) return;
        p.Finish();
        Rest();
    }

    protected override void OnDestroy() => Player?.Release();

    public void InitializeStepsButtons()
    {
        if (PreviousButton != null) PreviousButton.interactable = CurrentStep > 0;
        if (NextStepButton != null) NextStepButton.interactable = CurrentStep < n - 1;
    }

    public void NextStepEvent()
    {
        playClick?.Invoke();
        CurrentStep++;
        Show();
        SetCounter(CurrentStep + 1);
        if (CurrentStep + 1 == n / 2)
        {
            if (showInterstitial != null) showInterstitial();
            else Ads.AdManager.instance?.ShowInterstitial();
        }
        InitializeStepsButtons();
    }

    public void PreviousStepEvent()
    {
        playClick?.Invoke();
        CurrentStep--;
        Show();
        SetCounter(CurrentStep + 1);
        InitializeStepsButtons();
    }

    /// <summary>The still image of a step, once loaded; none out of range.</summary>
    public Sprite? StillOf(int step) => step >= 0 && step < StepsImages.Length ? StepsImages[step] : null;

    /// <summary>Number of steps of the picture being shown.</summary>
    public int StepCount => n;
}
