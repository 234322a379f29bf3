/*
 * Turns one source text into an in-memory library with its symbols. The returned module can be
 * passed to a later call as a reference, so chains of dependent modules are built in order without
 * touching the disk.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Velmar.Testing;

/// <summary>Compiles small code modules from C# source into bytes, against the app's own assemblies and earlier modules.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// The runtime supplies its assembly paths as one string joined by the platform's path
    /// separator. They are turned into references once, on first use, and shared by later
    /// compilations.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> s_Platform = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    public sealed record Module(string Name, byte[] Bytes, byte[] Symbols);

    public static Module Compile(string name, string source, params Module[] references)
    {
        // The encoding is required: the compiler refuses to emit debug information for source text
        // that has none.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: name + ".cs",
            encoding: System.Text.Encoding.UTF8);
        var refs = s_Platform.Value.Concat(references.Select(r => (MetadataReference)MetadataReference.CreateFromImage(r.Bytes)));
        var compilation = CSharpCompilation.Create(name, [tree], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug));
        using var pe = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken source would yield unusable bytes.
        if (!result.Success)
            throw new InvalidOperationException("Test module does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new Module(name, pe.ToArray(), pdb.ToArray());
    }
}
