using DrawAlong.Engine;

namespace DrawAlong.App.Ads;

/// <summary>The ad manager's own panels: the blocking panel, and the rewarded ad's waiting and retry panels.</summary>
public static class AdPanels
{
    public static void Build(AdManager manager)
    {
    }
}
