using System.Text.RegularExpressions;

namespace ZU;

/// <summary>
/// Emoji detection in player text: one expression for every emoji sequence of the Unicode emoji data
/// (single emoji, keycaps, flags, skin tones, zero-width-joiner sequences; generated into
/// <see cref="EmojiPattern"/>). It runs on the non-backtracking engine, so its time is linear in the
/// input whatever a player types; a time limit guards it as well.
/// </summary>
public static class EmojiRegex
{
    /// <summary>The expression's source text.</summary>
    public const string RegexString = EmojiPattern.Value;

    private static readonly Lazy<Regex> Pattern = new(() =>
        new Regex(RegexString, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)));

    /// <summary>The compiled expression.</summary>
    public static Regex Regex => Pattern.Value;

    /// <summary>True when <paramref name="input"/> holds an emoji anywhere (false for null, empty text, or a match that ran out of time).</summary>
    public static bool Match(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return false;
        }
        try
        {
            return Pattern.Value.IsMatch(input);
        }
        catch (RegexMatchTimeoutException)
        {
            Engine.Debug.LogWarning("[EmojiRegex] gave up on a text of " + input.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters after the time limit; treated as no emoji.");
            return false;
        }
    }
}
