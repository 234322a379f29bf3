namespace Velmar.Testing;

/// <summary>The repository's sample files for window tests: the module bytes the sample build placed in the package source folder, and the sample resources.</summary>
internal static class SampleFiles
{
    public static readonly string[] Names = ["Velmar.Protobuf", "Game.Data", "Game.Hotfix"];

    /// <summary>The folder that holds Velmar.slnx, above the test's folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root is not above the test folder.");
            return dir.FullName;
        }
    }

    public static string Dir => Path.Combine(RepositoryRoot, "artifacts", "sample-content", "Assets", "Game", "YooResources", "HotfixDll");

    /// <summary>samples/Resources: scenes' prefabs, sprites, shaders, meshes and materials.</summary>
    public static string ResourcesDir => Path.Combine(RepositoryRoot, "samples", "Resources");

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Dir, name + ".dll.bytes"));
}
