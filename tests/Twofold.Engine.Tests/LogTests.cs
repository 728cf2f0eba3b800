using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class LogTests
{
    [Theory]
    // a warning with a stack trace after it: the console gets the words and where the trace is
    [InlineData(true, "saved deck not restored: bad\n   at A.B()\n   at C.D()", "warning: saved deck not restored: bad (the stack trace is in {file})")]
    [InlineData(true, "no font found; looked in:\n  /usr/share/fonts\n  ~/.fonts", "warning: no font found; looked in:\n  /usr/share/fonts\n  ~/.fonts")]
    [InlineData(true, "one line", "warning: one line")]
    [InlineData(true, "cannot write: denied\n\tat A.B()", "warning: cannot write: denied (the stack trace is in {file})")]
    // a line that starts with "at" unindented is the message's own
    [InlineData(true, "kept the deck\nat noon", "warning: kept the deck\nat noon")]
    // with no log file to point to, the console gets all of it
    [InlineData(false, "saved deck not restored: bad\n   at A.B()", "warning: saved deck not restored: bad\n   at A.B()")]
    public void A_stack_trace_stays_off_the_console_when_the_log_file_keeps_it(bool withFile, string message, string console)
    {
        var dir = Directory.CreateTempSubdirectory("twofold-log-").FullName;
        try
        {
            var file = Path.Combine(dir, "twofold.log");
            var said = new StringWriter();
            var log = new Log { Console = said };
            if (withFile) log.OpenFile(file);

            log.Warning(message);
            log.CloseFile();

            Assert.Equal(console.Replace("{file}", file), said.ToString().TrimEnd().ReplaceLineEndings("\n"));
            Assert.Equal(message, Assert.Single(log.Warnings));
            if (withFile) Assert.Equal("warning: " + message, File.ReadAllText(file).TrimEnd().ReplaceLineEndings("\n"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_capture_keeps_the_last_lines_in_order_within_its_limit()
    {
        var log = new Log { EchoToConsole = false, CaptureLimit = 100 };
        string Lines() => string.Join(",", log.Captured.Select(e => e.Message));
        // past its first room and past the limit, the oldest go first
        for (var i = 0; i < 150; i++) log.Debug(i.ToString());
        Assert.Equal(string.Join(",", Enumerable.Range(50, 100)), Lines());
        log.CaptureLimit = 3;
        log.Warning("w");
        Assert.Equal("148,149,w", Lines());
        Assert.Equal(new[] { "w" }, log.Warnings);
        log.ClearCapture();
        log.Debug("a");
        log.Debug("b");
        Assert.Equal("a,b", Lines());
    }
}
