namespace Skid.Engine;

/// <summary>
/// The push-messaging layer. <see cref="TokenReceived"/> hands each new subscriber the install's registration
/// token once, on the next frame. <see cref="MessageReceived"/> delivers the messages dropped into the inbox
/// folder (<see cref="InboxPath"/>, files ending in ".json"; write them under another name and rename them
/// there): the inbox is read every <see cref="PollSeconds"/> of real time, each valid file is delivered and then
/// removed, a bad file gives one error line and is moved to <see cref="RejectedPath"/>. Handlers run on the main
/// thread in subscription order. Subscriptions belong to the current runtime; a fresh runtime starts with none.
/// </summary>
public static class Messaging
{
    public const float PollSeconds = 1f;

    public static string InboxPath => Path.Combine(Application.PersistentDataPath, "push", "inbox");
    public static string RejectedPath => Path.Combine(Application.PersistentDataPath, "push", "rejected");

    public static event Action<TokenReceivedEventArgs> TokenReceived
    {
        add => Hub.AddTokenHandler(value);
        remove => Hub.TokenHandlers.Remove(value);
    }

    public static event Action<PushMessage> MessageReceived
    {
        add => Hub.AddMessageHandler(value);
        remove => Hub.MessageHandlers.Remove(value);
    }

    /// <summary>Reads the inbox now instead of at the next poll (tools, tests).</summary>
    public static void PollInbox() => Hub.PollInbox();

    internal static MessagingHub Hub => EngineRuntime.Current.Get<MessagingHub>();
}

/// <summary>The subscriptions and inbox state of one runtime. From the first subscription on, the messaging
/// phase of each frame hands waiting subscribers the token, and every <see cref="Messaging.PollSeconds"/> of
/// real time it reads the inbox.</summary>
internal sealed class MessagingHub : IFrameSubsystem
{
    public readonly List<Action<TokenReceivedEventArgs>> TokenHandlers = new();
    public readonly List<Action<PushMessage>> MessageHandlers = new();
    private readonly List<Action<TokenReceivedEventArgs>> _awaitingToken = new();
    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);
    private bool _running;
    private float _untilPoll;
    private string? _token;

    public FramePhase Phase => FramePhase.Messaging;

    public void AddTokenHandler(Action<TokenReceivedEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        TokenHandlers.Add(handler);
        _awaitingToken.Add(handler);
        _running = true;
    }

    public void AddMessageHandler(Action<PushMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        MessageHandlers.Add(handler);
        _running = true;
    }

    public void Step(TimeState time)
    {
        if (!_running) return;
        DeliverToken();
        _untilPoll -= time.UnscaledDeltaTime;
        if (_untilPoll > 0) return;
        _untilPoll = Messaging.PollSeconds;
        PollInbox();
    }

    public void DeliverToken()
    {
        if (_awaitingToken.Count == 0) return;
        _token ??= RegistrationToken.LoadOrCreate();
        var args = new TokenReceivedEventArgs(_token);
        var waiting = _awaitingToken.ToArray();
        _awaitingToken.Clear();
        foreach (var handler in waiting)
            if (TokenHandlers.Contains(handler)) Call(handler, args);
    }

    public void PollInbox()
    {
        string[] files;
        try
        {
            Directory.CreateDirectory(Messaging.InboxPath);
            files = Directory.GetFiles(Messaging.InboxPath, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // an unreachable inbox simply has no messages
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (_stuck.Contains(file)) continue;
            ReadOne(file);
        }
    }

    private void ReadOne(string file)
    {
        var name = Log.Printable(Path.GetFileName(file));
        string text;
        try
        {
            // Only regular files: a link could lead to an endless device, and opening a pipe waits for a writer.
            // Pipes, sockets and devices report no length, and an empty file holds no message either.
            var info = new FileInfo(file);
            if (!info.Exists) return;
            if (info.LinkTarget is not null || info.Length == 0)
            {
                Reject(file, info.LinkTarget is not null ? "a link, not a regular file" : "empty or not a regular file");
                return;
            }
            if (!TryReadBounded(file, out text))
            {
                Reject(file, $"larger than {PushMessage.MaxFileBytes} bytes");
                return;
            }
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stuck.Add(file);
            Log.Error($"[Push] Cannot read the message file {name}: {Log.Printable(e.Message)}");
            return;
        }
        var message = PushMessage.Parse(text, out var error);
        if (message is null)
        {
            Reject(file, error!);
            return;
        }
        foreach (var handler in MessageHandlers.ToArray()) Call(handler, message);
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stuck.Add(file); // delivered once; never again
            Log.Error($"[Push] Cannot remove the delivered message file {name}: {Log.Printable(e.Message)}");
        }
    }

    /// <summary>Reads at most one byte past the size limit, so a file that grows while it is read costs no more.</summary>
    private static bool TryReadBounded(string file, out string text)
    {
        var buffer = new byte[PushMessage.MaxFileBytes + 1];
        var length = 0;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
        {
            for (int n; length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0;) length += n;
        }
        text = length <= PushMessage.MaxFileBytes ? System.Text.Encoding.UTF8.GetString(buffer, 0, length) : "";
        return length <= PushMessage.MaxFileBytes;
    }

    private void Reject(string file, string reason)
    {
        var name = Path.GetFileName(file);
        var shown = Log.Printable(name);
        try
        {
            Directory.CreateDirectory(Messaging.RejectedPath);
            var target = Path.Combine(Messaging.RejectedPath, name);
            for (var n = 1; File.Exists(target); n++)
                target = Path.Combine(Messaging.RejectedPath, $"{Path.GetFileNameWithoutExtension(name)}.{n}{Path.GetExtension(name)}");
            File.Move(file, target);
            Log.Error($"[Push] Bad message file {shown}: {Log.Printable(reason)}; moved to {Log.Printable(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stuck.Add(file);
            Log.Error($"[Push] Bad message file {shown}: {Log.Printable(reason)}; it could not be moved aside ({Log.Printable(e.Message)})");
        }
    }

    private static void Call<T>(Action<T> handler, T argument)
    {
        try { handler(argument); }
        catch (Exception e) { Log.Exception(e); }
    }
}
