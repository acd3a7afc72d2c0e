using System.Text.Json;

namespace Skid.Engine;

/// <summary>A push message: who sent it, its title and its text.</summary>
public sealed record PushMessage(string From, string Title, string Body)
{
    public const int MaxFileBytes = 64 * 1024, MaxSenderLength = 200;

    /// <summary>Reads a message file's JSON (<c>{"sender":…,"title":…,"body":…}</c>, all texts, the sender
    /// 1–200 characters without control characters; other members are ignored). Returns null with the
    /// reason when the text is not such a message.</summary>
    public static PushMessage? Parse(string json, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            if (!TryText(root, "sender", out var sender, out error) || !TryText(root, "title", out var title, out error) ||
                !TryText(root, "body", out var body, out error)) return null;
            if (sender.Length is 0 or > MaxSenderLength) { error = $"the sender must be 1-{MaxSenderLength} characters"; return null; }
            foreach (var ch in sender)
                if (char.IsControl(ch)) { error = "the sender contains control characters"; return null; }
            error = null;
            return new PushMessage(sender, title, body);
        }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
            return null;
        }
    }

    private static bool TryText(JsonElement root, string name, out string value, out string? error)
    {
        value = "";
        if (!root.TryGetProperty(name, out var member)) { error = $"\"{name}\" is missing"; return false; }
        if (member.ValueKind != JsonValueKind.String) { error = $"\"{name}\" is not a text"; return false; }
        value = member.GetString()!;
        error = null;
        return true;
    }
}

/// <summary>The messaging registration token. Its text form hides the token, so it cannot reach a log by accident.</summary>
public sealed class TokenReceivedEventArgs(string token)
{
    public string Token { get; } = token;
    public override string ToString() => "TokenReceivedEventArgs(token hidden)";
}
