/*
 * Tests IOUtility's folder creation and its safe save, which writes a temporary file and then
 * moves it into place. The cases run against a real folder under the system's temporary path, and
 * look at both the saved content and what is left behind after success or failure.
 */
namespace Velmar.Client.Tests.Base.Utility;

public class IOUtilityTests : IDisposable
{
    /// <summary>
    /// Unique to a test and not created here, so a save starts without its folder.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-io-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    [Fact]
    public void Saving_creates_the_folder_and_writes_utf8_without_a_mark_or_line_end()
    {
        string folder = Path.Combine(m_Dir, "a", "b");
        IOUtility.SaveFileSafe(folder, "note.txt", "天气\nfine");
        // Comparing raw bytes reveals a byte-order mark or an added line end, which reading the
        // file as text could hide.
        Assert.Equal("天气\nfine"u8.ToArray(), File.ReadAllBytes(Path.Combine(folder, "note.txt")));
        IOUtility.SaveFileSafe(folder, "note.txt", "x");
        Assert.Equal("x", File.ReadAllText(Path.Combine(folder, "note.txt")));
        Assert.Equal(["note.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_keeps_what_was_there_raises_the_failure_and_leaves_no_temporary_file()
    {
        string blocked = Path.Combine(m_Dir, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "keep"), "old");
        // the target is a folder: the move into place fails after the temporary file was written
        Assert.ThrowsAny<IOException>(() => IOUtility.SaveFileSafe(m_Dir, "blocked", "new"));
        Assert.Equal("old", File.ReadAllText(Path.Combine(blocked, "keep")));
        // GetFiles lists files and not folders, so "blocked" does not count and a leftover
        // temporary file would.
        Assert.Empty(Directory.GetFiles(m_Dir));
        // a sub-folder of the file name that does not exist fails at the open
        Assert.ThrowsAny<IOException>(() => IOUtility.SaveFileSafe(m_Dir, Path.Combine("missing", "x.txt"), "new"));
        Assert.DoesNotContain(Directory.GetFiles(m_Dir, "*", SearchOption.AllDirectories), f => !f.EndsWith("keep"));
    }

    [Fact]
    public void A_file_where_the_folder_should_be_is_raised()
    {
        Directory.CreateDirectory(m_Dir);
        string file = Path.Combine(m_Dir, "plain");
        File.WriteAllText(file, "");
        Assert.ThrowsAny<IOException>(() => IOUtility.SaveFileSafe(file, "x.txt", "x"));
        // A file of that name is not taken for an existing folder.
        Assert.ThrowsAny<IOException>(() => IOUtility.CreateDirectoryIfNotExists(file));
    }

    [Fact]
    public void Creating_a_folder_that_exists_changes_nothing()
    {
        string folder = Path.Combine(m_Dir, "x", "y");
        IOUtility.CreateDirectoryIfNotExists(folder);
        File.WriteAllText(Path.Combine(folder, "keep"), "k");
        IOUtility.CreateDirectoryIfNotExists(folder);
        Assert.True(File.Exists(Path.Combine(folder, "keep")));
    }
}
