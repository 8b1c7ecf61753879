/*
 * Checks that GameLog's ConsoleLevel filters the console only: of three lines logged at rising
 * levels, two reach the redirected console while the file and the log's kept lines still have the
 * info line.
 */
using Velmora.Engine;

namespace Velmora.Tests.Engine;

public class ConsoleLogTests
{
    [Fact]
    public void A_console_level_keeps_lower_lines_off_the_console_and_in_the_file_and_the_kept_lines()
    {
        var file = Path.Combine(Path.GetTempPath(), "velmora-console-" + Guid.NewGuid().ToString("N") + ".log");
        var (before, beforeError) = (Console.Out, Console.Error);
        var console = new StringWriter();
        try
        {
            Console.SetOut(console);
            Console.SetError(console);
            // The inner block disposes the log before its file is read back below.
            using (var log = new GameLog("quiet", toConsole: true, filePath: file) { ConsoleLevel = LogLevel.Warning })
            {
                log.Log("an info line 5d1e");
                log.LogWarning("a warning line 5d1e");
                log.LogError("an error line 5d1e");
                Assert.True(log.Contains("an info line 5d1e"));
            }
        }
        finally
        {
            Console.SetOut(before);
            Console.SetError(beforeError);
        }
        // Console output is shared by the whole process and other tests may write meanwhile, so
        // only lines carrying the marker are counted.
        var shown = console.ToString().Split('\n').Where(l => l.Contains("5d1e")).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains("warning: a warning line", shown[0]);
        Assert.Contains("error: an error line", shown[1]);
        var written = File.ReadAllLines(file);
        File.Delete(file);
        Assert.Equal(3, written.Count(l => l.Contains("5d1e")));
    }
}
