using System.Runtime.Versioning;

namespace Vela.App.Tests.Core;

/// <summary>The app's folders are its owner's alone, but a shared folder it is pointed at is not its to close.</summary>
[SupportedOSPlatform("linux")]
public sealed class PrivateFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(-1, 0b111_000_000)]            // missing, with a missing parent: made 0700
    [InlineData(0b111_101_101, 0b111_000_000)] // 0755 from an older build: narrowed
    [InlineData(0b111_110_000, 0b111_000_000)] // 0770: narrowed
    [InlineData(0b111_000_000, 0b111_000_000)] // already private
    [InlineData(0b1_111_111_111, 0b1_111_111_111)] // 1777, a shared folder like /tmp: left alone
    public void A_folder_ends_up_owner_only_unless_it_is_shared(int before, int after)
    {
        var path = Path.Combine(_folder.Path, "parent", "data");
        if (before >= 0)
        {
            Directory.CreateDirectory(path);
            File.SetUnixFileMode(path, (UnixFileMode)before);
        }
        PrivateFile.EnsureFolder(path);
        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(path));
        if (before < 0) Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }
}
