/*
 * Builds the two Lua tables through which scripts see a host type, a metatable for its objects and
 * a class table for its statics, each on first push and then held by registry reference. A name
 * missing from the member tables reaches IndexFallback, NewIndexFallback or a static counterpart,
 * which finds the member by reflection, caches it for later and serves the current access itself.
 * Closures carry just an integer: the binding's Id or an index into the translator's Members list.
 * Accessor and EventAccess do the reflective reads, writes and subscriptions, and a changed struct
 * copy returns to Lua through WriteBackSelf.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

/// <summary>
/// How one host type looks from Lua in one environment: the instance metatable of its userdata and its class
/// table under <c>CS</c>. Generated members are installed up front; the rest is resolved by reflection on first use
/// and cached in the member tables, so a second access never reaches the host.
/// </summary>
internal sealed unsafe class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public statics of base classes, so a static declared on a base is
    /// also found through the derived type's class table.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Registry references, where 0 means not built yet. _metaRef and _classRef are assigned after
    /// the member tables of their side, so they double as the "built" flags that PushMetatable and
    /// PushClassTable test.
    /// </summary>
    private int _metaRef, _classRef, _methodsRef, _gettersRef, _settersRef, _sgettersRef, _ssettersRef;

    public TypeBinding(ObjectTranslator translator, Type type, int id)
    {
        Translator = translator;
        Type = type;
        Id = id;
        IsInline = type.IsValueType && LuaBindingRegistry.IsInline(type);
    }

    public ObjectTranslator Translator { get; }
    public Type Type { get; }
    public int Id { get; }
    public bool IsInline { get; }
    private LuaEnv Env => Translator.Env;

    // ---- instance side ----

    public void PushMetatable(IntPtr L)
    {
        if (_metaRef == 0)
            BuildMetatable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
    }

    /// <summary>
    /// Runs once per binding, from PushMetatable. Generated members go in first, then the index
    /// closures, then the general metamethods and the operators found by reflection, which step
    /// back where HasMeta finds a generated one. The stack is put back to its old height at the
    /// end.
    /// </summary>
    private void BuildMetatable(IntPtr L)
    {
        // The lua_push functions do not grow the stack themselves, so room is reserved for the
        // tables and factory arguments held at the same time.
        lua_checkstack(L, 8);
        int top = lua_gettop(L);
        _methodsRef = NewTableRef(L);
        _gettersRef = NewTableRef(L);
        _settersRef = NewTableRef(L);
        lua_newtable(L); // mt
        int mt = lua_gettop(L);
        // Two marks tell the type from the metatable alone: the type handle at index 1 and the
        // binding's Id under __bindingid.
        lua_pushlightuserdata(L, (void*)Type.TypeHandle.Value);
        lua_rawseti(L, mt, 1);
        lua_pushinteger(L, Id);
        lua_setfield(L, mt, "__bindingid");
        lua_pushstring(L, Type.FullName);
        lua_setfield(L, mt, "__name");

        // Generated members first (this type and its bases), so reflection only sees what they leave out.
        var chain = new List<Type>();
        for (var t = Type; t != null; t = t.BaseType)
            chain.Add(t);
        // Generated extension methods sit below the type's own methods, as in C#: an interface's first, then each
        // class of the chain from the base, each before that class's own generated members.
        HashSet<string>? own = null;
        foreach (var iface in Type.GetInterfaces())
            SetExtensions(L, iface, ref own);
        // Walks from the root class down to the type itself, so a later write replaces an earlier
        // one of the same name. With C deriving from B, B's generated Foo goes in first and C's
        // Foo then overwrites it.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            SetExtensions(L, chain[i], ref own);
            var gen = LuaBindingRegistry.Find(chain[i]);
            if (gen == null)
                continue;
            foreach (var m in gen.Members)
            {
                switch (m.Kind)
                {
                    case LuaMemberKind.Method:
                        SetWrapped(L, _methodsRef, m);
                        break;
                    case LuaMemberKind.Getter:
                        SetRaw(L, _gettersRef, m.Name, m.Function);
                        break;
                    case LuaMemberKind.Setter:
                        SetRaw(L, _settersRef, m.Name, m.Function);
                        break;
                    // Metamethods count only when generated for this very type. Those of a base
                    // are skipped, and the steps below then supply __eq and the operators.
                    case LuaMemberKind.Meta when chain[i] == Type:
                        Env.PushHostClosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0, m.Args, m.Results);
                        lua_setfield(L, mt, m.Name);
                        break;
                }
            }
        }

        // The factory gets the member tables themselves, not copies, so a name that CacheTop adds
        // later is visible to the finished __index without building it again. Its arguments are
        // the methods, the getters and the closure to call on a miss.
        Env.Translator.PushIndexFactory(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _methodsRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gettersRef);
        lua_pushinteger(L, Id);
        Env.PushCheckedClosure(L, &HostEntry.IndexFallbackEntry, 1);
        CallFactory(L, 3);
        lua_setfield(L, mt, "__index");

        Env.Translator.PushIndexFactory(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _settersRef);
        lua_pushinteger(L, Id);
        Env.PushCheckedClosure(L, &HostEntry.NewIndexFallbackEntry, 1);
        CallFactory(L, 2);
        lua_setfield(L, mt, "__newindex");

        // An inline value lives wholly inside its userdata and holds no slot in the object store,
        // so there is nothing for a finalizer to release.
        if (!IsInline)
        {
            lua_pushcfunction(L, &HostEntry.Gc);
            lua_setfield(L, mt, "__gc");
        }
        SetMeta(L, mt, "__tostring", &HostEntry.ToStringMetaEntry, 1, 1);
        if (!HasMeta(mt: mt, L, "__eq"))
            SetMeta(L, mt, "__eq", &HostEntry.EqualsMetaEntry, 2, 1);
        if (typeof(Delegate).IsAssignableFrom(Type))
        {
            // Lets Lua call a delegate like a function. Lua passes the called userdata as the
            // first argument of __call, hence selfAtOne: the delegate is the self of Invoke and
            // the script's arguments follow it.
            var group = new MethodGroup(this, "Invoke", new[] { Type.GetMethod("Invoke")! }, selfAtOne: true, isCtor: false);
            PushGroup(L, group);
            lua_setfield(L, mt, "__call");
        }
        foreach (var (meta, op) in Operators)
        {
            if (HasMeta(mt: mt, L, meta))
                continue;
            // These flags find operators declared on this type, not on its bases. Overloads share
            // one group: a vector with op_Multiply(V, float) and op_Multiply(float, V) gets a
            // single __mul. Operators are static, so both operands are plain arguments and
            // selfAtOne is false.
            var ops = Type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == op).ToArray();
            if (ops.Length == 0)
                continue;
            PushGroup(L, new MethodGroup(this, op, ops, selfAtOne: false, isCtor: false));
            lua_setfield(L, mt, meta);
        }
        _metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (IsInline)
        {
            // Generated code finds an inline type's metatable by its type handle.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
            lua_rawsetp(L, LUA_REGISTRYINDEX, (void*)Type.TypeHandle.Value);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Must run before the generated members of the same class are installed, so that those can
    /// overwrite an extension. The name set is built at the first target that has extensions and
    /// kept by the caller through ref, which spares types without extensions the reflection.
    /// </summary>
    private void SetExtensions(IntPtr L, Type target, ref HashSet<string>? own)
    {
        var ext = LuaBindingRegistry.FindExtensions(target);
        if (ext.Count == 0)
            return;
        // A name the type has as an instance method of its own is left to that method (generated or reflected).
        own ??= Type.GetMethods(InstanceFlags).Select(m => m.Name).ToHashSet();
        foreach (var m in ext)
            if (!own.Contains(m.Name))
                SetWrapped(L, _methodsRef, m);
    }

    private static readonly (string, string)[] Operators =
    {
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"), ("__mod", "op_Modulus"),
    };

    private static bool HasMeta(int mt, IntPtr L, string name)
    {
        lua_pushstring(L, name);
        bool has = lua_rawget(L, mt) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    /// <summary>
    /// One handler serves many types and learns which binding it works for from the Id, pushed here
    /// as the closure's only upvalue.
    /// </summary>
    private void SetMeta(IntPtr L, int mt, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nargs, int nres)
    {
        lua_pushinteger(L, Id);
        Env.PushHostClosure(L, fn, 1, nargs, nres);
        lua_setfield(L, mt, name);
    }

    /// <summary>
    /// Expects the factory and its arguments on top of the stack and leaves the single result in
    /// their place. The protected call turns a Lua error into a host exception instead of letting
    /// it jump over managed frames.
    /// </summary>
    private void CallFactory(IntPtr L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK)
            throw Env.TakeError(L, LUA_ERRRUN);
    }

    private static int NewTableRef(IntPtr L)
    {
        lua_newtable(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void SetWrapped(IntPtr L, int tableRef, LuaMember m)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        Env.PushHostClosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0, m.Args, m.Results);
        lua_setfield(L, -2, m.Name);
        lua_pop(L, 1);
    }

    private void SetRaw(IntPtr L, int tableRef, string name, IntPtr fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        Env.PushCheckedClosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
        lua_setfield(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>
    /// A Lua closure cannot hold a managed reference, so the group is stored in Members, which
    /// keeps it alive, and its index travels as the upvalue.
    /// </summary>
    private void PushGroup(IntPtr L, MethodGroup group)
    {
        lua_pushinteger(L, Translator.AddMember(group));
        Env.PushHostClosure(L, &HostEntry.InvokeGroupEntry, 1, -1, -1);
    }

    /// <summary>The object a method or accessor works on: the host object, or a boxed copy of an inline value.</summary>
    public object? GetSelf(IntPtr L, int idx)
    {
        object? o = Translator.GetObject(L, idx);
        if (o != null)
            return o;
        if (IsInline || Type.IsValueType)
        {
            // An inline userdata has no host object behind it, so the value is copied out of its
            // memory, using the type of the userdata's own binding. A change to that copy is lost
            // unless WriteBackSelf follows.
            var ib = Translator.InlineBinding(L, idx);
            if (ib != null)
                return InlineCopy.For(ib.Type).ReadFrom(lua_touserdata(L, idx));
        }
        return null;
    }

    /// <summary>After a call that may have changed a value-type self, store it back where Lua keeps it.</summary>
    public void WriteBackSelf(IntPtr L, int idx, object self)
    {
        if (Translator.GetObject(L, idx) != null)
        {
            var box = (LuaMarshal.ObjectBox*)lua_touserdata(L, idx);
            // The id stays the same, so the existing userdata, and whatever in Lua refers to it,
            // sees the new value.
            Env.Objects.Replace(box->Id, self);
            return;
        }
        if (Translator.InlineBinding(L, idx) is { } ib)
            InlineCopy.For(ib.Type).WriteTo(lua_touserdata(L, idx), self);
    }

    /// <summary>__index for a key the member tables do not hold yet. Pushes the value and answers 1.</summary>
    public int IndexFallback(IntPtr L)
    {
        // The order decides which member wins: a number key goes to the elements, then come
        // methods, then a property or field, then an event. A miss gives nil and is not cached, so
        // the same unknown name comes back here next time.
        if (lua_type(L, 2) == LUA_TNUMBER)
            return IndexElement(L);
        string? name = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        if (name == null)
        {
            lua_pushnil(L);
            return 1;
        }
        var methods = FindMethods(name, instance: true).ToList();
        if (methods.Count > 0)
        {
            PushGroup(L, new MethodGroup(this, name, methods, selfAtOne: true, isCtor: false));
            // CacheTop leaves the closure on the stack, so it is both remembered and returned.
            CacheTop(L, _methodsRef, name);
            return 1;
        }
        var accessor = FindAccessor(name, instance: true);
        if (accessor != null)
        {
            lua_pushinteger(L, Translator.AddMember(accessor));
            Env.PushCheckedClosure(L, &HostEntry.GetterEntry, 1);
            CacheTop(L, _gettersRef, name);
            // The cached closure serves later reads. This one drops it and reads through the
            // accessor directly, because the caller wants the value and not the getter.
            lua_pop(L, 1);
            return accessor.Get(L, GetSelf(L, 1));
        }
        var ev = Type.GetEvent(name, InstanceFlags);
        if (ev != null && !IsHidden(ev))
        {
            // An event is cached among the methods because Lua uses it as one, as in
            // obj:Changed("+", fn).
            lua_pushinteger(L, Translator.AddMember(new EventAccess(this, ev)));
            Env.PushHostClosure(L, &HostEntry.EventMemberEntry, 1, -1, -1);
            CacheTop(L, _methodsRef, name);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// __newindex for a key without a cached setter, with the stack holding (self, key, value). An
    /// unknown or read-only name raises a Lua error, and nothing is cached for it.
    /// </summary>
    public int NewIndexFallback(IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TNUMBER)
            return SetElement(L);
        string? name = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        var accessor = name == null ? null : FindAccessor(name, instance: true);
        if (accessor == null || !accessor.CanWrite)
            return LuaEnv.RaiseError(L, $"cannot set '{name ?? LuaMarshal.DescribeArg(L, 2)}' on {Type.FullName}: no such writable field or property");
        lua_pushinteger(L, Translator.AddMember(accessor));
        Env.PushCheckedClosure(L, &HostEntry.SetterEntry, 1);
        CacheTop(L, _settersRef, name!);
        lua_pop(L, 1);
        // Setter arguments are (self, value): drop the key.
        lua_remove(L, 2);
        return accessor.Set(L, GetSelf(L, 1), 2, this);
    }

    /// <summary>
    /// Elements count from 0 as in the host: a list of three answers at 0, 1 and 2, while -1 or 3
    /// gives nil, not an error. A missing dictionary key gives nil too, as does an object that is
    /// neither list nor dictionary.
    /// </summary>
    private int IndexElement(IntPtr L)
    {
        object? self = GetSelf(L, 1);
        long i = lua_tointegerx(L, 2, null);
        try
        {
            if (self is IList list)
            {
                Translator.PushAny(L, i >= 0 && i < list.Count ? list[(int)i] : null);
                return 1;
            }
            if (self is IDictionary dict)
            {
                Translator.PushAny(L, dict.Contains(i) ? dict[i] : null);
                return 1;
            }
        }
        catch (Exception e)
        {
            return LuaMarshal.HostError(L, e);
        }
        lua_pushnil(L);
        return 1;
    }

    private int SetElement(IntPtr L)
    {
        object? self = GetSelf(L, 1);
        long i = lua_tointegerx(L, 2, null);
        if (self is IList list)
        {
            // The value is converted to the element type first: int for an int[], float for a
            // List<float>, object for an ArrayList. A generic list is judged by its first type
            // argument.
            var et = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
            if (!Translator.TryGetAs(L, 3, et, out object? v))
                return LuaMarshal.ArgError(L, 3, "__newindex", et.Name);
            // Unlike a read, a write at an index the list rejects is an error: whatever the list
            // throws, for being out of range or read-only, is passed on to the script.
            try
            {
                list[(int)i] = v;
            }
            catch (Exception e)
            {
                return LuaMarshal.HostError(L, e);
            }
            return 0;
        }
        return LuaEnv.RaiseError(L, $"{Type.FullName} cannot be indexed by number");
    }

    /// <summary>
    /// Stores the value on top of the stack under the name and leaves it there. By the time it is
    /// copied, the table and the key lie above it, hence -3.
    /// </summary>
    private void CacheTop(IntPtr L, int tableRef, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Extension methods follow the type's own, and callers put everything with the name into one
    /// MethodGroup. Generic definitions are left out, since their type arguments are not known
    /// here. The sequence is lazy, so callers turn it into a list before testing its count.
    /// </summary>
    private IEnumerable<MethodBase> FindMethods(string name, bool instance)
    {
        var flags = instance ? InstanceFlags : StaticFlags;
        foreach (var m in Type.GetMethods(flags))
            if (m.Name == name && !m.IsGenericMethodDefinition && !IsHidden(m) && Bindable(m))
                yield return m;
        if (instance)
            foreach (var m in ExtensionMethods.For(Type, name))
                yield return m;
    }

    /// <summary>Span-like and pointer types cannot be boxed, so reflection cannot pass them.</summary>
    internal static bool Bindable(MethodBase m)
    {
        foreach (var p in m.GetParameters())
        {
            // A ref or out parameter is judged by the type it refers to: ref int passes, ref
            // Span<byte> does not.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsByRefLike || t.IsPointer || t.IsGenericParameter)
                return false;
        }
        // Constructors have no return type to check. A method that returns by reference is refused
        // as well.
        return m is not MethodInfo mi || (!mi.ReturnType.IsByRefLike && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRef);
    }

    /// <summary>
    /// A property is preferred to a field of the same name. Indexers are passed over because
    /// Accessor reads and writes without index arguments. Null means the type has neither.
    /// </summary>
    private Accessor? FindAccessor(string name, bool instance)
    {
        var flags = instance ? InstanceFlags : StaticFlags;
        var prop = Type.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0 && !IsHidden(p) && !p.PropertyType.IsByRefLike && !p.PropertyType.IsPointer);
        if (prop != null)
            return new Accessor(this, prop);
        var field = Type.GetField(name, flags);
        return field != null && !IsHidden(field) ? new Accessor(this, field) : null;
    }

    /// <summary>
    /// An obsolete member is hidden only when its use would be a compile error; one that merely
    /// warns stays visible. &amp;&amp; binds tighter than ||, so IsError is read only where the
    /// attribute exists.
    /// </summary>
    private static bool IsHidden(MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute), false) || m.IsDefined(typeof(ObsoleteAttribute), false) && m.GetCustomAttribute<ObsoleteAttribute>()!.IsError;

    // ---- class side ----

    public void PushClassTable(IntPtr L)
    {
        if (_classRef == 0)
            BuildClassTable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
    }

    /// <summary>
    /// Generated statics come from this type alone; inherited ones are found later by reflection
    /// through StaticFlags. Methods go straight into the class table, while accessors go into side
    /// tables, because a plain entry would hand Lua the getter itself and not its value.
    /// </summary>
    private void BuildClassTable(IntPtr L)
    {
        lua_checkstack(L, 8);
        int top = lua_gettop(L);
        _sgettersRef = NewTableRef(L);
        _ssettersRef = NewTableRef(L);
        lua_newtable(L); // class table
        int ct = lua_gettop(L);
        // The table's address can serve as a key because Lua does not move tables and _classRef
        // keeps this one from being collected.
        Translator.RegisterClassTable((nint)lua_topointer(L, ct), this);
        lua_newtable(L); // its metatable
        int mt = lua_gettop(L);
        bool hasCtor = false;
        var gen = LuaBindingRegistry.Find(Type);
        if (gen != null)
        {
            foreach (var m in gen.Members)
            {
                switch (m.Kind)
                {
                    case LuaMemberKind.StaticMethod:
                        Env.PushHostClosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0, m.Args, m.Results);
                        lua_setfield(L, ct, m.Name);
                        break;
                    case LuaMemberKind.StaticGetter:
                        SetRaw(L, _sgettersRef, m.Name, m.Function);
                        break;
                    case LuaMemberKind.StaticSetter:
                        SetRaw(L, _ssettersRef, m.Name, m.Function);
                        break;
                    case LuaMemberKind.Constructor:
                        Env.PushHostClosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0, m.Args, m.Results);
                        lua_setfield(L, mt, "__call");
                        hasCtor = true;
                        break;
                }
            }
        }
        // Static methods sit in the class table, where Lua finds them without __index, so this
        // factory needs just the getters and the fallback.
        Translator.PushIndexFactory(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _sgettersRef);
        lua_pushinteger(L, Id);
        Env.PushCheckedClosure(L, &HostEntry.StaticIndexFallbackEntry, 1);
        CallFactory(L, 2);
        lua_setfield(L, mt, "__index");
        Translator.PushIndexFactory(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ssettersRef);
        lua_pushinteger(L, Id);
        Env.PushCheckedClosure(L, &HostEntry.StaticNewIndexFallbackEntry, 1);
        CallFactory(L, 2);
        lua_setfield(L, mt, "__newindex");
        // A generated constructor takes precedence. Static classes are excluded too, being
        // abstract to reflection.
        if (!hasCtor && !Type.IsAbstract && !Type.IsInterface && !typeof(Delegate).IsAssignableFrom(Type))
        {
            var ctors = Type.GetConstructors().Where(c => !IsHidden(c) && Bindable(c)).ToArray();
            // GetConstructors does not list a struct's implicit parameterless constructor, so a
            // struct gets __call even when the list is empty.
            if (ctors.Length > 0 || Type.IsValueType)
            {
                PushGroup(L, new MethodGroup(this, ".ctor", ctors, selfAtOne: false, isCtor: true));
                lua_setfield(L, mt, "__call");
            }
        }
        lua_pushstring(L, Type.FullName);
        lua_setfield(L, mt, "__name");
        // Attached after the class table is filled: the earlier lua_setfield calls on it would
        // otherwise run __newindex for each new name.
        lua_setmetatable(L, ct);
        _classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>
    /// The stack holds (class table, key). What cannot change, such as enum values, method groups
    /// and nested types, is written into the class table itself, so __index is not asked for it
    /// again. The writes are raw because an ordinary one would run the table's own __newindex.
    /// </summary>
    public int StaticIndexFallback(IntPtr L)
    {
        string? name = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        if (name == null)
        {
            lua_pushnil(L);
            return 1;
        }
        if (Type.IsEnum)
        {
            if (Enum.GetNames(Type).Contains(name))
            {
                // Enum members reach Lua as integers: for a member B = 2, the script reads 2 and
                // the class table then holds B = 2.
                lua_pushinteger(L, Convert.ToInt64(Enum.Parse(Type, name)));
                lua_pushstring(L, name);
                lua_pushvalue(L, -2);
                lua_rawset(L, 1); // enum values never change: keep them in the class table itself
                return 1;
            }
        }
        var methods = FindMethods(name, instance: false).ToList();
        if (methods.Count > 0)
        {
            PushGroup(L, new MethodGroup(this, name, methods, selfAtOne: false, isCtor: false));
            lua_pushstring(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        }
        var accessor = FindAccessor(name, instance: false);
        if (accessor != null)
        {
            // A constant's value is stored itself: for const int Max = 10 the class table gets Max
            // = 10 and the host is not asked again. Any other static may change, so below a getter
            // is cached and not the value.
            if (accessor.IsConstant)
            {
                int n = accessor.Get(L, null);
                lua_pushstring(L, name);
                lua_pushvalue(L, -2);
                lua_rawset(L, 1);
                return n;
            }
            lua_pushinteger(L, Translator.AddMember(accessor));
            Env.PushCheckedClosure(L, &HostEntry.StaticGetterEntry, 1);
            CacheTop(L, _sgettersRef, name);
            lua_pop(L, 1);
            return accessor.Get(L, null);
        }
        var ev = Type.GetEvent(name, StaticFlags);
        if (ev != null && !IsHidden(ev))
        {
            lua_pushinteger(L, Translator.AddMember(new EventAccess(this, ev)));
            Env.PushHostClosure(L, &HostEntry.EventMemberEntry, 1, -1, -1);
            lua_pushstring(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        }
        var nested = Type.GetNestedType(name, BindingFlags.Public);
        if (nested != null && !nested.IsGenericTypeDefinition)
        {
            // This pushes the nested type's own class table, so Outer.Inner.X goes on from there
            // with the same rules.
            Translator.PushClassTable(L, nested);
            lua_pushstring(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The key stays on the stack here, so the value is at 3, where NewIndexFallback, having
    /// removed the key, passes 2. There is no self, hence null and no write back.
    /// </summary>
    public int StaticNewIndexFallback(IntPtr L)
    {
        string? name = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        var accessor = name == null ? null : FindAccessor(name, instance: false);
        if (accessor == null || !accessor.CanWrite)
            return LuaEnv.RaiseError(L, $"cannot set '{name}' on {Type.FullName}: no such writable static field or property");
        lua_pushinteger(L, Translator.AddMember(accessor));
        Env.PushCheckedClosure(L, &HostEntry.StaticSetterEntry, 1);
        CacheTop(L, _ssettersRef, name!);
        lua_pop(L, 1);
        return accessor.Set(L, null, 3, this);
    }
}

/// <summary>A field or property read or written through reflection.</summary>
internal sealed class Accessor
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; the other members test
    /// _prop and otherwise rely on _field being there.
    /// </summary>
    private readonly PropertyInfo? _prop;
    private readonly FieldInfo? _field;

    public Accessor(TypeBinding owner, PropertyInfo p)
    {
        Owner = owner;
        _prop = p;
        Name = p.Name;
        ValueType = p.PropertyType;
    }

    public Accessor(TypeBinding owner, FieldInfo f)
    {
        Owner = owner;
        _field = f;
        Name = f.Name;
        ValueType = f.FieldType;
    }

    public TypeBinding Owner { get; }
    public string Name { get; }
    public Type ValueType { get; }
    /// <summary>
    /// A property needs a public setter, since CanWrite alone is also true for a private one. A
    /// field must be neither readonly nor const.
    /// </summary>
    public bool CanWrite => _prop != null ? _prop.CanWrite && _prop.SetMethod!.IsPublic : !_field!.IsInitOnly && !_field.IsLiteral;
    /// <summary>
    /// Decides whether StaticIndexFallback may store the value for good. A static readonly field
    /// qualifies only with a primitive type.
    /// </summary>
    public bool IsConstant => _field != null && (_field.IsLiteral || (_field.IsInitOnly && _field.IsStatic && ValueType.IsPrimitive));
    /// <summary>
    /// A write-only property has no getter to ask, so its setter answers.
    /// </summary>
    private bool IsStatic => _prop != null ? _prop.GetMethod?.IsStatic ?? _prop.SetMethod!.IsStatic : _field!.IsStatic;

    /// <summary>
    /// Pushes one value and returns 1, the result count Lua expects. A missing object, an
    /// unreadable property or an exception from the getter becomes a Lua error instead.
    /// </summary>
    public int Get(IntPtr L, object? self)
    {
        if (!IsStatic && self == null)
            return LuaEnv.RaiseError(L, $"'{Name}' of {Owner.Type.FullName} needs an object");
        if (_prop != null && (_prop.GetMethod == null || !_prop.GetMethod.IsPublic))
            return LuaEnv.RaiseError(L, $"'{Name}' of {Owner.Type.FullName} cannot be read");
        object? v;
        try
        {
            v = _prop != null ? _prop.GetValue(self) : _field!.GetValue(self);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what a getter throws; the inner exception is the one that tells the
            // script what went wrong.
            return LuaMarshal.HostError(L, e.InnerException ?? e);
        }
        Owner.Translator.PushAny(L, v);
        return 1;
    }

    /// <summary>Writes the value at <paramref name="valueIdx"/>; a value-type self is written back to its userdata at 1.</summary>
    public int Set(IntPtr L, object? self, int valueIdx, TypeBinding binding)
    {
        // Checks come before the write: an instance member needs a self, and the Lua value must
        // convert to ValueType, so a mismatch is reported with both types and changes nothing.
        if (!IsStatic && self == null)
            return LuaEnv.RaiseError(L, $"'{Name}' of {Owner.Type.FullName} needs an object");
        if (!Owner.Translator.TryGetAs(L, valueIdx, ValueType, out object? v))
            return LuaEnv.RaiseError(L, $"cannot set '{Name}' of {Owner.Type.FullName}: {ValueType.Name} expected, got {LuaMarshal.DescribeArg(L, valueIdx)}");
        try
        {
            if (_prop != null)
                _prop.SetValue(self, v);
            else
                _field!.SetValue(self, v);
        }
        catch (TargetInvocationException e)
        {
            return LuaMarshal.HostError(L, e.InnerException ?? e);
        }
        catch (ArgumentException e)
        {
            // SetValue throws this itself, without a wrapper, when the target or the value does
            // not fit.
            return LuaMarshal.HostError(L, e);
        }
        // A struct self is a boxed copy, so the write has reached only the box. For p.x = 5 on an
        // inline struct, GetSelf copies p out, SetValue changes the copy, and this step stores it
        // back in the userdata at index 1. A class instance was changed in place.
        if (self != null && self.GetType().IsValueType)
            binding.WriteBackSelf(L, 1, self);
        return 0;
    }
}

/// <summary><c>obj:Event("+", fn)</c> adds a Lua function as a handler, <c>("-", fn)</c> removes it.</summary>
internal sealed class EventAccess
{
    private readonly EventInfo _event;

    public EventAccess(TypeBinding owner, EventInfo ev)
    {
        Owner = owner;
        _event = ev;
    }

    public TypeBinding Owner { get; }

    public int Invoke(IntPtr L)
    {
        bool isStatic = _event.AddMethod!.IsStatic;
        // Calling an instance event with ':' puts the object at 1, the sign at 2 and the handler
        // at 3. A static event has no self, so sign and handler are at 1 and 2.
        int first = isStatic ? 1 : 2;
        object? self = isStatic ? null : Owner.GetSelf(L, 1);
        if (!isStatic && self == null)
            return LuaEnv.RaiseError(L, $"event '{_event.Name}' needs an object (call it with ':')");
        string? op = ToStringUtf8(L, first);
        if (op != "+" && op != "-")
            return LuaEnv.RaiseError(L, $"event '{_event.Name}': first argument must be \"+\" or \"-\"");
        if (!Owner.Translator.TryGetAs(L, first + 1, _event.EventHandlerType!, out object? handler) || handler == null)
            return LuaEnv.RaiseError(L, $"event '{_event.Name}': a function or {_event.EventHandlerType!.Name} expected");
        try
        {
            // Removal goes by delegate equality, so "-" takes effect only if the function converts
            // to a delegate equal to the one added with "+".
            if (op == "+")
                _event.AddEventHandler(self, (Delegate)handler);
            else
                _event.RemoveEventHandler(self, (Delegate)handler);
        }
        catch (TargetInvocationException e)
        {
            return LuaMarshal.HostError(L, e.InnerException ?? e);
        }
        return 0;
    }
}
