/*
 * Drives the drawing page's colour panel in a headless host to check when the bonus swatches
 * appear, how a reward unlocks them and how the waiting panel closes. Each test opens the panel
 * through OpenPalette, whose callback chooses the starting state: nothing, a stored unlock, or an
 * ad manager with the row still locked. The unlock is kept in the preferences and the chosen
 * colour on the drawing, so results are read there as well as from the swatches.
 */
using DrawAlong.App.Ads;
using DrawAlong.App.Audio;
using DrawAlong.App.Colour;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class BonusColourTests
{
    const int PaletteCount = 18;

    /// <summary>The drawing page with its colour panel open; <paramref name="setUp"/> runs before the page starts.</summary>
    static AppHost OpenPalette(int width = 1920, int height = 1080, Action<AppHost>? setUp = null)
    {
        // The callback goes in as beforeStart, so a preference or ad manager it sets up is in
        // place before the page's objects start; set after this call, it would come some frames
        // late.
        var app = AppHost.DrawingPage(width, height, setUp);
        app.Drawing.ShowColorPanel(true);
        app.Host.Frames(3);
        return app;
    }

    /// <summary>An ad manager, the welcome confirmed as it is before any drawing page.</summary>
    static AdManager WithAds(AppHost app)
    {
        app.Host.Platform.Prefs.SetInt(Home.GameManager.WelcomeParentKey, 1);
        return AdManager.Create();
    }

    static ColorEditor Palette(AppHost app) => app.Drawing.ColorsPanel!.sceneObject.GetComponent<ColorEditor>()!;

    /// <summary>
    /// Children switched off are dropped first, then those without a BonusSwatch, so a hidden row
    /// gives an empty array; the rest keep their child order, which the indexed checks rely on.
    /// </summary>
    static BonusSwatch[] Bonus(AppHost app) =>
        Palette(app).sceneObject.Children.Where(c => c.activeOwn).Select(c => c.GetComponent<BonusSwatch>()).OfType<BonusSwatch>().ToArray();

    static void AssertInside(Rect outer, Rect inner)
    {
        // Half a unit of slack on each side absorbs rounding: an inner left edge at -0.4 passes
        // against an outer edge at 0, while -0.6 fails.
        Assert.True(inner.x >= outer.x - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.y >= outer.y - 0.5f && inner.yMax <= outer.yMax + 0.5f,
            $"{inner} is not inside {outer}");
    }

    [Fact]
    public void WithoutAdsAndNotUnlockedThePaletteIsAsBefore()
    {
        using var app = OpenPalette();
        var card = Palette(app);
        Assert.Empty(Bonus(app));
        Assert.Equal(PaletteCount, card.sceneObject.Children.Count(c => c.activeOwn));
        Assert.Equal(card.GetComponent<SwatchGrid>()!.SizeFor(PaletteCount), card.layoutRect.sizeOffset);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 600)]
    public void OnceUnlockedTheyShowUnlockedWithoutAdsAndFitTheCard(int width, int height)
    {
        // A stored 1 marks the row as unlocked before the page starts, and no ad manager is
        // created, so the row has to show from the preference alone.
        using var app = OpenPalette(width, height, a => a.Host.Platform.Prefs.SetInt(BonusColours.PrefKey, 1));
        var bonus = Bonus(app);
        Assert.Equal(BonusColours.Colours, bonus.Select(b => b.info!.color));
        Assert.All(bonus, b => Assert.False(b.Locked || b.lockLook!.activeOwn));

        var card = Palette(app).layoutRect.WorldRect;
        foreach (var s in Palette(app).sceneObject.Children) AssertInside(card, s.rect.WorldRect);
        AssertInside(new Rect(0, 0, width, height), card);

        app.Host.Tap(bonus[2].layoutRect);
        Assert.Equal(BonusColours.Colours[2], app.Drawing.SelectedColor);
    }

    [Fact]
    public void ALockedTapAsksForAVideoAndTheRewardUnlocksTheRowAndPicksTheColour()
    {
        AdManager ads = null!;
        using var app = OpenPalette(setUp: a => ads = WithAds(a));
        var bonus = Bonus(app);
        Assert.Equal(BonusColours.Colours.Count, bonus.Length);
        Assert.All(bonus, b => Assert.True(b.Locked && b.lockLook!.activeOwn));
        var before = app.Drawing.SelectedColor;
        // Counts the sounds played so far, so that Skip(clicks).First() below yields the first
        // sound after the tap; First throws if the tap played none.
        int clicks = app.Host.Audio.PlayedNames.Count();

        app.Host.Tap(bonus[4].layoutRect);
        Assert.Equal(before, app.Drawing.SelectedColor);
        Assert.EndsWith(nameof(SoundManager.Sound.ClickButton), app.Host.Audio.PlayedNames.Skip(clicks).First());
        Assert.NotNull(ads.RewardAction);
        Assert.True(ads.LoadingPanel!.activeOwn); // the wait for the video began
        Assert.False(app.Host.Platform.Prefs.HasKey(BonusColours.PrefKey));

        ads.CloseLoadingPanel();
        // Invoking the reward directly plays the part of a finished video: one call must store the
        // unlock, clear the lock on the whole row and select the colour of the swatch tapped
        // earlier.
        ads.RewardAction!();
        Assert.Equal(1, app.Host.Platform.Prefs.GetInt(BonusColours.PrefKey));
        Assert.All(bonus, b => Assert.False(b.Locked || b.lockLook!.activeOwn));
        Assert.Equal(BonusColours.Colours[4], app.Drawing.SelectedColor);
        // One second of running lets a scale change on the swatches finish before the size is
        // compared.
        app.Host.Run(1);
        Assert.All(bonus, b => Assert.Equal(1f, b.transform.localScale.X, 3));

        // unlocked, a tap paints like any swatch
        app.Host.Tap(bonus[0].layoutRect);
        Assert.Equal(BonusColours.Colours[0], app.Drawing.SelectedColor);
    }

    [Fact]
    public void TheWaitingPanelsControlsCloseRetryAndEscCloses()
    {
        AdManager ads = null!;
        using var app = OpenPalette(setUp: a => ads = WithAds(a));
        // The video never comes, so the wait stays up until a control ends it.
        app.Host.AdServer!.RewardedAds.Default = new AdReply(Held: true);
        MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
        ads.RewardBasedVideoadId = TestAdUnits.Rewarded;
        SceneObject loading = ads.LoadingPanel!, icon = ads.LoadingIcon!, retry = ads.RetryPanel!;
        Assert.False(loading.activeOwn || icon.activeOwn || retry.activeOwn || ads.BlockPanel!.activeOwn);

        ads.WatchAd();
        app.Host.Frames(2);
        Assert.True(loading.activeOwn && icon.activeOwn);
        app.Host.Tap(loading.Find("Card")!.Find("Close")!.rect);
        Assert.False(loading.activeOwn || icon.activeOwn || retry.activeOwn);

        // As the wait leaves it when the video did not come in time.
        loading.SetActive(true);
        retry.SetActive(true);
        app.Host.Frames(2);
        app.Host.Tap(retry.Find("Try Again")!.rect);
        Assert.True(loading.activeOwn && icon.activeOwn);
        Assert.False(retry.activeOwn);

        // Try Again hid the retry panel and brought the icon back, so the retry state is set by
        // hand once more before its own Close button is tried.
        retry.SetActive(true);
        icon.SetActive(false);
        app.Host.Frames(2);
        app.Host.Tap(retry.Find("Close")!.rect);
        Assert.False(loading.activeOwn || icon.activeOwn || retry.activeOwn);

        // Esc closes the wait, and only the wait: the colour panel behind it stays open.
        ads.WatchAd();
        app.Host.Frames(2);
        app.Host.Key(Key.Escape);
        Assert.False(loading.activeOwn || icon.activeOwn || retry.activeOwn);
        Assert.True(app.Drawing.ColorsPanel!.sceneObject.activeOwn);
    }
}
