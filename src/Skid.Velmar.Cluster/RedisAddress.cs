using System.Globalization;
using StackExchange.Redis;

namespace Skid.Velmar.Cluster;

/// <summary>
/// Where the region's Redis is: <c>redis://HOST:PORT</c>, optionally with a database (<c>/2</c>) and a user
/// and password (<c>redis://user:secret@HOST:PORT</c>), or <c>rediss://</c> for TLS. A password should come from
/// the settings file or the environment rather than the command line; <see cref="ToString"/> never shows it.
/// </summary>
public sealed record RedisAddress(string Host, int Port, int Database = 0, string? User = null, string? Password = null, bool Tls = false)
{
    public const int DefaultPort = 6379;

    /// <summary>Reads an address; throws <see cref="FormatException"/> with a message fit for the operator (never
    /// repeating the text, which may hold a password).</summary>
    public static RedisAddress Parse(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0)
            throw new FormatException("the cluster address must read redis://HOST:PORT");
        var database = 0;
        var path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0 && (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out database) || database > 15))
            throw new FormatException("the cluster address's database must be a number from 0 to 15");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) throw new FormatException("the cluster address takes no query");
        string? user = null, password = null;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            if (parts.Length == 2) (user, password) = (Unescape(parts[0]), Unescape(parts[1]));
            else password = Unescape(parts[0]);
        }
        return new RedisAddress(uri.IdnHost, uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port, database, user, password, uri.Scheme == "rediss");
    }

    private static string? Unescape(string s) => s.Length == 0 ? null : Uri.UnescapeDataString(s);

    /// <summary>The same address with <paramref name="password"/> when one is configured apart from the address.</summary>
    public RedisAddress WithPassword(string? password) => string.IsNullOrEmpty(password) ? this : this with { Password = password };

    /// <summary>The address as logs show it: a password is masked.</summary>
    public override string ToString()
    {
        var credentials = (User, Password) switch
        {
            (null, null) => "",
            (_, null) => $"{User}@",
            (null, _) => "***@",
            _ => $"{User}:***@",
        };
        var database = Database == 0 ? "" : $"/{Database}";
        return $"{(Tls ? "rediss" : "redis")}://{credentials}{Host}:{Port}{database}";
    }

    /// <summary>Takes the password out of a text that might repeat it (an exception's message).</summary>
    internal string Mask(string text) => string.IsNullOrEmpty(Password) ? text : text.Replace(Password, "***", StringComparison.Ordinal);

    /// <summary>Client options that never wait for a Redis that does not answer: a command while disconnected
    /// fails at once, and the connection comes back by itself.</summary>
    internal ConfigurationOptions Options(string clientName)
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            BacklogPolicy = BacklogPolicy.FailFast,
            ConnectTimeout = 2000,
            ConnectRetry = 1,
            SyncTimeout = 2000,
            AsyncTimeout = 2000,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = clientName,
            DefaultDatabase = Database,
            User = User,
            Password = Password,
            Ssl = Tls,
        };
        options.EndPoints.Add(Host, Port);
        return options;
    }
}
