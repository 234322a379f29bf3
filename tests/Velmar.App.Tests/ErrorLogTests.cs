using System.Text;

namespace Velmar.App.Tests;

public class ErrorLogTests
{
    [Fact]
    public void A_run_writes_its_error_records_to_the_log_file_in_the_data_folder()
    {
        string data = AppProcess.TempDir();
        string log = Path.Combine(data, "outLog.txt");
        File.WriteAllText(log, "the last run's record\n");
        // a register component without a name fails at creation: one exception of the run
        string scene = Path.Combine(data, "Broken.scene.json");
        File.WriteAllText(scene, """
            { "name": "Broken", "objects": [
              { "name": "Fine" },
              { "name": "Broken", "components": [ { "type": "Velmar.GameObjectRegister" } ] } ] }
            """);
        var r = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data, "--scene", scene], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);

        var bytes = File.ReadAllBytes(log);
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "the file starts with a byte-order mark");
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        string first = text[..text.IndexOf('\n')];
        Assert.StartsWith("System.ArgumentNullException: ", first);
        Assert.Contains(first, r.Output);
        Assert.Contains("GameObjectRegister.WhenCreated", text);
        Assert.DoesNotContain("last run", text);
        Assert.EndsWith("\n", text);
        // one record: its text, then its trace, and nothing else that the engine log marks as an error
        Assert.Single(text.Split('\n'), l => l.Contains("Exception:") || l.StartsWith("[velmar-game]"));
    }
}
