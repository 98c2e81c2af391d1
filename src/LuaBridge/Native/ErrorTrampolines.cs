using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Tiny native stubs in front of host C functions so that a host function can raise a Lua error without a Lua
/// wrapper. A Lua error is a longjmp, which must never cross managed frames (on Linux it corrupts the runtime);
/// the stub calls the managed function, and when that function has flagged an error (bit 63 of the state's extra
/// space) the stub itself, with no managed frame left below it, tail-jumps into lua_error. Built for x64 System V
/// (Linux); elsewhere, or when the system refuses executable memory, the bridge keeps its Lua wrappers.
/// </summary>
internal static unsafe class ErrorTrampolines
{
    public const ulong ErrorFlag = 1UL << 63;

    private const int SlotSize = 64;
    private const int ChunkSize = 64 * 1024;
    private static readonly object s_lock = new();
    private static readonly Dictionary<IntPtr, IntPtr> s_stubs = new();
    private static byte* s_chunk;
    private static int s_used = ChunkSize;
    private static readonly IntPtr s_luaError;

    static ErrorTrampolines()
    {
        if (Environment.GetEnvironmentVariable("LUABRIDGE_NO_TRAMPOLINES") == "1"
            || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return;
        try
        {
            IntPtr lib = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
            s_luaError = NativeLibrary.GetExport(lib, "lua_error");
            Supported = NewChunk();
        }
        catch (Exception)
        {
            Supported = false;
        }
    }

    /// <summary>Whether stubs can be made on this platform.</summary>
    public static bool Supported { get; }

    private static delegate* unmanaged<void*, nuint, int, int, int, nint, void*> s_mmap;

    private static void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset)
    {
        if (s_mmap == null)
        {
            // The C library by its real file name: "libc.so" is often a linker script, not a library.
            if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) && !NativeLibrary.TryLoad("libc", out libc))
                return (void*)-1;
            s_mmap = (delegate* unmanaged<void*, nuint, int, int, int, nint, void*>)NativeLibrary.GetExport(libc, "mmap");
        }
        return s_mmap(addr, length, prot, flags, fd, offset);
    }

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    private static bool NewChunk()
    {
        // Stubs are written once into free space and never changed, so the pages can stay writable and executable.
        void* p = mmap(null, ChunkSize, PROT_READ | PROT_WRITE | PROT_EXEC, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == (void*)-1 || p == null)
            return false;
        s_chunk = (byte*)p;
        s_used = 0;
        return true;
    }

    /// <summary>The stub for <paramref name="target"/>, made once per process.</summary>
    public static IntPtr For(IntPtr target)
    {
        lock (s_lock)
        {
            if (s_stubs.TryGetValue(target, out var stub))
                return stub;
            if (s_used + SlotSize > ChunkSize && !NewChunk())
                throw new OutOfMemoryException("No executable memory for Lua call stubs.");
            byte* code = s_chunk + s_used;
            Emit(code, target, s_luaError);
            s_used += SlotSize;
            stub = (IntPtr)code;
            s_stubs[target] = stub;
            return stub;
        }
    }

    private static void Emit(byte* c, IntPtr target, IntPtr luaError)
    {
        int i = 0;
        void B(params byte[] bytes)
        {
            foreach (var b in bytes)
                c[i++] = b;
        }
        void Q(IntPtr v)
        {
            *(long*)(c + i) = v;
            i += 8;
        }
        B(0x53);                               // push rbx            (stack now 16-byte aligned)
        B(0x48, 0x89, 0xFB);                   // mov rbx, rdi        (keep L)
        B(0x48, 0xB8); Q(target);              // mov rax, target
        B(0xFF, 0xD0);                         // call rax            (the managed function)
        B(0x48, 0x8B, 0x53, 0xF8);             // mov rdx, [rbx-8]    (extra space of L)
        B(0x48, 0x0F, 0xBA, 0xE2, 0x3F);       // bt rdx, 63
        B(0x72, 0x02);                         // jc error
        B(0x5B);                               // pop rbx
        B(0xC3);                               // ret                 (eax: result count)
        B(0x48, 0x0F, 0xBA, 0xF2, 0x3F);       // error: btr rdx, 63
        B(0x48, 0x89, 0x53, 0xF8);             // mov [rbx-8], rdx    (clear the flag)
        B(0x48, 0x89, 0xDF);                   // mov rdi, rbx
        B(0x5B);                               // pop rbx
        B(0x48, 0xB8); Q(luaError);            // mov rax, lua_error
        B(0xFF, 0xE0);                         // jmp rax             (raises the message on top)
        if (i > SlotSize)
            throw new InvalidOperationException("Lua call stub too large.");
    }
}
