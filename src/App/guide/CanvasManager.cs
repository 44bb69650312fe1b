using System.Collections;
using System.Text.RegularExpressions;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Guide;

/// <summary>The step guide beside the canvas: loads the chosen picture's step images one by one, then walks through them.</summary>
public sealed class CanvasManager : Component
{
    public Text? StepsCountText;
    public Image? DisplaySteps;
    public Button? NextStepButton;
    public Button? PreviousButton;
    public int CurrentStep;
    public Sprite?[] StepsImages = Array.Empty<Sprite?>();

    /// <summary>Click sound of the step buttons, set by the page.</summary>
    public Action? playClick;
    /// <summary>Asked for when Next reaches the middle step; empty while there are no ads.</summary>
    public Action? showInterstitial;

    int n;

    static readonly Regex PictureName = new(@"([a-zA-Z]+)(\d+)", RegexOptions.CultureInvariant);

    protected override void Start() => StartRoutine(LoadFileImage());

    IEnumerator LoadFileImage()
    {
        var name = DisablePanel.Instance?.ImageName ?? "";
        var m = PictureName.Match(name);
        string baseName = m.Success ? m.Groups[1].Value : "";
        n = 0;
        if (m.Success && !int.TryParse(m.Groups[2].Value, out n)) n = 0;
        SetCounter(1);
        CurrentStep = 0;
        StepsImages = new Sprite?[n];
        var assets = Game.Current!.Platform.Assets;
        for (int i = 0; i < n; i++)
        {
            var load = assets.LoadTextureAsync("Images/" + baseName + (i + 1));
            while (!load.isDone) yield return Wait.EndOfFrame;
            if (load.Result != null) StepsImages[i] = new Sprite(load.Result, baseName + (i + 1));
            else Log.Info(baseName + (i + 1) + " Not Found ");
        }
        Show();
        InitializeStepsButtons();
        DisablePanel.Instance?.StopLoading();
    }

    void SetCounter(int step)
    {
        if (StepsCountText != null) StepsCountText.text = n > 0 ? step + "/" + n : "";
    }

    void Show()
    {
        if (DisplaySteps == null) return;
        DisplaySteps.sprite = CurrentStep >= 0 && CurrentStep < StepsImages.Length ? StepsImages[CurrentStep] : null;
        DisplaySteps.enabled = DisplaySteps.sprite != null;
    }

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
        if (CurrentStep + 1 == n / 2) showInterstitial?.Invoke();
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

    /// <summary>Number of steps of the picture being shown.</summary>
    public int StepCount => n;
}
