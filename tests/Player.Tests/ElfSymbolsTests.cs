using System.Runtime.InteropServices;
using Engine.RaylibBackend;

namespace Player.Tests;

/// <summary>
/// The window input finds the windowing library's callback setters inside the shipped raylib by its
/// symbol table, and trusts the table only when it agrees with what the loader reports.
/// </summary>
public sealed class ElfSymbolsTests
{
    private static readonly string[] Setters = ["glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwSetCharCallback"];

    private static nint Raylib(out nint exported)
    {
        var library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));
        exported = NativeLibrary.GetExport(library, "GetWindowHandle");
        return library;
    }

    [Fact]
    public void The_shipped_raylib_names_the_callback_setters_inside_its_own_code()
    {
        var library = Raylib(out var exported);
        try
        {
            var found = ElfSymbols.Resolve(exported, "GetWindowHandle", Setters, out var problem);
            Assert.True(found != null, problem);
            Assert.Equal(Setters.Order(), found.Keys.Order());
            // Hidden functions: the loader does not export them, yet they lie in the same library.
            Assert.False(NativeLibrary.TryGetExport(library, "glfwSetKeyCallback", out _));
            Assert.All(found.Values, a => Assert.InRange((long)a, (long)exported - 64 * 1024 * 1024, (long)exported + 64 * 1024 * 1024));
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    [Theory]
    [InlineData("GetWindowHandle", 16, "does not match")]
    [InlineData("InitWindow", 0, "does not match")]
    [InlineData("GetWindowHandle", 0, "has no function")]
    public void A_table_that_disagrees_with_the_loader_or_lacks_a_name_is_refused(string exportedName, int shift, string why)
    {
        var library = Raylib(out var exported);
        try
        {
            string[] names = why == "has no function" ? ["glfwNoSuchFunction"] : Setters;
            Assert.Null(ElfSymbols.Resolve(exported + shift, exportedName, names, out var problem));
            Assert.Contains(why, problem);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
