using DrawAlong.Engine;
using DrawAlong.StandIns;

namespace DrawAlong.Desktop;

/// <summary>The phone services a desktop has no system version of, stood in by panels of our own.</summary>
static class DesktopServices
{
    public static void Compose(Platform platform)
    {
        platform.ShareSheet = new DesktopShareSheet();
        platform.Review = new DesktopReviewService();
        platform.Ads = new AdsService(platform.Assets, new DesktopAdServer());
    }
}
