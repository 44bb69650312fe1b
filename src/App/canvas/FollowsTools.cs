using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// A control that shows part of the tool state: <see cref="Show"/> runs when it starts, when it is
/// shown again, and whenever the tool state changes while it is enabled.
/// </summary>
public abstract class FollowsTools : Component
{
    public Drawing? drawing;
    ToolState? following;
    bool started;

    protected override void Start()
    {
        started = true;
        Follow();
    }

    protected override void OnEnable() { if (started) Follow(); }

    protected override void OnDisable()
    {
        if (following != null) following.Changed -= Show;
        following = null;
    }

    void Follow()
    {
        var tools = drawing?.Tools;
        if (following != tools)
        {
            if (following != null) following.Changed -= Show;
            following = tools;
            if (following != null) following.Changed += Show;
        }
        Show();
    }

    protected abstract void Show();
}
