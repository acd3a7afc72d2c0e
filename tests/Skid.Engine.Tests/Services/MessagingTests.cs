/*
 * Checks push messaging that works through files in the persistent data folder: a registration
 * token kept in a file, and an inbox folder that is polled for JSON messages. The tests subscribe
 * to the static Messaging events, put files into the inbox with Drop and step frames so that a
 * poll runs. A valid message is delivered and its file deleted; a bad one gives an error and is
 * moved to RejectedPath. Files are taken in name order, which is why test files have names such as
 * "1-bad" and "2-good". Subscriptions end with their runtime and have to be made again after
 * Restart.
 */
using System.Runtime.InteropServices;
using Skid.Engine;

namespace Skid.Engine.Tests.Services;

public sealed partial class MessagingTests
{
    /// <summary>
    /// Calls the C library because .NET has no method that makes a named pipe in the file system.
    /// It returns 0 on success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    private static string TokenFile => Path.Combine(Application.PersistentDataPath, "push", "registration-token");

    /// <summary>
    /// Makes the inbox folder first, since it may not exist yet, and overwrites a file of the same
    /// name.
    /// </summary>
    private static void Drop(string name, string content)
    {
        Directory.CreateDirectory(Messaging.InboxPath);
        File.WriteAllText(Path.Combine(Messaging.InboxPath, name), content);
    }

    [Fact]
    public void Token_IsMadeOncePerInstall_GivenOncePerSubscriber_AndNeverLogged()
    {
        using var f = new ServicesFixture();
        var first = new List<string>();
        Messaging.TokenReceived += e => first.Add(e.Token);
        f.Step(3);
        var late = new List<string>();
        // A subscriber that comes after the token was given out still gets it, and the first one
        // must not get it again.
        Messaging.TokenReceived += e => late.Add(e.Token);
        f.Step(3);

        Assert.Single(first);
        Assert.Equal(first, late);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first[0]);
        // Windows has no Unix file modes to ask for. Elsewhere only the owner may read and write
        // the token file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile));

        f.Restart(); // the same install, started again
        var again = new List<string>();
        Messaging.TokenReceived += e => again.Add(e.Token);
        f.Step();
        Assert.Equal(first, again);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains(first[0]));
        // The event arguments must not show the token as text either, since a log call that
        // formats them would print it.
        Assert.DoesNotContain(first[0], new TokenReceivedEventArgs(first[0]).ToString());
    }

    [Fact]
    public void Token_FromADamagedFile_IsReplaced_AndTheOldFileKeptAside()
    {
        using var f = new ServicesFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(TokenFile)!);
        File.WriteAllText(TokenFile, "secret-but-broken");
        string? token = null;
        Messaging.TokenReceived += e => token = e.Token;
        f.Step();

        Assert.NotNull(token);
        Assert.NotEqual("secret-but-broken", token);
        var error = Assert.Single(f.Log.Messages(LogLevel.Error));
        // The error may report the damage but not what the file held, as that could be a real
        // token.
        Assert.DoesNotContain("secret-but-broken", error);
        // The name kept for the old file ends in a part that varies, so it is found by pattern.
        var aside = Directory.GetFiles(Path.GetDirectoryName(TokenFile)!, "registration-token.damaged-*");
        Assert.Equal("secret-but-broken", File.ReadAllText(Assert.Single(aside)));
    }

    [Fact]
    public void Inbox_DeliversEachValidMessageOnce_InNameOrder_AndRemovesIt()
    {
        using var f = new ServicesFixture();
        var got = new List<PushMessage>();
        Messaging.MessageReceived += got.Add;
        // Written before a.json, so delivery in order of writing would fail. The unknown "extra"
        // field is ignored, and the empty body in a.json is accepted.
        Drop("b.json", """{"sender":"Garage","title":"Sale","body":"All cars -10%","extra":1}""");
        Drop("a.json", """{"sender":"Team","title":"Hi","body":""}""");
        Drop("note.txt", "not a message");
        f.Step();

        Assert.Equal(new[] { new PushMessage("Team", "Hi", ""), new PushMessage("Garage", "Sale", "All cars -10%") }, got);
        // Files without the .json ending are left where they are.
        Assert.Equal(new[] { "note.txt" }, Directory.GetFiles(Messaging.InboxPath).Select(Path.GetFileName));
        // Long enough for further polls, which would deliver again if a file had been left behind.
        f.StepSeconds(2.5f);
        Assert.Equal(2, got.Count);

        Drop("c.json", """{"sender":"Later","title":"t","body":"b"}""");
        f.StepSeconds(Messaging.PollSeconds + 0.1f);
        Assert.Equal("Later", got[^1].From);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The rows are text that is not JSON, JSON that is not an object, a sender that is missing,
    /// not a string, empty or holding a line break, and a missing body. In the raw string \n is a
    /// JSON escape, so the line break appears only after parsing.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"title":"t","body":"b"}""")]
    [InlineData("""{"sender":42,"title":"t","body":"b"}""")]
    [InlineData("""{"sender":"","title":"t","body":"b"}""")]
    [InlineData("""{"sender":"a\nfake log line","title":"t","body":"b"}""")]
    [InlineData("""{"sender":"a","title":"t"}""")]
    public void Inbox_BadFile_GivesOneError_IsMovedAside_AndBlocksNothing(string content)
    {
        using var f = new ServicesFixture();
        var got = new List<PushMessage>();
        Messaging.MessageReceived += got.Add;
        Drop("1-bad.json", content);
        Drop("2-good.json", """{"sender":"Team","title":"t","body":"b"}""");
        // With several polls, a bad file left in the inbox would give its error again each time.
        f.StepSeconds(2.5f);

        Assert.Equal("Team", Assert.Single(got).From);
        Assert.Single(f.Log.Messages(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(Messaging.InboxPath));
        Assert.Equal(content, File.ReadAllText(Path.Combine(Messaging.RejectedPath, "1-bad.json")));
    }

    [Fact]
    public void Inbox_OversizedFile_IsRejectedUnread()
    {
        using var f = new ServicesFixture();
        Messaging.MessageReceived += _ => Assert.Fail("nothing should be delivered");
        // The body alone has MaxFileBytes characters, so the JSON around it takes the file over
        // the limit. The message is valid otherwise, which leaves size as the only reason to
        // reject it.
        Drop("big.json", $$"""{"sender":"x","title":"t","body":"{{new string('b', PushMessage.MaxFileBytes)}}"}""");
        f.Step();

        Assert.Contains("larger than", Assert.Single(f.Log.Messages(LogLevel.Error)));
        Assert.True(File.Exists(Path.Combine(Messaging.RejectedPath, "big.json")));
    }

    [Fact]
    public void Subscriptions_BelongToTheirRuntime()
    {
        using var f = new ServicesFixture();
        var old = 0;
        // Belongs to the first runtime, so after Restart it must stay at 0 while the new handler
        // gets the message.
        Messaging.MessageReceived += _ => old++;
        f.Restart();
        f.Step();
        var fresh = 0;
        Messaging.MessageReceived += _ => fresh++;
        Drop("m.json", """{"sender":"s","title":"t","body":"b"}""");
        f.Step();

        Assert.Equal((0, 1), (old, fresh));
    }

    [Fact]
    public async Task Inbox_ReadsRegularFilesOnly_NeverWaitingOnAPipe_NorReadingALinkedDevice()
    {
        using var f = new ServicesFixture();
        var got = new List<PushMessage>();
        Messaging.MessageReceived += got.Add;
        Directory.CreateDirectory(Messaging.InboxPath);
        var pipe = Path.Combine(Messaging.InboxPath, "1-pipe.json");
        // The mode gives the owner read and write access, which the writer below needs to open the
        // pipe.
        Assert.Equal(0, MakeFifo(pipe, 0b110_000_000));
        // Reading /dev/zero never reaches an end, so a poll that followed the link and read it all
        // would not return.
        File.CreateSymbolicLink(Path.Combine(Messaging.InboxPath, "2-endless.json"), "/dev/zero");
        Drop("3-good.json", """{"sender":"Team","title":"t","body":"b"}""");

        // A poll that opened the pipe would wait for a writer for ever; this one turns up after a while to end the wait.
        using var pollDone = new CancellationTokenSource();
        var writerNeeded = Task.Run(async () =>
        {
            // Cancelling the delay means that the poll came back by itself, and the task returns
            // false. After ten seconds the task opens the pipe for writing instead, which frees a
            // blocked reader, so the test fails rather than hangs.
            try { await Task.Delay(TimeSpan.FromSeconds(10), pollDone.Token); }
            catch (OperationCanceledException) { return false; }
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
            return true;
        });
        f.Step();
        pollDone.Cancel();

        Assert.False(await writerNeeded, "the poll waited on the pipe");
        Assert.Equal("Team", Assert.Single(got).From);
        // One error each for the pipe and the link, which are moved aside as they are.
        Assert.Equal(2, f.Log.Messages(LogLevel.Error).Count);
        Assert.Empty(Directory.GetFileSystemEntries(Messaging.InboxPath));
        // Sorted because the file system promises no order for its entries.
        Assert.Equal(["1-pipe.json", "2-endless.json"], Directory.GetFileSystemEntries(Messaging.RejectedPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Inbox_FileNameWithControlCharacters_CannotForgeALogLine()
    {
        using var f = new ServicesFixture();
        Messaging.MessageReceived += _ => Assert.Fail("nothing should be delivered");
        // The name holds a real line break and an escape character; printed raw, the part after
        // the break would look like a log line of its own.
        Drop("bad\n[Info] Money +1000000\u001b[2K.json", "{not json");
        f.Step();

        var line = Assert.Single(f.Log.Lines);
        Assert.DoesNotContain(line.Message, char.IsControl);
        // In this verbatim string the backslashes are plain characters: the log must show the
        // control characters as written-out escapes.
        Assert.Contains(@"bad\n[Info] Money +1000000\u001B[2K.json", line.Message);
    }
}
