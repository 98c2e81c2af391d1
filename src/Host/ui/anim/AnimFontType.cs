namespace ZU;

/// <summary>Character timing: <see cref="Single"/> shares the duration out (the first at once, the others after one share), <see cref="All"/> animates every character for the whole duration.</summary>
public enum AnimFontType
{
    Single = 0,
    All = 1,
}
