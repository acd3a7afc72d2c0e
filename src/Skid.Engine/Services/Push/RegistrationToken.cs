using System.Security.Cryptography;

namespace Skid.Engine;

/// <summary>
/// The install's messaging registration token: 32 random bytes as base64url text, made once and kept in
/// <c>push/registration-token</c> in the data folder, readable by the user only. The token is never written
/// to the log: a damaged file is reported by its path, moved aside, and replaced with a new token.
/// </summary>
internal static class RegistrationToken
{
    public const int Length = 43;

    public static string Path => System.IO.Path.Combine(Application.PersistentDataPath, "push", "registration-token");

    public static string LoadOrCreate()
    {
        var path = Path;
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return stored;
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                File.Move(path, aside, overwrite: true);
                Log.Error($"[Push] The registration token file {path} was damaged; it was moved to {aside} and a new token was made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Push] Cannot read the registration token file {path}: {e.Message}");
        }
        var token = Create();
        Save(path, token);
        return token;
    }

    public static bool IsWellFormed(string text)
    {
        if (text.Length != Length) return false;
        foreach (var ch in text)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        return true;
    }

    private static string Create() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void Save(string path, string token)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream)) writer.Write(token);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Push] Cannot keep the registration token in {path}: {e.Message}; a new one is made next start");
        }
    }
}
