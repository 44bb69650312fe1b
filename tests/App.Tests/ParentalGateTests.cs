/*
 * Types birth years into the parental gate and checks whether the guarded action runs, what is
 * heard and how the boxes move. Guard stores the action and shows the gate; the fourth digit
 * starts a check during which input is dead, and within 1.2 s the gate hides, having run the
 * action only for an accepted year. HomeRun must exist first, because the helpers read the static
 * ParentalGate.Instance that it sets up. Tests wait half a second where the opening animation has
 * to be over.
 */
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>The gate in front of the home page; the host's clock says 2026.</summary>
public class ParentalGateTests
{
    static ParentalGate Gate => ParentalGate.Instance!;
    static bool Shown => Gate.sceneObject.activeOwn;
    /// <summary>
    /// An empty box reads as "_", so two typed digits give "19__".
    /// </summary>
    static string Boxes => string.Concat(Gate.FieldYear.Select(f => f.text == "" ? "_" : f.text));
    /// <summary>
    /// Played names are matched to the enum by their ending. A name without a match is kept as it
    /// is, so an unexpected sound still breaks a comparison.
    /// </summary>
    static List<string> Sounds(HomeRun run) => run.Host.Audio.PlayedNames
        .Select(n => Enum.GetNames<SoundManager.Sound>().FirstOrDefault(n.EndsWith) ?? n).ToList();

    /// <summary>
    /// Returns how often the action ran by the end of the first frame: 0 with the gate in the way,
    /// 1 when it is switched off. A later run isn't seen in the returned number.
    /// </summary>
    static int Open(HomeRun run)
    {
        int ran = 0;
        ParentalGate.Guard(() => ran++);
        run.Host.Frame();
        return ran;
    }

    /// <summary>
    /// Ages are counted from 2026: 2008 gives 18 and 1939 gives 87, both accepted, while 2009 gives
    /// 17 and 1938 gives 88. A year in the future fails as well.
    /// </summary>
    [Theory]
    [InlineData("2008", true)]
    [InlineData("2009", false)]
    [InlineData("1939", true)]
    [InlineData("1938", false)]
    [InlineData("0000", false)]
    [InlineData("2030", false)]
    public void OnlyAnAgeFrom18To87RunsTheAction(string year, bool passes)
    {
        using var run = new HomeRun();
        int ran = 0;
        ParentalGate.Guard(() => ran++);
        run.Host.Run(0.5f);
        Assert.Equal(Vector3.One, Gate.sceneObject.Children[0].transform.localScale);
        // Drops the sound of the gate opening, so that the list below starts with the first digit.
        run.Host.Audio.Clear();
        foreach (var c in year) run.Host.Key(Key.D0 + (c - '0'));
        Assert.Equal(year, Gate.InputYear);
        // The fourth digit starts the check by itself; there is no button to confirm.
        Assert.True(Gate.isLoading);
        run.Host.Run(1.2f);
        Assert.Equal(passes ? 1 : 0, ran);
        Assert.False(Shown);
        Assert.Contains(passes.ToString(), run.Host.LogLines);
        Assert.Equal(Enumerable.Repeat("ClickButton", 4).Append(passes ? "RightAnswer" : "WroungAnswer"), Sounds(run));
        Assert.Equal(Vector3.Zero, Gate.sceneObject.Children[0].transform.localScale);
        // The stored action is let go after a pass and after a failure, so it cannot run a second
        // time.
        Assert.Null(Gate.action);
    }

    // Frames split by '|'; 'b' is Backspace; pad types on the number pad.
    [Theory]
    [InlineData("1990", false, "1990", true)]
    [InlineData("2008", false, "2008", true)]
    [InlineData("2008", true, "2008", true)]
    [InlineData("19|90", true, "1990", true)]
    [InlineData("198b90", false, "1990", true)]
    [InlineData("2009", false, "2009", false)]
    public void KeysTypedFastCountEveryPressInTypedOrder(string typed, bool pad, string year, bool passes)
    {
        using var run = new HomeRun();
        int ran = 0;
        ParentalGate.Guard(() => ran++);
        run.Host.Run(0.5f);
        // The keys of a group arrive in one frame and must count in order, repeats included, as
        // with the two zeros of 2008. "198b90" goes 198, 19, 199, 1990.
        foreach (var frame in typed.Split('|'))
            run.Host.Type(frame.Select(c => c == 'b' ? Key.Backspace : (pad ? Key.Pad0 : Key.D0) + (c - '0')).ToArray());
        Assert.Equal(year, Gate.InputYear);
        run.Host.Run(1.2f);
        Assert.Equal(passes ? 1 : 0, ran);
    }

    [Fact]
    public void UndoCutsTheLastDigitAndKeysAreDeadWhileChecking()
    {
        using var run = new HomeRun();
        Assert.Equal(0, Open(run));
        Assert.Equal(new[] { "AskYourParent" }, Sounds(run));
        run.Host.Audio.Clear();

        // With nothing typed the boxes stay empty, yet the Undo sound is played, as the first
        // entry of the list below shows.
        Gate.Undo();
        Assert.Equal(("____", ""), (Boxes, Gate.InputYear));
        foreach (var d in new[] { 1, 9, 7 }) Gate.FillFieldYear(d);
        run.Host.Key(Key.Backspace);
        Assert.Equal(("19__", "19"), (Boxes, Gate.InputYear));
        Gate.FillFieldYear(8);
        Gate.FillFieldYear(0);
        Assert.Equal(("1980", "1980"), (Boxes, Gate.InputYear));
        Assert.Equal(new[] { "Undo", "ClickButton", "ClickButton", "ClickButton", "Undo", "ClickButton", "ClickButton" }, Sounds(run));

        // Checking: digits, undo, close and their keys do nothing and make no sound.
        run.Host.Audio.Clear();
        Gate.FillFieldYear(5);
        Gate.Undo();
        Gate.Close();
        run.Host.Key(Key.Escape);
        Assert.Equal("1980", Gate.InputYear);
        Assert.True(Shown);
        Assert.Empty(Sounds(run));
        run.Host.Run(1.2f);
        // Only the result is heard, so the presses made during the check weren't kept for later.
        Assert.Equal(new[] { "RightAnswer" }, Sounds(run));
        Assert.False(Shown);
    }

    [Fact]
    public void AFailedOrClosedGateReopensEmptyAndNeedsANewAction()
    {
        using var run = new HomeRun();
        Open(run);
        // 2020 gives an age of 6, so the check fails and the gate closes.
        foreach (var c in "2020") Gate.FillFieldYear(c - '0');
        run.Host.Run(1.2f);
        Assert.False(Shown);

        // Shown again without a new action: empty boxes, and a pass runs nothing.
        Gate.sceneObject.SetActive(true);
        run.Host.Frame();
        Assert.Equal(("____", "", false), (Boxes, Gate.InputYear, Gate.isLoading));
        Assert.Null(Gate.action);
        // Leaves a digit behind when the gate is closed, so the next opening proves that closing
        // doesn't keep half a year.
        Gate.FillFieldYear(1);
        run.Host.Audio.Clear();
        run.Host.Key(Key.Escape);
        Assert.Equal(new[] { "Close" }, Sounds(run));
        Assert.False(Shown);
        Assert.Equal(Vector3.Zero, Gate.sceneObject.Children[0].transform.localScale);

        int ran = Open(run);
        Assert.Equal(("____", 0), (Boxes, ran));
    }

    [Fact]
    public void ASwitchedOffGateLetsTheActionThroughAtOnceAndSilently()
    {
        using var run = new HomeRun();
        Assert.Same(Gate, DrawAlong.App.Startup.DisablePanel.Instance!.parental);
        Gate.DisbaleParentGate = true;
        // Guard calls the action directly here, before any frame runs.
        Assert.Equal(1, Open(run));
        Assert.False(Shown);
        Assert.Empty(Sounds(run));
    }

    /// <summary>
    /// An accepted year moves the boxes together for 0.3 s. A refused one starts them 0.1 s apart
    /// for 0.2 s each, so the last begins near 0.3 s and ends near 0.5 s, inside the 0.7 s watched.
    /// </summary>
    [Theory]
    [InlineData("1980", 0.0f, 0.3f)]
    [InlineData("2020", 0.1f, 0.2f)]
    public void TheBoxesShakeOneAfterAnother(string year, float step, float length)
    {
        using var run = new HomeRun();
        Open(run);
        run.Host.Run(0.5f);
        var started = new float?[4];
        var lastMoving = new float?[4];
        float t0 = Time.time;
        foreach (var c in year) Gate.FillFieldYear(c - '0');
        while (Time.time - t0 < 0.7f)
        {
            run.Host.Frame();
            for (int i = 0; i < 4; i++)
            {
                bool moving = Gate.FieldYear[i].transform.localScale != Vector3.One;
                // ??= keeps the first moving frame, while the line below is overwritten until the
                // last one.
                if (moving) started[i] ??= Time.time - t0;
                if (moving) lastMoving[i] = Time.time - t0;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            // Frame steps of 1/60 s add a little to every wait.
            Assert.InRange(started[i]!.Value, step * i - 0.01f, step * i + 0.02f * (i + 1) + 0.02f);
            Assert.InRange(lastMoving[i]!.Value - started[i]!.Value, length - 0.05f, length + 0.01f);
        }
    }

    [Fact]
    public void PrivacyAndContactOpenNothingUntilAGrownUpTypesAValidYear()
    {
        using var run = new HomeRun();
        run.Gm.ValiderPrivacyPolicy();
        run.Gm.ShowSettings(true);
        run.Host.Run(1.5f);
        var items = run.Gm.SettingsContent!.sceneObject.Children[0].Children;
        foreach (var name in new[] { "Privacy", "Contact" })
        {
            // Items without a control of that name give null and are skipped.
            var control = items.Select(i => i.Find("Control")?.Find(name)).First(c => c != null)!;
            run.Opened.Clear();

            run.Host.Tap(control.rect);
            run.Host.Run(0.5f);
            Assert.True(Shown);
            Assert.Empty(run.Opened);
            // The gate covers the page: another tap on the link behind it does not reach it.
            run.Host.Tap(control.rect);
            // 2015 gives an age of 11, so the gate closes and the link stays shut.
            run.EnterYear("2015");
            Assert.Empty(run.Opened);
            Assert.False(Shown);

            run.Host.Tap(control.rect);
            run.Host.Run(0.5f);
            // Three digits don't start the check, and the fourth only starts it: the link opens
            // after the wait, not on the key press.
            foreach (var c in "198") run.Host.Key(Key.D0 + (c - '0'));
            Assert.Empty(run.Opened);
            run.Host.Key(Key.D5);
            Assert.Empty(run.Opened);
            run.Host.Run(1.2f);
            Assert.Single(run.Opened);
            // Only the scheme is compared: the policy opens as a web page, the contact as a mail.
            Assert.Equal(name == "Privacy" ? "https" : "mailto", run.Opened[0].Split(':')[0]);
        }

        // Esc closes the gate alone; the settings behind it stay open.
        run.Host.Tap(items.Select(i => i.Find("Control")?.Find("Privacy")).First(c => c != null)!.rect);
        run.Host.Run(0.5f);
        run.Host.Key(Key.Escape);
        run.Host.Run(0.5f);
        Assert.False(Shown);
        // Position 0 means the settings panel hasn't slid away, so the one Esc press went no
        // further than the gate.
        Assert.Equal(0, run.X(run.Gm.SettingsContent), 3);
    }

    [Fact]
    public void WithoutAGateNothingRuns()
    {
        // No home page is loaded here, so there is no gate to ask. Guard then drops the action and
        // logs it instead of letting it through.
        using var host = new AppHost();
        int ran = 0;
        ParentalGate.Guard(() => ran++);
        Assert.Equal(0, ran);
        Assert.Contains("no parental gate; action not run", host.Host.LogLines);
    }
}
