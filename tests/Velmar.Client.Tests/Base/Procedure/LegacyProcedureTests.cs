using System.Globalization;
using Velmar.Base;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

[Collection(RuntimeCollection.Name)]
public class LegacyProcedureTests
{
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L * 1024, "1.50 MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.00 GB")]
    public void Legacy_sizes_use_the_first_unit_below_the_next_power(long bytes, string expected)
    {
        // Pins the decimal separator, since the expected "1.50 MB" has a point; the finally gives
        // the thread its own culture back.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, ProcedureHotfixResourcesUpdate.GetByteLengthString(bytes)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Legacy_procedures_wait_for_completions_nothing_reports()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode);
        f.Start<ProcedureHotfixCheckResources>(new ProcedureHotfixCheckResources(), new ProcedureHotfixVersionUpdate(),
            new ProcedureHotfixResourcesUpdate(), new ProcedureHotfixCheckVersion(), new ProcedureHotfixCodeInit());
        f.Owner!.SetData("VersionListLength", 3);
        f.Update(5);
        Assert.IsType<ProcedureHotfixCheckResources>(f.Owner.CurrentState);
        f.Owner.ChangeState<ProcedureHotfixVersionUpdate>();
        // No frame has run since the change, so the value was removed by the state change itself.
        Assert.False(f.Owner.HasData("VersionListLength"));
        f.Owner.SetData("UpdateResourceCount", 2);
        f.Owner.ChangeState<ProcedureHotfixResourcesUpdate>();
        Assert.False(f.Owner.HasData("UpdateResourceCount"));
        f.Update(5);
        Assert.IsType<ProcedureHotfixResourcesUpdate>(f.Owner.CurrentState);
        // without a web-request component the version check does nothing at all
        f.Owner.ChangeState<ProcedureHotfixCheckVersion>();
        f.Update(5);
        Assert.IsType<ProcedureHotfixCheckVersion>(f.Owner.CurrentState);
    }
}
