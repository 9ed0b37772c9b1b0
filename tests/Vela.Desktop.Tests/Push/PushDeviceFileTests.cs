using System.Text;
using System.Text.Json;
using Vela.Desktop.Platform;

namespace Vela.Desktop.Tests.Push;

/// <summary>
/// The stored push device ("push-device.json") keeps its format: a file an installed version wrote is read as the
/// same device, and what is written now is byte for byte what that version wrote.
/// </summary>
public sealed class PushDeviceFileTests
{
    private const string Written =
        """{"ServiceUrl":"https://localhost:47443","ApplicationId":"app-1","CredentialId":"cred-1","Environment":1,"DeviceToken":"tok\u00E9n","DeviceSecret":"s3cr\u0022t"}""";

    private static readonly DesktopPushSdk.DeviceState Device =
        new("https://localhost:47443", "app-1", "cred-1", 1, "tokén", "s3cr\"t");

    [Fact]
    public void A_device_is_written_as_the_installed_version_wrote_it()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Device, DesktopJsonContext.Default.DeviceState);
        Assert.Equal(Written, Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData(Written, "s3cr\"t")]
    // Stored before the service issued secrets: read with an empty secret, so the device registers again.
    [InlineData("""{"ServiceUrl":"https://localhost:47443","ApplicationId":"app-1","CredentialId":"cred-1","Environment":1,"DeviceToken":"tok\u00E9n"}""", "")]
    public void A_stored_device_reads_back_as_the_same_device(string stored, string secret)
    {
        var read = JsonSerializer.Deserialize(stored, DesktopJsonContext.Default.DeviceState);
        Assert.Equal(Device with { DeviceSecret = secret }, read);
        Assert.Equal(secret.Length > 0, read!.SameDevice(Device));
    }
}
