/*
 * Checks ElfSymbols.Read against the real Linux raylib library copied beside the tests, then
 * against input it must turn down. A good file gives a name-to-address map of the requested
 * functions it has; bad input gives null, not an exception.
 */
using Vela.Desktop.Input;

namespace Vela.Desktop.Tests;

public class ElfSymbolsTests
{
    private static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_has_its_exported_and_its_internal_glfw_functions()
    {
        var found = ElfSymbols.Read(File.ReadAllBytes(Raylib),
            ["IsMouseButtonDown", "GetMousePosition", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "NoSuchFunction"])!;
        // NoSuchFunction was asked for too, so an unknown name is left out without spoiling the
        // rest. Ordinal order puts capitals before "glfw".
        Assert.Equal(["GetMousePosition", "IsMouseButtonDown", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, address => Assert.NotEqual(0UL, address));
        Assert.Equal(4, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })] // 32-bit
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    public void Anything_but_a_64_bit_elf_file_gives_nothing(byte[] file)
    {
        // Padding to at least 64 bytes, the size of a 64-bit ELF header, makes the leading bytes
        // the ground for refusal, not the length.
        var padded = file.Concat(new byte[64]).ToArray();
        Assert.Null(ElfSymbols.Read(padded, ["IsMouseButtonDown"]));
    }

    [Fact]
    public void A_truncated_file_gives_nothing_rather_than_failing()
    {
        var bytes = File.ReadAllBytes(Raylib)[..4096];
        Assert.Null(ElfSymbols.Read(bytes, ["glfwSetMouseButtonCallback"]));
    }
}
