/*
 * Checks that the static state of AssetPackageManager does not leak from one TestEngine lifetime
 * into the next. The first run initializes the manager, changes its settings and adds a package;
 * the second must find the defaults again and be able to create a package of the same name.
 */
using Velmar.AssetPackages;
using Velmar.Testing;

namespace Velmar.AssetPackages.Tests;

/// <summary>The package manager belongs to one run: the next run starts it afresh, and the end of a run stops its transfers.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ManagerRunTests
{
    [Fact]
    public void The_manager_of_one_run_ends_with_it_and_the_next_run_starts_without_its_packages_or_seams()
    {
        CancellationToken first;
        using (new TestEngine())
        {
            Assert.False(AssetPackageManager.IsInitialized);
            AssetPackageManager.Initialize();
            AssetPackageManager.TimeSliceMilliseconds = 5;
            AssetPackageManager.FreeSpaceProbe = _ => 1000;
            var package = AssetPackageManager.CreatePackage("DefaultPackage");
            Assert.Same(package, AssetPackageManager.DefaultPackage);
            // Copied out while the run is alive, so that it can be looked at again once the engine
            // is disposed.
            first = AssetPackageManager.ShutdownToken;
            Assert.False(first.IsCancellationRequested);
        }
        Assert.True(first.IsCancellationRequested);
        Assert.False(AssetPackageManager.IsInitialized);

        using (new TestEngine())
        {
            Assert.False(AssetPackageManager.IsInitialized);
            Assert.Null(AssetPackageManager.DefaultPackage);
            Assert.Equal(30, AssetPackageManager.TimeSliceMilliseconds);
            // The first run's probe answers 1000 for whatever path it is given, so another number
            // shows that it is gone.
            Assert.NotEqual(1000, AssetPackageManager.FreeSpaceProbe(Path.GetTempPath()));
            AssetPackageManager.Initialize();
            Assert.False(AssetPackageManager.ContainsPackage("DefaultPackage"));
            Assert.NotNull(AssetPackageManager.CreatePackage("DefaultPackage"));
        }
    }
}
