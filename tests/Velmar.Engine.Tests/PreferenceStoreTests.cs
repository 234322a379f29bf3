/*
 * Checks that preferences survive on disk: saved values return in a new runtime, an interrupted
 * save leaves the old file intact, and an unreadable file is set aside. The first test goes
 * through the static Preferences, bound to the running engine's data directory, and the others
 * open a PreferenceStore on a path of their own. Changes stay in memory until Save, which writes a
 * temporary file and then moves it over the real one.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_new_runtime()
    {
        string dir;
        // The directory is chosen here because it has to outlive the first engine; the test
        // deletes it itself at the end.
        using (var e = new TestEngine(dataDir: Path.Combine(Path.GetTempPath(), "velmar-prefs-" + Guid.NewGuid().ToString("N"))))
        {
            dir = e.DataDir;
            Preferences.SetInt("n", 42);
            Preferences.SetString("s", "文字");
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            Preferences.Save();
        }
        try
        {
            // Being declared inside the try block, this engine is disposed before finally deletes
            // its directory.
            using var again = new TestEngine(dataDir: dir);
            Assert.Equal(42, Preferences.GetInt("n"));
            Assert.Equal("文字", Preferences.GetString("s"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal(7, Preferences.GetInt("missing", 7));
            Assert.Equal("", Preferences.GetString("n")); // an integer is not a text
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_crash_between_writing_and_moving_leaves_the_old_file_whole()
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.DataDir, "p.json");
        var store = PreferenceStore.Open(path);
        store.SetString("k", "old");
        store.Save();
        string before = File.ReadAllText(path);

        store.SetString("k", "new");
        // The callback runs after the temporary file is written and before it is moved, so
        // throwing here stands for a crash between the two. The exception comes out of Save.
        store.BeforeMoveForTests = () => throw new IOException("power cut");
        Assert.Throws<IOException>(store.Save);
        Assert.Equal(before, File.ReadAllText(path));
        Assert.True(File.Exists(path + ".tmp"));

        // Opening reads the old file, removes the leftover temporary one and logs no error, as an
        // interrupted save is not a damaged store.
        var reopened = PreferenceStore.Open(path);
        Assert.Equal("old", reopened.GetString("k"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(e.Errors);
    }

    [Theory]
    [InlineData("the same integer", false)]
    [InlineData("the same text", false)]
    [InlineData("another integer", true)]
    [InlineData("the integer's digits as a text", true)]
    [InlineData("a new key", true)]
    [InlineData("a key deleted", true)]
    public void A_save_writes_only_when_a_value_changed(string change, bool writes)
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.DataDir, "p.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("n", 1);
        store.SetString("s", "a");
        store.Save();
        int written = 0;
        // Set after the first save so that only the second is counted. The callback runs just when
        // a file is about to be moved, so the count is the number of writes.
        store.BeforeMoveForTests = () => written++;
        switch (change)
        {
            case "the same integer": store.SetInt("n", 1); break;
            case "the same text": store.SetString("s", "a"); break;
            case "another integer": store.SetInt("n", 2); break;
            // The digits are the same but the kind differs, and that counts as a change: comparing
            // the values as text alone would miss it.
            case "the integer's digits as a text": store.SetString("n", "1"); break;
            case "a new key": store.SetString("t", ""); break;
            case "a key deleted": store.DeleteKey("s"); break;
        }
        store.Save();
        Assert.Equal(writes ? 1 : 0, written);
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, a number that is not an integer and an
    /// empty file. The second and third are valid JSON, so parsing alone does not make a file
    /// readable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": 1.5}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_the_store_starts_empty_and_an_error_is_logged(string content)
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.DataDir, "p.json");
        File.WriteAllText(path, content);
        var store = PreferenceStore.Open(path);
        Assert.Empty(store.Keys);
        var aside = Directory.GetFiles(e.DataDir, "p.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(e.Errors, m => m.Contains("unreadable") && m.Contains(path) && m.Contains(aside[0]));

        // The store must stay usable after the failure: a new save goes to the normal path and
        // leaves the copy untouched.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Of_the_unreadable_copies_kept_aside_only_the_newest_three_stay()
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.DataDir, "p.json");
        for (int i = 1; i <= 5; i++)
        {
            File.WriteAllText(path, $"bad {i}");
            // Each open sets the current bad file aside, so five copies are made in quick
            // succession. They need distinct names, or one would replace another.
            Assert.Empty(PreferenceStore.Open(path).Keys);
        }
        // Sorted by content because GetFiles promises no order.
        var kept = Directory.GetFiles(e.DataDir, "p.json.unreadable-*").Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["bad 3", "bad 4", "bad 5"], kept);
        Assert.Equal(PreferenceStore.UnreadableCopiesKept, kept.Length);
    }
}
