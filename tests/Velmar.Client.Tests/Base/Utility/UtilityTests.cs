using System.Numerics;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

public class TimeUtilityTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static IEnumerable<object[]> Stamps =>
    [
        [0L, new DateTime(1970, 1, 1, 0, 0, 0)],
        [-1000L, new DateTime(1969, 12, 31, 23, 59, 59)],
        [1_700_000_000_123L, new DateTime(2023, 11, 14, 22, 13, 20, 123)],
        [253_402_300_799_999L, new DateTime(9999, 12, 31, 23, 59, 59, 999)],
        [-62_135_596_800_000L, new DateTime(1, 1, 1)],
    ];

    [Theory]
    [MemberData(nameof(Stamps))]
    public void Time_stamps_and_date_times_convert_both_ways_without_a_time_zone(long stamp, DateTime calendar)
    {
        var d = TimeUtility.TimestampToDataTime(stamp);
        Assert.Equal(DateTimeKind.Local, d.Kind);
        Assert.Equal(calendar.Ticks, d.Ticks);
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(d));
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(DateTime.SpecifyKind(calendar, DateTimeKind.Utc)));
    }

    public static IEnumerable<object[]> Truncations =>
    [
        [Epoch.AddTicks(TimeSpan.TicksPerMillisecond / 2), 0L],
        [DateTime.SpecifyKind(Epoch.AddTicks(TimeSpan.TicksPerMillisecond * 3 / 2), DateTimeKind.Local), 1L],
        [Epoch.AddTicks(-TimeSpan.TicksPerMillisecond / 2), 0L],
        [Epoch.AddTicks(-TimeSpan.TicksPerMillisecond * 3 / 2), -1L],
    ];

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Date_times_give_whole_milliseconds_truncated_toward_zero(DateTime d, long stamp) =>
        Assert.Equal(stamp, TimeUtility.DataTimeToTimestamp(d));

    [Theory]
    [InlineData(253_402_300_800_000L)]
    [InlineData(-62_135_596_800_001L)]
    [InlineData(long.MaxValue)]
    public void Stamps_outside_the_calendar_are_a_range_error(long stamp) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtility.TimestampToDataTime(stamp));

    public static IEnumerable<object[]> Differences =>
    [
        [new TimeSpan(1, 2, 3, 4), "1D2H3M4S"],
        [TimeSpan.Zero, "0D0H0M0S"],
        [new TimeSpan(1234, 23, 59, 59, 999), "1234D23H59M59S"],
        [TimeSpan.FromMilliseconds(999), "0D0H0M0S"],
    ];

    [Theory]
    [MemberData(nameof(Differences))]
    public void Differences_are_absolute_and_ignore_kind_labels(TimeSpan span, string text)
    {
        var a = new DateTime(2024, 2, 28, 22, 0, 0, DateTimeKind.Local);
        var b = DateTime.SpecifyKind(a + span, DateTimeKind.Utc);
        Assert.Equal(text, TimeUtility.DateDiff(a, b));
        Assert.Equal(text, TimeUtility.DateDiff(b, a));
        Assert.Equal(span, TimeUtility.DateDiffByTimeSpan(a, b));
        Assert.Equal(span, TimeUtility.DateDiffByTimeSpan(b, a));
    }

    public static IEnumerable<object[]> Spans =>
    [
        [new TimeSpan(1, 5, 30, 0), "1d5h"],
        [new TimeSpan(0, 5, 30, 0), "5h30m"],
        [new TimeSpan(0, 0, 59, 59), "59m"],
        [TimeSpan.FromSeconds(30), "0m"],
        [new TimeSpan(0, 1, 0, 0), "1h0m"],
        [new TimeSpan(2, 0, 0, 1), "2d0h"],
        [TimeSpan.FromMinutes(-90), "-30m"],
        [TimeSpan.FromDays(-2), "0m"],
    ];

    [Theory]
    [MemberData(nameof(Spans))]
    public void Spans_read_in_their_two_largest_units(TimeSpan span, string text) =>
        Assert.Equal(text, TimeUtility.ConvertTimeSpanToString(span));

    [Fact]
    public void The_resource_pack_path_keeps_its_spelling() =>
        Assert.Equal("Assets/Game/Resouces/Pack", PathUtility.GAME_RESOURCE_PACK);
}

public class IOUtilityTests : IDisposable
{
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

public class SectorCheckUtilityTests
{
    private static readonly Vector3 Forward = new(0, 0, 1);

    public static IEnumerable<object[]> Cases =>
    [
        // centre, direction, radius, full angle, target, inside
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 3), true],
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 5), true],              // on the radius
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, 5.01f), false],
        [Vector3.Zero, Forward, 5f, 0f, new Vector3(0, 0, 2), true],               // on the edge of the angle
        [Vector3.Zero, Forward, 5f, 91f, new Vector3(1, 0, 1), true],
        [Vector3.Zero, Forward, 5f, 89f, new Vector3(1, 0, 1), false],
        [Vector3.Zero, Forward, 5f, 90f, new Vector3(0, 0, -1), false],            // behind
        [Vector3.Zero, Forward, 5f, 270f, new Vector3(1, 0, -0.5f), true],
        [new Vector3(10, 0, 0), Forward, 5f, 0f, new Vector3(10, 0, 0), true],      // at the centre, any angle
        [Vector3.Zero, Vector3.Zero, 5f, 0f, new Vector3(3, 4, 0), true],          // no direction: within the radius
        [Vector3.Zero, Vector3.Zero, 4.9f, 0f, new Vector3(3, 4, 0), false],
        [Vector3.Zero, new Vector3(0, 10, 0), 9f, 60f, new Vector3(0, 4, 0.1f), true], // the direction's length does not matter
        [Vector3.Zero, Forward, 5f, 92f, new Vector3(0, 3, 3), true],              // the height counts for the angle
        [Vector3.Zero, Forward, 5f, 88f, new Vector3(0, 3, 3), false],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Targets_are_inside_within_the_radius_and_half_the_angle(Vector3 centre, Vector3 direction, float radius, float angle, Vector3 target, bool inside) =>
        Assert.Equal(inside, SectorCheckUtility.IsInSector(centre, direction, radius, angle, target));
}

public class GameObjectExtTests
{
    [Fact]
    public void Setting_the_children_layer_reaches_every_descendant_but_not_the_object()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root") { Layer = 1 };
        var a = new SceneObject("A");
        var a1 = new SceneObject("A1");
        var b = new SceneObject("B");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        a1.SetActive(false);
        root.SetChildrenLayer(7);
        Assert.Equal([1, 7, 7, 7], root.SelfAndDescendants().Select(o => o.Layer));
        a1.SetChildrenLayer(9); // no children: nothing changes
        Assert.Equal([1, 7, 7, 7], root.SelfAndDescendants().Select(o => o.Layer));
    }
}

/// <summary>A Java class of the desktop bridge for the call extensions.</summary>
public sealed class JavaCallTarget
{
    public static readonly List<string> Calls = new();
    public static JavaCallTarget Create() { Calls.Add("create"); return new JavaCallTarget(); }
    public static JavaCallTarget Named(string name, int n) { Calls.Add($"named {name} {n}"); return new JavaCallTarget { Tag = name }; }
    public static void Fails() => throw new InvalidOperationException("boom");
    public string Tag = "";
    public void write(byte[] data) => Calls.Add($"write {Tag} {Convert.ToHexString(data)}");
}

public class JavaCallExtTests
{
    [Fact]
    public void The_extensions_call_through_the_bridge_and_raise_its_errors()
    {
        JavaCallTarget.Calls.Clear();
        JavaBridge.RegisterClass<JavaCallTarget>("com.velmar.test.Target");
        try
        {
            using var cls = new JavaClassHandle("com.velmar.test.Target");
            var plain = cls.CallStaticReturnJavaObject("Create")!;
            var named = cls.CallStaticReturnJavaObject("Named", "b", 2)!;
            Assert.IsType<JavaCallTarget>(plain.Target);
            Assert.Equal("b", ((JavaCallTarget)named.Target).Tag);
            named.CallByte("write", [0x01, 0xAB]);
            Assert.Equal(["create", "named b 2", "write b 01AB"], JavaCallTarget.Calls);
            Assert.Throws<JavaCallException>(() => cls.CallStaticReturnJavaObject("Fails"));
            Assert.Throws<JavaCallException>(() => cls.CallStaticReturnJavaObject("Missing", 1));
            Assert.Throws<JavaCallException>(() => named.CallByte("nothing", []));
        }
        finally { JavaBridge.UnregisterClass("com.velmar.test.Target"); }
    }
}

public class LanguageResultTests
{
    [Fact]
    public void The_result_factories_fill_the_records()
    {
        Assert.Equal(new I18NLanguageSwitchResult(true, false, null), I18NLanguageSwitchResult.Success());
        Assert.Equal(new I18NLanguageSwitchResult(false, false, "no pack"), I18NLanguageSwitchResult.Fail("no pack"));
        Assert.Equal(new I18NLanguageSwitchResult(false, true, "User cancel."), I18NLanguageSwitchResult.Cancel());
        Assert.Equal(new I18NLanguageDownloadCheckResult(true, false, 3, 4096, null), I18NLanguageDownloadCheckResult.Success(false, 3, 4096));
        Assert.Equal(new I18NLanguageDownloadCheckResult(false, true, 0, 0, "offline"), I18NLanguageDownloadCheckResult.Fail("offline"));
    }
}
