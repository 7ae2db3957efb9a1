/*
 * Checks that logging to a disposed file sink drops the line quietly, in a temporary folder
 * removed at the end.
 */
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine.Tests.Diagnostics;

public class FileLogSinkTests
{
    [Fact]
    public void A_line_logged_after_the_file_closed_is_dropped_not_thrown()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("countersteer-log-").FullName, "countersteer.log");
        var sink = new FileLogSink(path);
        var log = new Logger();
        log.AddSink(sink);
        log.Info("first");
        // Closes the file so it can be read back; the sink stays registered with the logger.
        sink.Dispose();

        log.Error("after the run");

        Assert.Single(File.ReadAllLines(path), l => l.EndsWith(" first", StringComparison.Ordinal));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
