/*
 * Accepts the revenue data and does nothing with it.
 */
namespace Velmar;

public partial class AdServiceComp
{
    private static void TrackRevenueAnalytics(string data) { }
}
