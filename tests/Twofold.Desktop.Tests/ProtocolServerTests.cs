/*
 * Holds the headless protocol server to one scripted conversation of JSON lines, run twice: in
 * process through Serve, with string readers and writers, and against the built twofold.dll
 * through its standard streams. Both runs hand their replies to CheckReplies, which pairs them by
 * position with the requests that are not blank. The order of the script matters, since its
 * expected frame numbers build on the requests before them. The remaining tests cover input that
 * ends without a quit, streams that throw and a line over the length limit.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public class ProtocolServerTests
{
    // One conversation: each request and what its reply must hold. A blank line gets no reply.
    private static readonly (string Request, bool Ok, string Holds)[] Conversation =
    {
        ("{\"cmd\": \"frames\", \"n\": 5", false, "malformed JSON"),
        ("[1, 2]", false, "expected a JSON object"),
        ("{\"n\": 5}", false, "missing \\\"cmd\\\""),
        ("{\"cmd\": \"fly\"}", false, "unknown command 'fly'"),
        ("{\"cmd\": \"frames\", \"n\": \"five\"}", false, "\\\"n\\\" must be a whole number"),
        ("{\"cmd\": \"frames\", \"n\": -1}", false, "\\\"n\\\" must be from 0"),
        ("{\"cmd\": \"pointer\", \"phase\": \"sideways\", \"x\": 0, \"y\": 0}", false, "\\\"phase\\\" must be"),
        ("{\"cmd\": \"pointer\", \"phase\": \"down\"}", false, "missing \\\"x\\\""),
        ("{\"cmd\": \"state\", \"cmd\": \"quit\"}", false, "\"ok\":false"),
        ("{\"cmd\": \"frames\", \"n\": 1, \"set\": {\"a\": 1, \"a\": 2}}", false, "malformed JSON"), // a key given twice deeper down
        ("{\"cmd\":\"\\ud800\"}", false, "lone surrogate"),
        ("{\"cmd\":\"state\",\"deep\":[{\"\\udc00\":1}]}", false, "lone surrogate"),
        ("", true, ""),
        ("{\"cmd\": \"state\"}", true, "\"scene\":\"Game\",\"frame\":0"),
        ("{\"cmd\": \"frames\", \"n\": 5}", true, "\"frame\":5"),
        ("{\"cmd\": \"pointer\", \"phase\": \"down\", \"x\": 0, \"y\": -8.6}", true, "\"ok\":true"),
        ("{\"cmd\": \"frames\"}", true, "\"frame\":6"),
        ("{\"cmd\": \"state\"}", true, "\"frame\":6"),
        ("{\"cmd\": \"quit\"}", true, "\"ok\":true"),
    };

    // sent after "quit", and never read
    private const string AfterQuit = "{\"cmd\": \"state\"}";

    /// <summary>
    /// Replies are matched to requests by position. Blank requests are dropped first, and the
    /// counts are compared before any indexing, so a missing or extra reply fails there and not as
    /// a confusing mismatch further on.
    /// </summary>
    private static void CheckReplies(IReadOnlyList<string> replies)
    {
        var expected = Conversation.Where(c => c.Request.Length > 0).ToArray();
        Assert.Equal(expected.Length, replies.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var (request, ok, holds) = expected[i];
            var reply = JsonNode.Parse(replies[i]) as JsonObject;
            Assert.NotNull(reply);
            Assert.True(ok == (bool)reply!["ok"]!, $"{request} -> {replies[i]}");
            // A refusal must give its reason as a JSON string. The cast yields null when the key
            // is absent, and IsType rejects null.
            if (!ok) Assert.IsType<string>((string?)reply["error"]);
            // The text is sought in the raw line, not in the parsed node, so quotes inside an
            // error message are expected in their escaped form, as the script spells them.
            Assert.Contains(holds, replies[i]);
            // Apostrophes, as in unknown command 'fly', must go out as themselves, not in the
            // escaped form that System.Text.Json writes by default.
            Assert.DoesNotContain("\\u0027", replies[i]);
        }
    }

    // Runs the server in process on the "Game" scene over the given input.
    private static (int Code, string Output, HeadlessHost Host) Serve(string input)
    {
        // Each call has its own data folder, deleted before the host is handed back, so callers
        // should only look at the host's state in memory.
        var dir = Directory.CreateTempSubdirectory("twofold-protocol-").FullName;
        try
        {
            var options = new RuntimeOptions { DataDirectory = dir, Log = new Log { EchoToConsole = false } };
            var host = new HeadlessHost(options, rt => GameApp.Boot(rt));
            var output = new StringWriter();
            var code = new ProtocolServer(host, new StringReader(input), output).Run();
            return (code, output.ToString(), host);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void InProcessEveryLineGetsItsReplyInOrder()
    {
        // The request after "quit" is a complete line of its own. Were it answered, the count in
        // CheckReplies would be one too high.
        var (code, output, host) = Serve(string.Join("\n", Conversation.Select(c => c.Request).Append(AfterQuit)) + "\n");
        Assert.Equal(0, code);
        CheckReplies(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(host.Runtime.IsShutDown);
    }

    [Fact]
    public void EndOfInputEndsTheServerThroughTheQuitPath()
    {
        // The request has no line break after it: the last line must be answered even when the
        // input ends right there.
        var (code, output, host) = Serve("{\"cmd\":\"frames\",\"n\":2}");
        Assert.Equal(0, code);
        Assert.Equal("{\"ok\":true,\"frame\":2}", output.Trim());
        Assert.True(host.Runtime.IsShutDown);
    }

    private sealed class BrokenReader : TextReader
    {
        /// <summary>
        /// The base class's ReadLine and its buffered Read both come down to this method, so
        /// overriding it alone makes either way of reading fail.
        /// </summary>
        public override int Read() => throw new IOException("input gone");
    }

    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// The base class sends strings and whole lines through this overload, one character at a
        /// time, so the first character of a reply already throws.
        /// </summary>
        public override void Write(char value) => throw new IOException("nobody reads");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStreamThatFailsEndsTheSessionThroughTheQuitPath(bool brokenInput)
    {
        var dir = Directory.CreateTempSubdirectory("twofold-protocol-").FullName;
        try
        {
            var log = new Log { EchoToConsole = false };
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Log = log }, rt => GameApp.Boot(rt));
            // Only one side fails in each case. The broken writer gets two valid requests, so
            // there is a reply to fail on and a further request waiting when it does.
            TextReader input = brokenInput ? new BrokenReader() : new StringReader("{\"cmd\":\"state\"}\n{\"cmd\":\"state\"}\n");
            TextWriter output = brokenInput ? new StringWriter() : new BrokenWriter();

            Assert.Equal(0, new ProtocolServer(host, input, output).Run());
            Assert.True(host.Runtime.IsShutDown);
            // The failure must be logged exactly once, so a session that went on to the second
            // request and failed again would not pass.
            Assert.Single(log.Warnings, w => w.Contains(brokenInput ? "input gone" : "nobody reads"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ALineTooLongIsRefusedAndTheNextOneAnswered()
    {
        // The padding alone is MaxLineLength characters and the JSON around it adds 24, which puts
        // the line over the limit while it stays well formed.
        var huge = "{\"cmd\":\"state\",\"pad\":\"" + new string('x', ProtocolServer.MaxLineLength) + "\"}";
        var (code, output, _) = Serve(huge + "\r\n{\"cmd\":\"state\"}\r\n");
        Assert.Equal(0, code);
        var replies = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two replies for two lines: the tail of the long line must not be taken for a request of
        // its own.
        Assert.Equal(2, replies.Length);
        Assert.Equal("{\"ok\":false,\"error\":\"line too long\"}", replies[0].TrimEnd());
        Assert.StartsWith("{\"ok\":true,\"scene\":\"Game\"", replies[1]);
    }

    [Fact]
    public async Task TheBuiltExecutableAnswersLineByLineAndExitsCleanly()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "twofold.dll");
        Assert.True(File.Exists(exe), exe);
        var dir = Directory.CreateTempSubdirectory("twofold-protocol-").FullName;
        // The dotnet command line sets this variable to the host it runs under, so the child uses
        // the same one; otherwise dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--headless", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Standard error is drained from the start, because a full pipe would block the child. The
        // text becomes the message if the exit code is wrong.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var replies = new List<string>();
            foreach (var (request, _, _) in Conversation)
            {
                process.StandardInput.WriteLine(request);
                process.StandardInput.Flush();
                if (request.Length == 0) continue;
                // one reply per request, before the next is sent: the process keeps answering
                string? reply;
                try { reply = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
                catch (TimeoutException) { throw new TimeoutException($"no reply to {request}"); }
                // Null means the process closed its output. Leaving the loop lets the exit code
                // check report what it wrote to standard error, and CheckReplies catch the missing
                // replies.
                if (reply is null) break;
                replies.Add(reply);
            }
            try { process.StandardInput.WriteLine(AfterQuit); process.StandardInput.Close(); }
            catch (IOException) { } // the process may have gone already
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(0 == process.ExitCode, await errors);
            CheckReplies(replies);
            Assert.Equal("", await process.StandardOutput.ReadToEndAsync()); // standard output carries the protocol only
        }
        finally
        {
            // A failed check or a timeout can leave the process running, so it is killed before
            // its data folder is deleted.
            if (!process.HasExited) process.Kill();
            Directory.Delete(dir, recursive: true);
        }
    }
}
