/*
 * Makes every load of placement p fail and reads from the log, on the manual clock, when the
 * component tries again. The constructor installs the failing result before any test calls Load,
 * because start-up preloads straight away. Tests then change the outcome with SetLoadResult, or
 * ask for an ad while a retry waits, and check the waits that follow.
 */
using Velmar.Services.Ads;
using Velmar.Testing;

namespace Velmar.Client.Tests.AdService;

/// <summary>Retry back-off of failed loads, on the manual clock: frames of 0.25 s, so every delay lands on a frame.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdRetryTests : IDisposable
{
    private const double Dt = 0.25;
    private const string RetryLine = "激励广告加载失败，";
    private const string LoadLine = "加载激励广告，Placement：p";
    private readonly AdWorld w = new();

    public AdRetryTests() => w.Sdk.SetLoadResult("p", AdLoadResult.Fail("NO_FILL", "no fill"));

    public void Dispose() => w.Dispose();

    /// <summary>Seconds between each retry line and the load that follows it.</summary>
    private List<double> Gaps()
    {
        // A failed load logs two lines with this prefix, one with the error and one with the
        // delay. Only the second kind is wanted.
        var retries = w.Lines.Where(l => l.Text.StartsWith(RetryLine, StringComparison.Ordinal) && l.Text.Contains("秒后重试", StringComparison.Ordinal)).ToList();
        var loads = w.TimesOf(LoadLine);
        // A retry line with no later load yet gives NaN and is dropped. Rounding to six digits
        // removes floating-point noise before the exact comparison.
        return retries.Select(r => Math.Round(loads.FirstOrDefault(t => t > r.Time, double.NaN) - r.Time, 6)).Where(g => !double.IsNaN(g)).ToList();
    }

    /// <summary>
    /// The wait after the nth failure in a row: n=1 gives 2, n=3 gives 8, and from n=8 on it stays
    /// at 256 because the exponent stops there.
    /// </summary>
    private static double Delay(int n) => Math.Min(Math.Pow(2, Math.Min(n, 8)), 300);

    [Fact]
    public void Consecutive_failures_wait_2_4_8_up_to_256_seconds_and_stay_at_256()
    {
        w.Load("app", "key", ("GENERAL", "p"));
        w.Settle(dt: Dt);
        const int failures = 11;
        double total = Enumerable.Range(1, failures).Sum(Delay);
        // The waits add up to 510 s for the first eight failures and 3 x 256 s for the rest, 1278
        // s in all or 5112 frames. Two more frames per failure leave room for each load to be
        // answered.
        w.Frames((int)(total / Dt) + failures * 2, Dt);

        var expected = Enumerable.Range(1, failures).Select(Delay).ToList();
        Assert.Equal(expected, Gaps().Take(failures));
        var lines = w.Texts.Where(t => t.Contains("秒后重试", StringComparison.Ordinal)).Take(failures).ToList();
        Assert.Equal(expected.Select(d => $"激励广告加载失败，{d} 秒后重试，Placement：p"), lines);
        Assert.Contains("激励广告加载失败，Placement：p，错误：NO_FILL，no fill", w.Texts);
    }

    [Fact]
    public void A_success_between_failures_resets_the_count()
    {
        w.Load("app", "key", ("GENERAL", "p"));
        w.Settle(dt: Dt);
        w.Frames((int)((2 + 4) / Dt) + 4, Dt); // fails at 0, 2 and 6 s: the third retry (8 s) waits
        // Null removes the forced failure. About 7 s have passed, the third wait runs from 6 s to
        // 14 s, and the 34 frames below add 8.5 s, so the next load succeeds.
        w.Sdk.SetLoadResult("p", null);
        w.Frames((int)(8 / Dt) + 2, Dt);      // the 8 s retry succeeds
        Assert.Contains("激励广告加载成功，Placement：p", w.Texts);
        // Failing again before the show, so that the reload after the broken play produces the
        // fourth retry line.
        w.Sdk.SetLoadResult("p", AdLoadResult.Fail("NO_FILL", "again"));
        w.Sdk.SetShowScript("p", new AdShowScript(AdStep.PlayStart, AdStep.PlayFail("E", "x")));
        bool failed = false;
        AdServiceComp.ShowAd(null, () => failed = true, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null);
        Assert.False(failed); // the ad loaded: it shows, then its play fails and the reload fails
        w.Frames(4, Dt);
        Assert.True(failed);
        // The number stands between the full-width comma and the first space. The last value is 2
        // and not 16, which shows that the success reset the count.
        Assert.Equal([2, 4, 8, 2], w.Texts.Where(t => t.Contains("秒后重试", StringComparison.Ordinal))
            .Select(t => int.Parse(t.Split('，')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_failure_while_a_retry_waits_cancels_it_and_waits_the_longer_delay()
    {
        w.Load("app", "key", ("GENERAL", "p"));
        w.Settle(dt: Dt);
        // This retry is due two seconds later; the request below comes after only one.
        double firstRetry = w.TimesOf(RetryLine + "2 秒后重试")[0];
        w.Frames((int)(1 / Dt), Dt);
        AdServiceComp.ShowAd(null, null, AdUnitType.REWARDED, RewardedAdScene.GENERAL, null); // not ready: loads now, fails again
        w.Settle(dt: Dt);
        double secondRetry = w.TimesOf(RetryLine + "4 秒后重试")[0];
        w.Frames((int)(6 / Dt), Dt);

        var loads = w.TimesOf(LoadLine);
        // The three are the preload, the load asked for by ShowAd, and the 4 s retry. A fourth
        // would mean that the replaced retry had run as well.
        Assert.Equal(3, loads.Count(t => t <= secondRetry + 4 + 1e-9));
        Assert.DoesNotContain(loads, t => Math.Abs(t - (firstRetry + 2)) < 1e-9); // the 2 s retry never ran
        Assert.Contains(loads, t => Math.Abs(t - (secondRetry + 4)) < 1e-9);
    }
}
