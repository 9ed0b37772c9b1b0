/*
 * Isolates tests that touch static application state. xUnit builds a new instance of the test
 * class for each test case, so the CoreTestBase constructor swaps in test values first, and
 * Dispose restores or resets them afterwards. Derived classes reach the singletons through App and
 * Utility, and inspect stored settings and log output through Prefs and LogLines.
 */
using Vela.Engine;

namespace Vela.App.Tests.Core;

/// <summary>
/// Puts the process-wide state back to its first-use values before a test and gives it the
/// repository's resources, an in-memory settings store and a fixed key pair.
/// </summary>
public abstract class CoreTestBase : IDisposable
{
    /// <summary>
    /// Thirty-two ASCII characters make the 32-byte key of AES-256, and the 16 of the IV make one
    /// block. The known answers in CryptoTests hold only for this pair.
    /// </summary>
    public const string TestAesKey = "0123456789abcdefghijABCDEFGHIJ01";
    public const string TestAesIv = "iv0123456789ABCD";
    public const string TestSecretKey = "secret0123456789secret0123456789";

    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before the swap.
    /// </summary>
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private readonly bool _previousLogEnabled = Log.Enabled;
    private readonly string _previousResourceRoot = AppResources.Root;

    protected CoreTestBase()
    {
        ApplicationManager.ResetForTests();
        UtilityFunction.ResetForTests();
        Prefs = new MemoryPlayerPrefs();
        PlayerPrefs.Store = Prefs;
        ApiSecrets.Current = new ApiSecrets(TestAesKey, TestAesIv, TestSecretKey);
        AppResources.Root = RepositoryResources;
        ConfigurationAssets.AfterLoad = null;
        Log.Enabled = true;
        Log.Sink = (level, message) => { lock (LogLines) LogLines.Add((level, message)); };
    }

    protected MemoryPlayerPrefs Prefs { get; }

    protected List<(LogLevel Level, string Message)> LogLines { get; } = [];

    protected static ApplicationManager App => ApplicationManager.Instance;

    protected static UtilityFunction Utility => UtilityFunction.Instance;

    /// <summary>The repository's resources folder, found above the test binaries.</summary>
    public static string RepositoryResources { get; } = FindRepositoryFolder("resources");

    public static string RepositoryRoot => Path.GetDirectoryName(RepositoryResources)!;

    /// <summary>
    /// Climbs from the test binaries and accepts a folder only when Vela.sln lies beside it, so a
    /// same-named folder in the build output is passed over.
    /// </summary>
    public static string FindRepositoryFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, name);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Vela.sln"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no {name} folder above {AppContext.BaseDirectory}");
    }

    public virtual void Dispose()
    {
        Log.Sink = _previousSink;
        Log.Enabled = _previousLogEnabled;
        AppResources.Root = _previousResourceRoot;
        ConfigurationAssets.AfterLoad = null;
        PlayerPrefs.Store = new MemoryPlayerPrefs();
        ApplicationManager.ResetForTests();
        UtilityFunction.ResetForTests();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Set before the constructor body runs, which needs it to create the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vela-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder already gone or still in use does not fail the test, but an
        // UnauthorizedAccessException still would.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
