using DrawAlong.Engine;
using DrawAlong.StandIns;

namespace DrawAlong.Desktop;

/// <summary>The desktop's own services: printing through the system, and the phone services it has no system version of, stood in by panels of our own.</summary>
static class DesktopServices
{
    public static void Compose(Platform platform)
    {
        platform.ShareSheet = new DesktopShareSheet();
        platform.Review = new DesktopReviewService();
        platform.Printer = new DesktopPrintService();
        platform.Ads = new AdsService(platform.Assets, new DesktopAdServer());
    }
}
