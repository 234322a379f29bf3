/*
 * Checks how IOUtility saves text files and creates folders, against the real file system. Each
 * test works below its own temporary folder, which Dispose removes with everything in it. The save
 * tests look at three things together: the content at the target, what must survive (old files,
 * permission bits, links), and the absence of leftover temporary files. The permission and link
 * tests use Unix file modes and are marked as unsupported on Windows.
 */
using System.Runtime.Versioning;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class IOUtilityTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. Tests that need it create it themselves, so that
    /// others can check that saving creates it, and Dispose has to ask whether it exists.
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
        // Neither "a" nor "b" exists yet, nor does their parent, so the save has to create the
        // whole chain.
        IOUtility.SaveFileSafe(folder, "note.txt", "天气\nfine");
        // Compares raw bytes, because reading as text would hide a byte-order mark. The line feed
        // inside the text must stay a single byte too.
        Assert.Equal("天气\nfine"u8.ToArray(), File.ReadAllBytes(Path.Combine(folder, "note.txt")));
        // The second text is shorter than the first, so writing over the old bytes without cutting
        // the file would leave a tail.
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
        // Lists the top level only, where "blocked" is a folder and does not count; a file found
        // here would be a leftover temporary one.
        Assert.Empty(Directory.GetFiles(m_Dir));
        // a sub-folder of the file name that does not exist fails at the open
        Assert.ThrowsAny<IOException>(() => IOUtility.SaveFileSafe(m_Dir, Path.Combine("missing", "x.txt"), "new"));
        Assert.DoesNotContain(Directory.GetFiles(m_Dir, "*", SearchOption.AllDirectories), f => !f.EndsWith("keep"));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute)]
    [UnsupportedOSPlatform("windows")]
    public void The_new_file_keeps_the_permission_bits_of_the_one_it_replaces(UnixFileMode mode)
    {
        Directory.CreateDirectory(m_Dir);
        string file = Path.Combine(m_Dir, "secret.json");
        File.WriteAllText(file, "old");
        // Set after creation, because the process's umask trims the mode of a new file: 0664 under
        // a umask of 022 would become 0644. The save has to restore the bits despite that.
        File.SetUnixFileMode(file, mode);
        IOUtility.SaveFileSafe(m_Dir, "secret.json", "new");
        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal(mode, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// The data is static while the folder belongs to a test instance, so absolute targets carry
    /// {dir}, which the test replaces with its folder.
    /// </summary>
    public static TheoryData<string, string[]> Links => new()
    {
        // link name, then each link's target in turn (relative to the link's folder), the last one the file
        { "same folder", ["data.json"] },
        { "other folder", ["../real/data.json"] },
        { "absolute", ["{dir}/real/data.json"] },
        { "chain of links", ["middle.json", "../real/data.json"] },
        { "dangling", ["../real/missing.json"] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    [UnsupportedOSPlatform("windows")]
    public void A_link_stays_a_link_and_the_file_it_points_to_is_replaced(string how, string[] chain)
    {
        string links = Path.Combine(m_Dir, "links"), real = Path.Combine(m_Dir, "real");
        Directory.CreateDirectory(links);
        Directory.CreateDirectory(real);
        // A relative target counts from the folder of the link, not from the working directory.
        // Path.Combine drops the first part when the second is absolute, so both kinds work.
        string Resolve(string from, string to) => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(from)!, to.Replace("{dir}", m_Dir)));
        // the link "settings.json" and the links of the chain all sit in "links"
        string link = Path.Combine(links, "settings.json"), at = link;
        var made = new List<string>();
        // Each step makes a link and moves on to where it points. For the chain, settings.json
        // points to middle.json, which points to ../real/data.json; "made" then holds both links
        // and "at" ends on the real file.
        foreach (string step in chain)
        {
            // A symbolic link can be made before its target exists, which lets the chain be built
            // from the front and the dangling case be left without a file.
            File.CreateSymbolicLink(at, step.Replace("{dir}", m_Dir));
            made.Add(at);
            at = Resolve(at, step);
        }
        string file = at;
        bool existed = how != "dangling";
        if (existed)
        {
            File.WriteAllText(file, "old");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        IOUtility.SaveFileSafe(links, "settings.json", "new");

        // LinkTarget is null for an ordinary file, so this fails if the save moved its new file
        // over a link.
        Assert.All(made, l => Assert.NotNull(new FileInfo(l).LinkTarget));
        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal("new", File.ReadAllText(link));
        if (existed) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // the links and the file, and no temporary file beside either
        Assert.Equal(made.Append(file).Order(), Directory.GetFiles(m_Dir, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void A_file_where_the_folder_should_be_is_raised()
    {
        Directory.CreateDirectory(m_Dir);
        string file = Path.Combine(m_Dir, "plain");
        File.WriteAllText(file, "");
        // Both calls must raise the failure and not take the existing path for a folder that is
        // already there.
        Assert.ThrowsAny<IOException>(() => IOUtility.SaveFileSafe(file, "x.txt", "x"));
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
