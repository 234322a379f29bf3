/*
 * Writes a manifest with ToJson, reads it back with PackageManifest.Parse, and feeds Parse altered
 * JSON that it must refuse. Sample is the starting point of the round trip and of the refusals,
 * and AssertSame compares two manifests by value. Each refusal case is kept under a readable name;
 * the theory gets only that name, looks up the change and applies it to the sample's text. Many
 * changes match literal pieces of that text, so editing Sample or the layout ToJson writes can
 * mean editing the cases too.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Velmar.AssetPackages.Tests;

/// <summary>
/// The manifest's text: what the packer writes reads back as it was, in any member order and layout, and each rule
/// refuses the whole manifest with a text that names what is wrong.
/// </summary>
public sealed class ManifestParseTests
{
    /// <summary>
    /// 64 hex digits, the length of a SHA-256, written as one group of 16 four times. It is a
    /// literal and no file content is hashed to get it.
    /// </summary>
    private const string Sha = "a3f09c1e8b7d2a44a3f09c1e8b7d2a44a3f09c1e8b7d2a44a3f09c1e8b7d2a44";

    /// <summary>
    /// The two files sit at different ends: the first has tags, the scrambled flag and a CRC above
    /// int.MaxValue (2147483647) that still fits in 32 bits; the second has size 0, CRC 0 and no
    /// tags.
    /// </summary>
    private static PackageManifest Sample() => new("DefaultPackage", "r12.0042", new DateTimeOffset(2025, 1, 15, 10, 2, 3, TimeSpan.Zero),
        [
            new PackageFile("a3f09c1e8b7d2a44.vpk", 182_344, Sha, 2_876_543_210, true, ["hotfix", "code"]),
            new PackageFile("5b11e0c2d94f7a03.vpk", 0, Sha.Replace('a', 'b'), 0, false, []),
        ],
        [
            new AssetInfo("Assets/Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes", AssetKind.Bytes, "a3f09c1e8b7d2a44.vpk", []),
            new AssetInfo("Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat", AssetKind.Material, "5b11e0c2d94f7a03.vpk", ["ui"]),
        ], sequence: 42, expires: new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));

    /// <summary>
    /// Files and assets are turned into lines of text so that tags are compared by content, and a
    /// mismatch prints readable values. The order of files, assets and tags counts as well.
    /// </summary>
    private static void AssertSame(PackageManifest expected, PackageManifest actual)
    {
        Assert.Equal((expected.Package, expected.Version, expected.Created, expected.Sequence, expected.Expires),
            (actual.Package, actual.Version, actual.Created, actual.Sequence, actual.Expires));
        Assert.Equal(expected.Files.Select(Text), actual.Files.Select(Text));
        Assert.Equal(expected.Assets.Select(a => $"{a.Location}|{a.Kind}|{a.FileName}|{string.Join(",", a.Tags)}"),
            actual.Assets.Select(a => $"{a.Location}|{a.Kind}|{a.FileName}|{string.Join(",", a.Tags)}"));
        static string Text(PackageFile f) => $"{f.Name}|{f.Size}|{f.Sha256}|{f.Crc32}|{f.Scrambled}|{string.Join(",", f.Tags)}";
    }

    [Fact]
    public void What_the_packer_writes_reads_back_whatever_the_layout_member_order_and_unknown_members()
    {
        var m = Sample();
        AssertSame(m, PackageManifest.Parse(m.ToJson(), "DefaultPackage", "r12.0042"));

        // the same manifest on one line, its members reversed, unknown members of every kind, a SHA-256 in capitals
        var node = JsonNode.Parse(m.ToJson())!.AsObject();
        var reversed = new JsonObject();
        // ToList takes a copy first, because the loop removes members from the object it walks.
        // The removal has to come before the assignment: a JsonNode can have only one parent, and
        // adding one that still has a parent throws.
        foreach (var (key, value) in node.Reverse().ToList())
        {
            node.Remove(key);
            reversed[key] = value;
        }
        reversed["comment"] = new JsonObject { ["nested"] = new JsonArray(1, "two", null, new JsonObject()) };
        var file = reversed["files"]![0]!.AsObject();
        // AssertSame compares the exact text, so this passes only if the capitals read back as the
        // sample's lower-case digits.
        file["sha256"] = Sha.ToUpperInvariant();
        file["mirror"] = new JsonArray("x");
        reversed["assets"]![1]!.AsObject()["extra"] = 7;
        AssertSame(m, PackageManifest.Parse(Encoding.UTF8.GetBytes(reversed.ToJsonString())));
    }

    [Fact]
    public void Optional_members_may_be_left_out()
    {
        const string json = """
            { "format": "velmar-pkg/1", "package": "P", "version": "v1",
              "files": [ { "name": "f.vpk", "size": 3, "sha256": "SHA", "crc32": 9 } ],
              "assets": [ { "location": "a", "kind": "text", "file": "f.vpk" } ] }
            """;
        // The match is case-sensitive, so only the value SHA is replaced and the member name
        // sha256 stays.
        var m = PackageManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("SHA", Sha)));
        Assert.Equal((DateTimeOffset.UnixEpoch, 0L, (DateTimeOffset?)null), (m.Created, m.Sequence, m.Expires));
        var f = Assert.Single(m.Files);
        Assert.Equal((false, 0), (f.Scrambled, f.Tags.Count));
        Assert.Empty(Assert.Single(m.Assets).Tags);
    }

    /// <summary>A change to the sample's text (one replacement, or the whole text), and what the refusal must say.</summary>
    public sealed record Refusal(Func<string, string> Change, string Error);

    /// <summary>
    /// Builds the change without running it; the check happens when the theory applies it. Without
    /// that check, a case whose text no longer occurs would parse the untouched sample and fail
    /// only for a missing exception. Every occurrence of the text is replaced, so it must be long
    /// enough to hit just the intended place.
    /// </summary>
    private static Func<string, string> Replace(string from, string to) => s =>
    {
        Assert.Contains(from, s); // the case changes something
        return s.Replace(from, to);
    };

    /// <summary>
    /// Each change breaks one rule and otherwise keeps the text readable: "files" becomes 5 and the
    /// old array moves to an unknown member "more". The hash cases differ in kind: one has 63
    /// digits, the other 64 characters with a "z" in front. 4294967296 is 2^32, one more than 32
    /// bits hold. Renaming the second file to the first's name also leaves an asset naming a file
    /// that is gone, yet the duplicate is what must be reported.
    /// </summary>
    private static readonly Dictionary<string, Refusal> s_Refusals = new()
    {
        ["empty"] = new(_ => "", "manifest: malformed JSON"),
        ["cut short"] = new(s => s[..(s.Length / 2)], "manifest: malformed JSON"),
        ["text after the object"] = new(s => s + " {}", "manifest: malformed JSON"),
        ["an array, not an object"] = new(_ => "[1, 2]", "manifest: not a JSON object"),
        ["another format"] = new(Replace("velmar-pkg/1", "velmar-pkg/2"), "manifest: unknown format 'velmar-pkg/2'"),
        ["no package"] = new(Replace("\"package\":", "\"packages\":"), "manifest: missing text 'package'"),
        ["a version that is no text"] = new(Replace("\"version\": \"r12.0042\"", "\"version\": 12"), "manifest: missing text 'version'"),
        ["another package than asked for"] = new(Replace("\"DefaultPackage\"", "\"Other\""), "manifest: package 'Other' does not match 'DefaultPackage'"),
        ["a negative sequence"] = new(Replace("\"sequence\": 42", "\"sequence\": -1"), "manifest: \"sequence\" is not a whole number of 0 or more"),
        ["an expiry that is no date"] = new(Replace("2030-01-02T03:04:05Z", "soon"), "manifest: \"expires\" is not a date and time"),
        ["no files"] = new(Replace("\"files\":", "\"filez\":"), "manifest: missing array 'files'"),
        ["files that are no array"] = new(Replace("\"files\": [", "\"files\": 5, \"more\": ["), "manifest: missing array 'files'"),
        ["a file that is no object"] = new(Replace("\"files\": [", "\"files\": [ 7,"), "manifest: invalid field (an entry that is not an object)"),
        ["a file without a name"] = new(Replace("\"name\": \"a3f09c1e8b7d2a44.vpk\"", "\"nam\": \"a3f09c1e8b7d2a44.vpk\""), "manifest: missing text 'name'"),
        ["a file name leaving the sandbox"] = new(Replace("\"name\": \"a3f09c1e8b7d2a44.vpk\"", "\"name\": \"../a3f09c1e8b7d2a44.vpk\""),
            "manifest: unsafe file name '../a3f09c1e8b7d2a44.vpk'"),
        ["a size that is text"] = new(Replace("\"size\": 182344", "\"size\": \"182344\""), "manifest: invalid field 'size'"),
        ["a size with a fraction"] = new(Replace("\"size\": 182344", "\"size\": 1.5"), "manifest: invalid field 'size'"),
        ["a negative size"] = new(Replace("\"size\": 182344", "\"size\": -1"), "manifest: negative size of 'a3f09c1e8b7d2a44.vpk'"),
        ["a file without a size"] = new(Replace("\"size\": 182344,", ""), "manifest: invalid field 'size'"),
        ["a short SHA-256"] = new(Replace(Sha + "\"", Sha[1..] + "\""), "manifest: invalid SHA-256 of 'a3f09c1e8b7d2a44.vpk'"),
        ["a SHA-256 that is not hex"] = new(Replace(Sha + "\"", "z" + Sha[1..] + "\""), "manifest: invalid SHA-256 of 'a3f09c1e8b7d2a44.vpk'"),
        ["a CRC above 32 bits"] = new(Replace("\"crc32\": 2876543210", "\"crc32\": 4294967296"), "manifest: invalid field 'crc32'"),
        ["a scrambled flag that is text"] = new(Replace("\"scrambled\": true", "\"scrambled\": \"yes\""), "manifest: invalid field 'scrambled'"),
        ["a tag that is a number"] = new(Replace("\"hotfix\"", "5"), "manifest: invalid field 'tags'"),
        ["a file twice"] = new(Replace("\"name\": \"5b11e0c2d94f7a03.vpk\"", "\"name\": \"a3f09c1e8b7d2a44.vpk\""), "manifest: duplicate file 'a3f09c1e8b7d2a44.vpk'"),
        ["an asset of an unknown kind"] = new(Replace("\"kind\": \"material\"", "\"kind\": \"sound\""), "manifest: unknown kind 'sound'"),
        ["an asset of a file the manifest lacks"] = new(Replace("\"file\": \"5b11e0c2d94f7a03.vpk\"", "\"file\": \"missing.vpk\""),
            "manifest: asset 'Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat' names unknown file 'missing.vpk'"),
        ["an empty location"] = new(Replace("\"location\": \"Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat\"", "\"location\": \"\""), "manifest: empty asset location"),
        ["a location twice"] = new(Replace("Assets/Game/Art/Shaders/Gray/mat_ui_gray.mat", "Assets/Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes"),
            "manifest: duplicate location 'Assets/Game/YooResources/HotfixDll/Game.Hotfix.dll.bytes'"),
    };

    /// <summary>
    /// Only the names go to xunit, as plain strings it can show and tell apart; the records hold
    /// delegates and stay in the dictionary.
    /// </summary>
    public static TheoryData<string> Refusals => new(s_Refusals.Keys);

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_manifest_that_breaks_a_rule_is_refused_whole(string name)
    {
        var c = s_Refusals[name];
        string json = c.Change(Encoding.UTF8.GetString(Sample().ToJson()));
        // The package name is passed so that the case with another package has something to differ
        // from.
        var e = Assert.Throws<PackageException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "DefaultPackage"));
        // Only the start is compared, which leaves room for further detail after it.
        Assert.StartsWith(c.Error, e.Message);
    }
}
