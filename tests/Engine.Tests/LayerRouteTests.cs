/*
 * Builds four stacked canvases in a headless host and checks which of them a simulated press
 * reaches while a modal card is up, after it closes, and when canvases of one layer change places.
 * Each test makes its own Stack and changes the card or a canvas. It then compares the name that
 * Tap returns with the expected receiver. Reachable asks the JSON UI map the same question, so
 * routing and map are held to one answer.
 */
using System.Numerics;
using System.Text.Json;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Pointer presses follow the layer stack: a modal entry lets them reach only its own root and what
/// stands above it, even where it paints no shade; the UI map says the same.</summary>
public class LayerRouteTests
{
    sealed class Stack : IDisposable
    {
        public readonly HeadlessHost Host = new(1920, 1080);
        public readonly Dictionary<string, Catcher> Catchers = new();
        public readonly SceneObject Card;
        public readonly Canvas Cards, Notes;

        public Stack()
        {
            Catch(Canvas.Create("page").sceneObject, "page", new Vector2(0.5f, 0.5f), new Vector2(1920, 1080));
            Catch(Canvas.Create("banner", Layer.Banner).sceneObject, "banner", new Vector2(0.5f, 0), new Vector2(1920, 200));
            Cards = Canvas.Create("cards", Layer.Cards);
            Card = Catch(Cards.sceneObject, "card", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
            // Registers the card as the modal entry. The callback hides it and does not destroy
            // it, so the Escape test can still read activeOwn afterwards.
            KeyLayer.Add(Card, Layer.Cards, () => Card.SetActive(false));
            // Shares the card's layer but is created later, so opening order alone puts it above
            // the card.
            Notes = Canvas.Create("notes", Layer.Cards);
            Catch(Notes.sceneObject, "note", new Vector2(1, 1), new Vector2(200, 200));
            Host.Frame();
        }

        SceneObject Catch(SceneObject root, string name, Vector2 anchor, Vector2 size)
        {
            var o = new SceneObject(name, root, ui: true);
            o.rect.Place(anchor, anchor, Vector2.Zero, size);
            o.AddComponent<Image>();
            Catchers[name] = o.AddComponent<Catcher>();
            return o;
        }

        /// <summary>
        /// Old clicks are cleared first, so the answer belongs to this press. When nobody got a
        /// click, FirstOrDefault yields an empty pair whose Key is null, and that is the "no
        /// receiver" result.
        /// </summary>
        public string? Tap(Vector2 at)
        {
            foreach (var c in Catchers.Values) c.got.Clear();
            Host.Tap(at);
            return Catchers.FirstOrDefault(kv => kv.Value.got.Contains("click")).Key;
        }

        /// <summary>
        /// Single throws when the map lists the name twice or not at all, so a missing control
        /// fails the test and does not pass as unreachable.
        /// </summary>
        public bool Reachable(string name)
        {
            using var map = JsonDocument.Parse(UiMap.Describe(Host.Game));
            return map.RootElement.GetProperty("controls").EnumerateArray()
                .Single(c => c.GetProperty("name").GetString() == name).GetProperty("reachable").GetBoolean();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The card covers x 760 to 1160 and y 340 to 740, the banner y 0 to 200, the note the last 200
    /// units of both axes. Page (300, 700) therefore lies on the page alone.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540), Banner = new(300, 50), Page = new(300, 700), Note = new(1850, 1010);

    public static TheoryData<bool, string, string?> Cases() => new()
    {
        // card up, where, who gets it
        { false, nameof(Centre), "page" },
        { false, nameof(Banner), "banner" },
        { false, nameof(Page), "page" },
        { false, nameof(Note), "note" },
        { true, nameof(Centre), "card" },
        { true, nameof(Banner), null },
        { true, nameof(Page), null },
        // opened later in the card's own layer: above the card, still reachable
        { true, nameof(Note), "note" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressReachesOnlyWhatNoModalLayerStandsAbove(bool cardUp, string where, string? receiver)
    {
        using var s = new Stack();
        if (!cardUp) { s.Card.SetActive(false); s.Host.Frame(); }
        var at = where switch { nameof(Centre) => Centre, nameof(Banner) => Banner, nameof(Page) => Page, _ => Note };
        Assert.Equal(receiver, s.Tap(at));
        foreach (var name in new[] { "banner", "note" })
            Assert.Equal(!cardUp || name == "note", s.Reachable(name));
    }

    [Fact]
    public void EscClosesTheCardAndPressesReachThePageAgain()
    {
        using var s = new Stack();
        // Shows that the card blocks the banner first, so the later hit can be put down to Escape.
        Assert.Null(s.Tap(Banner));
        s.Host.Key(Key.Escape);
        Assert.False(s.Card.activeOwn);
        Assert.Equal("banner", s.Tap(Banner));
        Assert.True(s.Reachable("banner"));
    }

    [Fact]
    public void WithinALayerTheLatestOpenedStandsOnTop()
    {
        using var s = new Stack();
        // The note's root is moved over the card, then the card's root is opened again and covers it.
        var cover = s.Catchers["note"].sceneObject.rect;
        cover.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        Assert.Equal("note", s.Tap(Centre));
        s.Cards.enabled = false;
        s.Cards.enabled = true;
        s.Host.Frame();
        Assert.Equal("card", s.Tap(Centre));
        // The list runs from bottom to top. Switching the canvas off and on moved "cards" behind
        // "notes" in it, while the lower layers kept their places.
        Assert.Equal(new[] { "page", "banner", "notes", "cards" }, s.Host.Game.Ui.Layers.Select(c => c.sceneObject.name));
    }
}
