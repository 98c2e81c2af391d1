using System.Globalization;
using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// The text a self-localising rich label shows: the source text through <see cref="Locale.GetText"/> and its
/// numbered placeholders filled in the invariant culture. Arguments are all <see cref="LocaleTextParam"/>
/// when the first one is; otherwise each is translated by its string form, except a Lua function (when
/// allowed), whose current first result is used as it is.
/// </summary>
internal static class RichTextFormat
{
    /// <summary>The text, or null when the translation's placeholders do not fit the arguments (warned).</summary>
    public static string? Build(Locale locale, string content, object?[]? param, bool luaFunctions, string owner)
    {
        var format = locale.GetText(content);
        if (param is not { Length: > 0 })
        {
            return format;
        }
        var args = new object?[param.Length];
        var allParams = param[0] is LocaleTextParam;
        for (var i = 0; i < param.Length; i++)
        {
            var value = param[i];
            if (allParams)
            {
                args[i] = value is LocaleTextParam p ? (p.needTranslate ? locale.GetText(p.content) : p.content) : "";
            }
            else if (luaFunctions && value is LuaFunction fn)
            {
                var results = fn.Call();
                args[i] = results.Length > 0 ? Convert.ToString(results[0], CultureInfo.InvariantCulture) ?? "" : "";
            }
            else
            {
                args[i] = locale.GetText(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            }
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            Debug.LogWarning("[" + owner + "] the text \"" + format + "\" (from \"" + content + "\") does not fit its "
                + args.Length.ToString(CultureInfo.InvariantCulture) + " argument(s); the label keeps its text. Mend the translation's placeholders. " + e.Message);
            return null;
        }
    }
}
