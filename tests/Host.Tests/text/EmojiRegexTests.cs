/*
 * Checks EmojiRegex.Match from both sides: it must find emoji in the sequences of an installed
 * Unicode list and inside mixed text, and report none for CJK, ASCII, empty or null text. The list
 * test also builds an anchored regex from EmojiRegex.RegexString, because Match is satisfied by an
 * emoji anywhere in the text and would pass a sequence that the pattern covers only in part. The
 * last test bounds the time taken on a long input.
 */
using System.Diagnostics;
using System.Globalization;

namespace Host.Tests.RichText;

public sealed class EmojiRegexTests
{
    private const string EmojiTest = "/usr/share/unicode/emoji/emoji-test.txt";

    [Fact]
    public void Every_fully_qualified_sequence_of_the_Unicode_test_file_matches_as_a_whole()
    {
        Assert.True(File.Exists(EmojiTest), "scripts/setup.sh installs unicode-data, which holds " + EmojiTest);
        // The whole-sequence check runs on the backtracking engine: the input is this trusted file, and the anchored
        // pattern is beyond the non-backtracking engine's size limit.
        var whole = new System.Text.RegularExpressions.Regex("^(?:" + EmojiRegex.RegexString + ")$");
        var count = 0;
        var missed = new List<string>();
        foreach (var line in File.ReadLines(EmojiTest))
        {
            var semi = line.IndexOf(';');
            // The test for a missing semicolon comes before the slice, which would throw on -1.
            // From "1F600 ; fully-qualified # x" the slice and trim leave "fully-qualified # x".
            if (line.StartsWith('#') || semi < 0 || !line[semi..].TrimStart(';', ' ').StartsWith("fully-qualified", StringComparison.Ordinal))
            {
                continue;
            }
            // Turns hex code points into UTF-16: "1F44D 1F3FD" becomes two surrogate pairs, four
            // units.
            var text = string.Concat(line[..semi].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(h => char.ConvertFromUtf32(int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));
            count++;
            if (!EmojiRegex.Match(text) || !whole.IsMatch(text))
            {
                missed.Add(line);
            }
        }
        // Without this floor, a list in which no line parsed would leave missed empty and the test
        // would pass.
        Assert.True(count > 3000, $"only {count} fully-qualified lines read");
        Assert.Empty(missed);
    }

    [Theory]
    [InlineData("你好，世界")]
    [InlineData("繁體中文測試。")]
    [InlineData("日本語のテキスト")]
    [InlineData("한국어")]
    [InlineData("The quick brown fox 0123456789 #*!?")]
    [InlineData("<color=#FF0000>[复制]</color> (c) (R) 1+1=2")]
    [InlineData("")]
    [InlineData(null)]
    public void CJK_and_ASCII_text_has_no_emoji(string? text)
    {
        Assert.False(EmojiRegex.Match(text));
    }

    [Theory]
    [InlineData("ok 👍")]
    [InlineData("旗 🇨🇳 子")]
    [InlineData("1️⃣")]
    [InlineData("家庭 👨‍👩‍👧")]
    [InlineData("❤️")]
    public void Text_with_an_emoji_matches(string text)
    {
        Assert.True(EmojiRegex.Match(text));
    }

    [Fact]
    public void Long_hostile_player_input_is_answered_in_linear_time()
    {
        // Keeps one-time set-up cost of the first call out of the timed section.
        EmojiRegex.Match("warm up");
        // Near-misses the pattern's prefixes accept: joiners, selectors and lone surrogates, repeated.
        var hostile = string.Concat(Enumerable.Repeat("\u200D\uFE0F\uD83D#\u20E3\uDB40", 50_000)) + "a";
        var watch = Stopwatch.StartNew();
        // The input is 6 * 50,000 + 1 = 300,001 UTF-16 units long.
        var result = EmojiRegex.Match(hostile);
        watch.Stop();
        Assert.False(result);
        Assert.True(watch.ElapsedMilliseconds < 1000, $"took {watch.ElapsedMilliseconds} ms");
    }
}
