using System.Security.Cryptography;
using Velmar.AssetPackages;

namespace Velmar.App;

/// <summary>
/// Runs the package manager's first-use work once on a pool thread (a manifest written and read back, a signature
/// made and checked, a hash) while the main thread starts the engine and the launcher runs its first steps, so the
/// launch's own first use finds that code compiled and the crypto library loaded. Touches no file and no network.
/// </summary>
internal static class StartupWarmUp
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            var manifest = new PackageManifest("WarmUp", "w1", DateTimeOffset.UnixEpoch,
                [new PackageFile("warm.vpk", 1, new string('0', 64), 0, false, [])], []);
            byte[] bytes = manifest.ToJson();
            PackageManifest.Parse(bytes);
            var (privatePem, publicPem) = ManifestSignature.NewKeyPair();
            using var key = ECDsa.Create();
            key.ImportFromPem(privatePem);
            ManifestSignature.Check(bytes, ManifestSignature.Sign(bytes, key), [publicPem]);
            SHA256.HashData(bytes);
        }
        catch (Exception e) when (e is CryptographicException or PackageException or ArgumentException or FormatException)
        {
            // a warm-up only: the launch's own use reports its own failures
        }
    }
}
