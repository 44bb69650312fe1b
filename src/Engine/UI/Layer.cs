namespace DrawAlong.Engine;

/// <summary>
/// Where a UI root or a key-route entry stands, bottom first. Later layers paint over earlier ones and are
/// offered key and pointer presses first; within one layer the latest opened is on top.
/// </summary>
public enum Layer
{
    /// <summary>The page itself and its own keys.</summary>
    Page,
    /// <summary>Side panels a page opens over itself (brush sizes, palette, picker).</summary>
    Panels,
    /// <summary>The advertising banner: beneath every card, so a card's shade covers it too.</summary>
    Banner,
    /// <summary>A page's own question cards (save, clear, go home, delete, welcome).</summary>
    Cards,
    /// <summary>The share card.</summary>
    ShareSheet,
    /// <summary>The shared overlay: the loading panel and the house-ad panels.</summary>
    Overlay,
    /// <summary>The rating card.</summary>
    Review,
    /// <summary>The ad manager's waiting panel.</summary>
    AdPanels,
    /// <summary>Interstitial, rewarded and app-open creatives.</summary>
    FullWindowAd,
    /// <summary>The grown-up's check, above every page and ad.</summary>
    Gate,
    /// <summary>Short notices that answer what was just done, on top of all.</summary>
    Notices,
}
