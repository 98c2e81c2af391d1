/*
 * Checks that SafePath joins a relative entry to a base and refuses one that could leave it.
 * Folder cases run on a temporary directory that xUnit's fresh instance creates for each test case
 * and Dispose releases. URL bases take a separate set of cases, because they are joined as text
 * and not resolved on disk.
 */
namespace Host.Tests.Resources;

public sealed class SafePathTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("game/res/ui_1.ab", "game/res/ui_1.ab")]
    [InlineData("a.b/c_d.e", "a.b/c_d.e")]
    [InlineData("./x_1.ab", "x_1.ab")]
    [InlineData("dir//x_1.ab", "dir/x_1.ab")]
    [InlineData("..x_1.ab", "..x_1.ab")]
    public void Accepts_plain_relative_paths(string entry, string relative)
    {
        Assert.True(SafePath.TryJoin(_dir.Path, entry, out var path));
        // The expected path is normalised too, so "dir//x_1.ab" and "./x_1.ab" must come back in
        // their collapsed form under the base.
        Assert.Equal(Path.GetFullPath(Path.Combine(_dir.Path, relative)), path);
        Assert.True(SafePath.IsSafeRelative(entry));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("/etc/passwd")]
    [InlineData("\\windows\\x")]
    [InlineData("C:/x_1.ab")]
    [InlineData("C:x_1.ab")]
    [InlineData("../x_1.ab")]
    [InlineData("game/../../x_1.ab")]
    [InlineData("game/..")]
    [InlineData("game\\..\\..\\x")]
    [InlineData(".")]
    [InlineData("a\0b")]
    public void Refuses_escapes_with_a_warning(string? entry)
    {
        using var console = new ConsoleCapture();
        Assert.False(SafePath.TryJoin(_dir.Path, entry, out _));
        Assert.Null(SafePath.Join(_dir.Path, entry));
        // The capture must be open before the calls, as a refusal shows only in the result and
        // this warning.
        Assert.Contains(console.With("[SafePath]"), e => e.Type == Engine.LogType.Warning);
    }

    [Fact]
    public void Refuses_a_prefix_sibling()
    {
        // "/tmp/x" must not accept "/tmp/x-evil/...": the check is on whole folder names.
        var sibling = Path.GetFileName(_dir.Path) + "-evil";
        Assert.Null(SafePath.Join(_dir.Path, "../" + sibling + "/f"));
        // A base that already ends in a slash must still contain its own files.
        Assert.NotNull(SafePath.Join(_dir.Path + "/", "f_1.ab"));
    }

    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/android", "version.txt", "jar:file:///data/app/base.apk!/assets/android/version.txt")]
    [InlineData("http://127.0.0.1:8080/res/", "game/a_1.ab", "http://127.0.0.1:8080/res/game/a_1.ab")]
    [InlineData("file:///opt/data/windows", "buildInfo.json", "file:///opt/data/windows/buildInfo.json")]
    public void Url_bases_are_joined_as_text(string baseUrl, string entry, string expected)
    {
        // Exactly one slash joins the two, whether or not the base ends in one.
        Assert.Equal(expected, SafePath.Join(baseUrl, entry));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b")]
    [InlineData("a\\b")]
    [InlineData("http://evil/x")]
    public void Url_bases_still_refuse_escapes(string entry)
    {
        // With a URL base a backslash alone is enough for refusal, as "a\b" shows.
        Assert.Null(SafePath.Join("http://127.0.0.1/res", entry));
    }
}
