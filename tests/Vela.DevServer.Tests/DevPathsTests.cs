using System.Runtime.Versioning;
using Vela.DevServer.Hosting;

namespace Vela.DevServer.Tests;

/// <summary>The server's data and configuration folders hold its key and secrets: its owner's alone, not a shared folder's mode.</summary>
[SupportedOSPlatform("linux")]
public sealed class DevPathsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vela-devpaths-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(-1, 0b111_000_000)]                // missing: made 0700
    [InlineData(0b111_101_101, 0b111_000_000)]     // 0755 from an older build: narrowed
    [InlineData(0b1_111_111_111, 0b1_111_111_111)] // 1777, shared like /tmp: left alone
    public void A_private_folder_is_made_or_narrowed_to_its_owner(int before, int after)
    {
        var dir = Path.Combine(_root, "data");
        if (before >= 0)
        {
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, (UnixFileMode)before);
        }
        DevPaths.EnsurePrivateDir(dir);
        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(dir));
    }
}
