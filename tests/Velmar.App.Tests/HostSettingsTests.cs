/*
 * Compares the setting declarations in HostSettings.All with the settable properties of
 * AppSettings, with the shipped sample file and with the README table. Two recursive helpers
 * flatten nested settings into dotted names, so both sides become plain lists that can be sorted
 * and compared. A property added without a declaration, or a default changed without updating the
 * sample or the README, fails here.
 */
using System.Reflection;
using Velmar.App.Tests.Views;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>Each host setting is declared once: the reader, the shipped commented sample and the README's table come from it.</summary>
[Collection(RuntimeCollection.Name)]
public class HostSettingsTests
{
    /// <summary>
    /// A setting with members yields only those members: a group A holding B gives "A.B" and no
    /// entry "A".
    /// </summary>
    private static IEnumerable<string> Declared(IEnumerable<IHostSetting> settings, string prefix = "") =>
        settings.SelectMany(s => s.Members.Count > 0 ? Declared(s.Members, prefix + s.Name + ".") : [prefix + s.Name]);

    /// <summary>
    /// WalletAppSettings is the one type descended into; a property of another nested type comes
    /// out as a single name.
    /// </summary>
    private static IEnumerable<string> Settable(Type type, string prefix = "") =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true })
            .SelectMany(p => p.PropertyType == typeof(WalletAppSettings) ? Settable(p.PropertyType, prefix + p.Name + ".") : [prefix + p.Name]);

    [Fact]
    public void Every_setting_of_the_settings_objects_has_a_declaration_and_so_a_case_of_the_reader()
    {
        // The sort and the comparison both ignore case, so a difference in casing cannot misalign
        // the lists.
        Assert.Equal(Settable(typeof(AppSettings)).Order(StringComparer.OrdinalIgnoreCase), Declared(HostSettings.All).Order(StringComparer.OrdinalIgnoreCase),
            StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_shipped_sample_is_every_declared_setting_at_its_default_and_reads_back_as_the_defaults()
    {
        string shipped = Path.Combine(LauncherSamples.Root, "src", "Velmar.App", AppSettings.FileName);
        // Line endings are normalised on the file's side, so a checkout with CRLF still matches.
        Assert.Equal(HostSettings.Sample(), File.ReadAllText(shipped).ReplaceLineEndings("\n"));

        var read = AppSettings.Load(shipped);
        Assert.Empty(read.Warnings);
        var defaults = new AppSettings();
        Assert.All(HostSettings.All, s => Assert.Equal(s.ValueJson(defaults), s.ValueJson(read)));
    }

    [Fact]
    public void The_readme_lists_every_declared_setting_with_its_default_and_documentation()
    {
        string readme = File.ReadAllText(Path.Combine(LauncherSamples.Root, "README.md")).ReplaceLineEndings("\n");
        Assert.Contains(HostSettings.ReadmeTable(), readme);
    }
}
