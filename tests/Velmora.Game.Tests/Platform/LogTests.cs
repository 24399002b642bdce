/*
 * Pins down how the log hides secrets and limits its size on disk. The scrub theories call
 * Log.Scrub on single lines and compare the result with the value to hide and the text to keep.
 * The other tests write through a profile log or a FileLogSink into a temporary folder, then read
 * back the file and its ".1" predecessor.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class LogTests
{
    // Each line carries the secret "s3cr3t value"-like text; after scrubbing none of the secret may
    // remain and everything that is not secret must.
    [Theory]
    // Field lists as the transport writes them on a failure: "key : value; error".
    [InlineData("password : hunter 2!; HTTP/1.1 500", "hunter 2!", "HTTP/1.1 500")]
    [InlineData("new_password : n3w; timeout", "n3w", "timeout")]
    [InlineData("accesstoken : abc.def-ghi; Connection refused", "abc.def-ghi", "Connection refused")]
    [InlineData("notificationToken : fcm:XYZ123; error", "XYZ123", "error")]
    [InlineData("rtype : login; ok", null, "rtype : login; ok")]
    // A field list written as key/value pairs.
    [InlineData("[rtype, login], [password, p, w; d], [email, a@b.c]", "p, w; d", "[email, a@b.c]")]
    // JSON, plain and escaped inside a JSON string.
    [InlineData("{\"access_token\":\"t0k\\\"en x\",\"id\":7}", "t0k\\\"en x", "\"id\":7")]
    [InlineData("{\"access_token\" : \"abc\", \"first_name\":\"Ann\"}", "abc", "\"first_name\":\"Ann\"")]
    [InlineData("reply {\\\"access_token\\\":\\\"q9w8 e7\\\",\\\"id\\\":3}", "q9w8 e7", "\\\"id\\\":3")]
    [InlineData("{\"token\": 123456, \"ok\": true}", "123456", "\"ok\": true")]
    // Query strings and form bodies.
    [InlineData("GET /api/x.php?accesstoken=a%20b&userid=7", "a%20b", "&userid=7")]
    [InlineData("body rtype=login&password=p%40ss&email=x", "p%40ss", "&email=x")]
    [InlineData("current_password=old1 new_password=new2", "old1", "new_password=")]
    [InlineData("Password=UPPER", "UPPER", "Password=")]
    public void Scrub_keeps_secrets_out_of_field_lists_json_and_query_strings(string line, string? secret, string kept)
    {
        var scrubbed = Log.Scrub(line);

        // A row with a null secret holds nothing to hide, so the line must come back unchanged, as
        // "rtype : login; ok" does.
        if (secret != null)
        {
            Assert.DoesNotContain(secret, scrubbed);
            Assert.Contains(Log.Mask, scrubbed);
        }
        else Assert.Equal(line, scrubbed);
        Assert.Contains(kept, scrubbed);
        // A row names one secret, but "current_password=old1 new_password=new2" holds two. This
        // checks the second value, while kept checks that its key survives.
        Assert.DoesNotContain("new2", scrubbed);
    }

    /// <summary>
    /// Here the telling words are prose, a value or part of a longer word, with no secret following
    /// them. In "rtype : changePassword" the word is itself the value, so masking it would lose
    /// useful text.
    /// </summary>
    [Theory]
    [InlineData("Please enter your password")]
    [InlineData("rtype : changePassword; HTTP/1.1 500")]
    [InlineData("received_registration_token")]
    public void Scrub_leaves_lines_without_a_secret_value_alone(string line) => Assert.Equal(line, Log.Scrub(line));

    sealed class BrokenSink : ILogSink
    {
        public void Write(string line) => throw new IOException("disk full");
    }

    [Fact]
    public void Profile_log_writes_scrubbed_lines_to_the_profile_file_and_a_failing_sink_never_throws()
    {
        using var dir = new TempFolder();
        string text;
        // The log is disposed at the end of this block, before the file is read.
        using (var log = Log.ForProfile(dir.Path, console: false))
        {
            // This sink throws on each line, so the test fails if its IOException escapes Info or
            // Error, or keeps the line from the file.
            log.AddSink(new BrokenSink());
            log.Info("rtype : login");
            log.Error("password : hunter2; HTTP/1.1 500");
        }
        text = File.ReadAllText(dir[Log.LogFileName]);

        Assert.Contains("rtype : login", text);
        Assert.Contains("ERROR password : " + Log.Mask + "; HTTP/1.1 500", text);
        Assert.DoesNotContain("hunter2", text);
    }

    [Fact]
    public void Profile_log_starts_a_new_file_when_the_old_one_is_large()
    {
        using var dir = new TempFolder();
        // The old file is exactly RollOverBytes long, which tests the boundary: reaching the limit
        // is enough to roll over.
        File.WriteAllBytes(dir[Log.LogFileName], new byte[Log.RollOverBytes]);

        using (var log = Log.ForProfile(dir.Path, console: false)) log.Info("fresh");

        Assert.Equal(Log.RollOverBytes, new FileInfo(dir[Log.LogFileName + ".1"]).Length);
        Assert.EndsWith("fresh\n", File.ReadAllText(dir[Log.LogFileName]));
    }

    [Fact]
    public void A_running_log_rolls_over_by_size_and_stays_bounded()
    {
        using var dir = new TempFolder();
        var path = dir[Log.LogFileName];
        // A line is about 110 bytes, so 1000 of them cross the 10,000 byte limit around ten times.
        using (var sink = new FileLogSink(path, rollOverBytes: 10_000))
            for (var i = 0; i < 1000; i++) sink.Write($"line {i} " + new string('x', 100));

        // The 200 bytes of slack leave room for the one line that carries a file past its limit.
        Assert.True(new FileInfo(path).Length < 10_200);
        Assert.True(new FileInfo(path + ".1").Length is >= 10_000 and < 10_200);
        Assert.Contains("line 999 ", File.ReadAllText(path));
    }
}
