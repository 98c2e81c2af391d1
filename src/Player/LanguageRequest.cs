namespace Player;

/// <summary>
/// The language asked for with <c>--language</c>. The game content's boot script reads <see cref="Code"/>
/// and, when its language configuration lists the code, starts in that language; the Player itself
/// knows no language list.
/// </summary>
public static class LanguageRequest
{
    /// <summary>The code asked for, or null for the game's own choice.</summary>
    public static string? Code { get; set; }
}
