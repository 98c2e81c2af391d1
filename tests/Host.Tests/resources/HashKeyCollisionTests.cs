/*
 * Checks how HashKey.GenNewHashDic treats two different texts with the same key, by searching
 * generated texts for a real collision and feeding the pair in.
 */
using System.Text;

namespace Host.Tests.Resources;

[Collection(EngineGlobalsCollection.Name)]
public sealed class HashKeyCollisionTests
{
    [Fact]
    public void Collisions_keep_the_first_text_and_log_once()
    {
        // Search for two short texts with one key, so the rule is tested with a real collision.
        var seen = new Dictionary<int, string>();
        string? first = null, second = null;
        // Ends at the first repeated key; first and second are set together, so both are known
        // afterwards.
        for (var i = 0; first == null; i++)
        {
            var t = "k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var h = HashKey.CalcHashCode(t);
            if (seen.TryGetValue(h, out var other)) { first = other; second = t; }
            else { seen[h] = t; }
        }
        using var console = new ConsoleCapture();
        // Four entries give two keys. The repeated first text is no conflict, so only second logs
        // an error.
        var dic = HashKey.GenNewHashDic([first, "plain", first, second!]);
        Assert.Equal(first, dic[HashKey.GetKey(first)]);
        Assert.Equal(2, dic.Count);
        var errors = console.With("哈希Key冲突：{True, " + second + "}");
        Assert.Single(errors);
        Assert.Equal(Engine.LogType.Error, errors[0].Type);
    }
}
