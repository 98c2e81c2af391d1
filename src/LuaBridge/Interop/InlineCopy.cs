using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBridge.Interop;

/// <summary>
/// Boxed copies in and out of an inline value-type userdata, byte for byte as the generated code stores them
/// (marshalling would change the layout of fields such as bool).
/// </summary>
internal sealed unsafe class InlineCopy
{
    private static readonly Dictionary<Type, InlineCopy> s_cache = new();
    private readonly Func<IntPtr, object> _read;
    private readonly Action<IntPtr, object> _write;

    private InlineCopy(Type type)
    {
        Size = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!;
        var h = typeof(InlineCopy).GetMethod(nameof(Read), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        _read = h.CreateDelegate<Func<IntPtr, object>>();
        var w = typeof(InlineCopy).GetMethod(nameof(Write), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        _write = w.CreateDelegate<Action<IntPtr, object>>();
    }

    public int Size { get; }

    public static InlineCopy For(Type type)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out var c))
                s_cache[type] = c = new InlineCopy(type);
            return c;
        }
    }

    public object ReadFrom(void* p) => _read((IntPtr)p);

    public void WriteTo(void* p, object boxed) => _write((IntPtr)p, boxed);

    private static object Read<T>(IntPtr p) => Unsafe.Read<T>((void*)p)!;

    private static void Write<T>(IntPtr p, object boxed) => Unsafe.Write((void*)p, (T)boxed);
}
