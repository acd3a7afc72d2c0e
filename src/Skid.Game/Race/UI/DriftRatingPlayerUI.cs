using System.Globalization;
using Skid.Engine;

/// <summary>
/// One row of the drift ranking board or the drift result screen: a name text (which carries the place)
/// and the score.
/// </summary>
public sealed class DriftRatingPlayerUI : RatingRowUI
{
    public Label? PlayerNameText;
    public Label? ScoreText;

    /// <summary>The texts are written here and copied into the labels, so a re-ranking makes no strings.</summary>
    [NotCopied] private char[] _text = new char[32];

    /// <summary>The place, <paramref name="separator"/> and the name as the name text ("2:Alex"), and the score
    /// in decimal.</summary>
    public void UpdateData(int place, string separator, string playerName, int score)
    {
        if (Exists(PlayerNameText))
        {
            // Room for the place with its sign.
            var length = 11 + separator.Length + playerName.Length;
            if (_text.Length < length) _text = new char[length];
            place.TryFormat(_text, out var n, provider: CultureInfo.InvariantCulture);
            separator.CopyTo(_text.AsSpan(n));
            playerName.CopyTo(_text.AsSpan(n += separator.Length));
            PlayerNameText!.SetText(_text.AsSpan(0, n + playerName.Length));
        }
        if (Exists(ScoreText))
        {
            score.TryFormat(_text, out var n, provider: CultureInfo.InvariantCulture);
            ScoreText!.SetText(_text.AsSpan(0, n));
        }
    }
}
