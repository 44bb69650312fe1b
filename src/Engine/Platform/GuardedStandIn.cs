namespace DrawAlong.Engine;

/// <summary>
/// A host's stand-in panel whose controls can leave the app (a store page, the file manager). The app
/// hands it the grown-up's check, so the engine and the host never need to know the app: those controls
/// act only through <see cref="LinkGuard"/>, and without one they are not shown.
/// </summary>
public interface IGuardedStandIn
{
    /// <summary>Handed an action that leaves the app; runs it only once a grown-up allows.</summary>
    Action<Action>? LinkGuard { get; set; }
    /// <summary>Told which address or folder was opened and whether a program took it, so the app can say how it went.</summary>
    Action<string, bool>? Answered { get; set; }
    /// <summary>True while the check stands over the panels; one that runs on a clock holds it then.</summary>
    Func<bool>? CheckIsUp { get => null; set { } }
    /// <summary>The next panel opens for a grown-up already past the check: its controls do not ask again.</summary>
    bool NextLaunchChecked { get => false; set { } }
}
