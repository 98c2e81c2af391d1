namespace Host.Tests.Core;

public sealed class BootstrapVersionTests
{
    [Theory]
    [InlineData("1.3.0", "1.2.9", true)]
    [InlineData("1.2.9", "1.3.0", false)]
    [InlineData("1.3.0", "1.3.0", false)]
    [InlineData("1.10.0", "1.9.5", true)]
    [InlineData("1.2.1", "1.2", false)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.x.3", "1.2.0", true)]
    [InlineData(" 2.0\r\n", "1.9\t", true)]
    [InlineData("1. +3", "1.2", true)]
    [InlineData("1.-1", "1.0", false)]
    [InlineData("", "1.0", false)]
    [InlineData("a.b", "c", false)]
    [InlineData("99999999999.1", "0.0", true)] // the overflowing part is dropped; 1 moves up
    public void IsNewVersion_ComparesNumbers(string ver1, string ver2, bool expected)
    {
        Assert.Equal(expected, Bootstrap.IsNewVersion(ver1, ver2, false));
        Assert.Equal(expected, Bootstrap.IsNewVersion(ver1, ver2, true));
    }
}
