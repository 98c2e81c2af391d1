using System.Globalization;
using Engine;

namespace ZU;

/// <summary>
/// How the text members build a label's text: the source text through <see cref="Locale.GetText"/>,
/// then its numbered placeholders filled with the arguments, always in the invariant culture so a
/// desktop locale cannot turn 1.5 into "1,5".
/// </summary>
internal static class LocaleFormat
{
    /// <summary>
    /// The text to show for <paramref name="content"/> with <paramref name="param"/>, or null when the
    /// translation's placeholders do not fit the arguments (warned; the label keeps what it shows).
    /// </summary>
    public static string? Build(Locale locale, string content, object?[]? param, string owner)
    {
        var format = locale.GetText(content);
        if (param is not { Length: > 0 })
        {
            return format;
        }
        var args = new object?[param.Length];
        for (var i = 0; i < param.Length; i++)
        {
            args[i] = param[i] is LocaleTextParam p
                ? (p.needTranslate ? locale.GetText(p.content) : p.content)
                : locale.GetText(Convert.ToString(param[i], CultureInfo.InvariantCulture) ?? "");
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            // A bad translation must not stop the other labels of a switch: this one keeps its text.
            Debug.LogWarning("[" + owner + "] the text \"" + format + "\" (from \"" + content + "\") does not fit its "
                + args.Length.ToString(CultureInfo.InvariantCulture) + " argument(s); the label keeps its text. Mend the translation's placeholders. " + e.Message);
            return null;
        }
    }
}
