namespace Engine.Tests;

// Saved fields are read and written through reflection while cold and through compiled accessors once hot;
// both paths must store, convert and refuse exactly the same values.
public class ComponentFieldAccessTests
{
    [Serializable]
    public sealed class Sample
    {
        public int Count;
        public long Big;
        public string? Label;
        public DayOfWeek Day;
    }

    public static TheoryData<string, object?, object?> Writes => new()
    {
        { nameof(Sample.Count), 5, 5 },
        { nameof(Sample.Count), null, 0 },
        { nameof(Sample.Label), "x", "x" },
        { nameof(Sample.Label), null, null },
        // The compiled assignment unboxes: an int is no long, but it is the enum's underlying type.
        { nameof(Sample.Big), 5, typeof(InvalidCastException) },
        { nameof(Sample.Day), 3, DayOfWeek.Wednesday },
        { nameof(Sample.Label), 42, typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Cold_and_hot_fields_store_and_refuse_the_same_values(string name, object? value, object? expected)
    {
        foreach (var hot in new[] { false, true })
        {
            var field = NewField(name);
            if (hot)
            {
                Warm(field);
            }
            var target = new Sample();
            var outcome = Outcome(() => { field.SetValue(target, value); return field.GetValue(target); });
            Assert.Equal(expected, outcome);
        }
    }

    [Fact]
    public void A_target_of_another_type_is_refused_cold_and_hot()
    {
        foreach (var hot in new[] { false, true })
        {
            var field = NewField(nameof(Sample.Count));
            if (hot)
            {
                Warm(field);
            }
            Assert.Equal(typeof(InvalidCastException), Outcome(() => field.GetValue("not a sample")));
            Assert.Equal(typeof(InvalidCastException), Outcome(() => { field.SetValue("not a sample", 1); return null; }));
        }
    }

    [Fact]
    public void Accessors_are_compiled_only_after_repeated_use()
    {
        var field = NewField(nameof(Sample.Count));
        var target = new Sample();
        // A write and a read count two uses.
        for (var i = 0; i < ComponentField.CompileAfter / 2; i++)
        {
            field.SetValue(target, i);
            Assert.Equal(i, field.GetValue(target));
        }
        Assert.False(field.IsCompiled);
        field.SetValue(target, -1);
        Assert.True(field.IsCompiled);
        Assert.Equal(-1, field.GetValue(target));
        Assert.Equal(-1, target.Count);
    }

    private static ComponentField NewField(string name) =>
        new(typeof(Sample).GetField(name)!, ComponentFieldKind.Value, null);

    private static void Warm(ComponentField field)
    {
        var scratch = new Sample();
        for (var i = 0; i <= ComponentField.CompileAfter; i++)
        {
            field.GetValue(scratch);
        }
        Assert.True(field.IsCompiled);
    }

    // The value read back, or the type of the exception thrown.
    private static object? Outcome(Func<object?> action)
    {
        try
        {
            return action();
        }
        catch (Exception e)
        {
            return e.GetType();
        }
    }
}
