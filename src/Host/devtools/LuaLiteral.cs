using System.Globalization;
using System.Text;

namespace ZU;

/// <summary>Text embedded in a Lua chunk as a string literal's contents: nothing typed can end the string or add code.</summary>
internal static class LuaLiteral
{
    /// <summary>The characters of <paramref name="text"/> escaped for use between double quotes in Lua source.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case < ' ' or '\x7F':
                    // Other control characters as a three-digit decimal escape, which Lua reads back exactly.
                    sb.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The Lua literal true or false.</summary>
    public static string Bool(bool value) => value ? "true" : "false";
}
