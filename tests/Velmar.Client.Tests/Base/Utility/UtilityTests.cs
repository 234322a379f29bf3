using Velmar.Base;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class UtilityTests
{
    /// <summary>
    /// Null and empty parts are skipped, and backslashes become slashes. A part made only of
    /// slashes still leaves a separator, so x and /// give x/, but a following y adds no second
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "https://cdn.example/", "/1.2.0/", "Android", "7" }, "https://cdn.example/1.2.0/Android/7")]
    [InlineData(new[] { "https://cdn.example//", null, "", "a\\b\\", "c" }, "https://cdn.example/a/b/c")]
    [InlineData(new[] { "x", "///" }, "x/")]
    [InlineData(new[] { "x", "///", "y" }, "x/y")]
    [InlineData(new string[0], "")]
    public void Combine_joins_with_single_slashes(string?[] parts, string expected) =>
        Assert.Equal(expected, HotfixUrlUtility.Combine(parts!));

    [Fact]
    public void The_preserver_leaves_no_object_behind()
    {
        using var e = new TestEngine();
        EngineCodeStrippingPreserver.PreserveEngineTypes();
        e.Frames(1);
        Assert.Null(SceneObject.Find(EngineCodeStrippingPreserver.PreserverObjectName));
        Assert.Equal("Android", PlatformUtility.GetPlatformName());
    }
}
