using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Engine;

/// <summary>
/// The objects whose properties and methods the console's options page shows. A type's public instance
/// properties become fields (bool: toggle, string: text field, a number with <see cref="RangeAttribute"/>:
/// slider) and its public parameterless methods declared on it become buttons, grouped by
/// <see cref="CategoryAttribute"/> and labelled by <see cref="DisplayNameAttribute"/>; members without a
/// category are not listed. A type is read by reflection once.
/// </summary>
public sealed class ConsoleOptionRegistry
{
    private static readonly Dictionary<Type, Member[]> Cache = new();
    private readonly List<ConsoleOption> _options = new();
    private readonly List<object> _targets = new();

    private readonly record struct Member(MemberInfo Info, string Category, string Name, ConsoleOptionKind Kind, double Min, double Max, int Order);

    public IReadOnlyList<ConsoleOption> Options => _options;

    /// <summary>Grows whenever an object is registered or removed.</summary>
    public int Version { get; private set; }

    /// <summary>The categories in the order their first option was registered.</summary>
    public IReadOnlyList<string> Categories
    {
        get
        {
            var list = new List<string>();
            foreach (var o in _options)
            {
                if (!list.Contains(o.Category))
                {
                    list.Add(o.Category);
                }
            }
            return list;
        }
    }

    public IEnumerable<ConsoleOption> InCategory(string category)
    {
        foreach (var o in _options)
        {
            if (o.Category == category)
            {
                yield return o;
            }
        }
    }

    public void Register(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_targets.Contains(target))
        {
            return;
        }
        _targets.Add(target);
        Version++;
        foreach (var m in Read(target.GetType()))
        {
            _options.Add(new ConsoleOption(target, m.Category, m.Name, m.Kind, m.Info, m.Min, m.Max, m.Order));
        }
    }

    public void Unregister(object target)
    {
        _targets.Remove(target);
        Version++;
        _options.RemoveAll(o => ReferenceEquals(o.Target, target));
    }

    public void Clear()
    {
        _targets.Clear();
        Version++;
        _options.Clear();
    }

    private static Member[] Read(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var members = new List<Member>();
            foreach (var info in type.GetMembers(BindingFlags.Instance | BindingFlags.Public))
            {
                var category = info.GetCustomAttribute<CategoryAttribute>()?.Category;
                if (category is null)
                {
                    continue;
                }
                var name = info.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName ?? info.Name;
                switch (info)
                {
                    case PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0:
                        var range = p.GetCustomAttribute<RangeAttribute>();
                        var kind = p.PropertyType == typeof(bool) && p.CanWrite ? ConsoleOptionKind.Toggle
                            : p.PropertyType == typeof(string) && p.CanWrite ? ConsoleOptionKind.Text
                            : range != null && p.CanWrite && IsNumber(p.PropertyType) ? ConsoleOptionKind.Slider
                            : ConsoleOptionKind.Value;
                        members.Add(new Member(p, category, name, kind,
                            range != null ? Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture) : 0,
                            range != null ? Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture) : 0, p.MetadataToken & 0xFFFFFF));
                        break;
                    case MethodInfo m when m.GetParameters().Length == 0 && !m.IsSpecialName && m.DeclaringType != typeof(object):
                        members.Add(new Member(m, category, name, ConsoleOptionKind.Button, 0, 0, (1 << 30) + (m.MetadataToken & 0xFFFFFF)));
                        break;
                }
            }
            // Fields first, then buttons, each in declaration order (metadata tokens follow it within a type).
            members.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            var result = members.ToArray();
            Cache[type] = result;
            return result;
        }
    }

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int);
}
