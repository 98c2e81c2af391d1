using Base;

namespace Host.Tests.Diagnostics;

public sealed class LogUrlTests
{
    [Theory]
    [InlineData("https://cdn.example/res/ui_1.ab?ver=1.2.3", "https://cdn.example/res/ui_1.ab?ver=1.2.3")]
    [InlineData("https://bob:pa%3Ass@cdn.example/x", "https://cdn.example/x")]
    [InlineData("https://bob@cdn.example/x?user=bob", "https://cdn.example/x?user=bob")]
    [InlineData("wss://h:1/ws?room=7&Token=abc&sig=&key=k1#frag", "wss://h:1/ws?room=7&Token=***&sig=&key=***#frag")]
    [InlineData("http://h/a@b?x=1", "http://h/a@b?x=1")]
    [InlineData("http://u:p@h", "http://h")]
    [InlineData("not a url ?password=x", "not a url ?password=***")]
    [InlineData("", "")]
    public void A_URL_loses_its_user_info_and_secret_query_values_and_nothing_else(string url, string expected)
    {
        Assert.Equal(expected, LogUrl.Format(url));
    }
}
