/*
 * Drives FilePlayerPrefs against a real temporary folder. Most tests write through one instance,
 * save, then open the same folder again, so the second instance can know only what reached the
 * disk. Others put a damaged file, a stale temp file or an unusable path in place before Open,
 * because Open does the loading, cleaning and setting aside, and then read LoadProblem,
 * SetAsidePath and the log lines. The last two tests turn to the static PlayerPrefs and the list
 * of user data keys.
 */
using System.Text;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class SettingsStoreTests : CoreTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own folder and no settings file.
    /// </summary>
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Lets a test plant or inspect the file directly, without going through the store under test.
    /// </summary>
    private string SettingsFile => Path.Combine(_folder.Path, FilePlayerPrefs.FileName);

    [Fact]
    public void Values_survive_a_restart()
    {
        var first = FilePlayerPrefs.Open(_folder.Path);
        first.SetString(LoginIdKey, "enc-id");
        // Non-ASCII text, quotes, a backslash and a newline each need correct encoding or escaping
        // to come back unchanged.
        first.SetString("Unicode", "会員 \"quoted\" \\ \n");
        first.SetInt(AgeLimitKey, 2);
        // The lowest int has no positive counterpart, so a reader that parsed the digits first and
        // negated afterwards would overflow.
        first.SetInt("Negative", int.MinValue);
        // An empty string is a stored value. GetString gives "" for an absent key too, so only
        // HasKey after the restart can tell the two apart.
        first.SetString(TutorialFinishUpdateAfterKey, "");
        first.Save();

        var second = FilePlayerPrefs.Open(_folder.Path);
        Assert.Null(second.LoadProblem);
        Assert.Equal("enc-id", second.GetString(LoginIdKey));
        Assert.Equal("会員 \"quoted\" \\ \n", second.GetString("Unicode"));
        Assert.Equal(2, second.GetInt(AgeLimitKey));
        Assert.Equal(int.MinValue, second.GetInt("Negative"));
        Assert.True(second.HasKey(TutorialFinishUpdateAfterKey));
    }

    [Fact]
    public void Unsaved_writes_do_not_reach_the_file()
    {
        var first = FilePlayerPrefs.Open(_folder.Path);
        first.SetString("A", "saved");
        first.Save();
        // A set changes only this instance's memory. The new instance in the last assertion reads
        // the file as the one Save left it.
        first.SetString("A", "not saved");
        Assert.Equal("not saved", first.GetString("A"));
        Assert.Equal("saved", FilePlayerPrefs.Open(_folder.Path).GetString("A"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_the_other_type_give_the_readers_default()
    {
        var prefs = FilePlayerPrefs.Open(_folder.Path);
        // The text would parse as a number, yet GetInt must give the default: the store does not
        // convert between its two types.
        prefs.SetString("Text", "1");
        prefs.SetInt("Number", 7);
        Assert.Equal("", prefs.GetString("Absent"));
        Assert.Equal(0, prefs.GetInt("Absent"));
        Assert.Equal(-1, prefs.GetInt("Absent", -1));
        Assert.Equal(-1, prefs.GetInt("Text", -1));
        Assert.Equal("dflt", prefs.GetString("Number", "dflt"));
    }

    [Fact]
    public void The_file_is_private_to_its_owner()
    {
        // Unix file modes do not exist on Windows, where reading one throws.
        if (OperatingSystem.IsWindows()) return;
        var prefs = FilePlayerPrefs.Open(_folder.Path);
        prefs.SetString("A", "b");
        prefs.Save();
        // Equality asks for exactly 0600, so a single extra bit for group or others fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    [Theory]
    [InlineData(false)] // a first run: the folder and a missing parent are made
    [InlineData(true)]  // a folder an older build left readable by every local user
    public void The_folder_is_private_to_its_owner(bool existedOpen)
    {
        if (OperatingSystem.IsWindows()) return;
        // Two levels below the temporary folder, so in the first-run case Open has to create both
        // "parent" and "vela".
        var folder = Path.Combine(_folder.Path, "parent", "vela");
        if (existedOpen)
        {
            Directory.CreateDirectory(folder);
            // Set explicitly because the mode of a newly created directory depends on the umask of
            // the machine.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); // 0755
        }
        // Nothing is saved here: Open alone must create the folder as 0700 or tighten an existing
        // one to it.
        FilePlayerPrefs.Open(folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// Each row holds a label and the exact bytes of a settings file. The last three rows are
    /// well-formed JSON with the accepted format number and fail only on the type or range of one
    /// value: 4294967296 is 2^32, while an int ends at 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0xFF, 0x00, 0x13, 0x37] },
        { "empty", [] },
        { "half-written", Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"LoginId\":\"abc") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":99,\"strings\":{}}") },
        { "text where a number belongs", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"AgeLimit\":\"2\"}}") },
        { "number too large", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"AgeLimit\":4294967296}}") },
        { "number where text belongs", Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"LoginId\":5}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string name, byte[] content)
    {
        File.WriteAllBytes(SettingsFile, content);

        var prefs = FilePlayerPrefs.Open(_folder.Path);

        Assert.NotNull(prefs.LoadProblem);
        // The label serves as the failure message, so a failing run tells which kind of damage was
        // let through.
        Assert.False(prefs.HasKey(LoginIdKey), name);
        Assert.False(File.Exists(SettingsFile));
        Assert.NotNull(prefs.SetAsidePath);
        // The damaged file is kept byte for byte under its new path, so its content can still be
        // examined or recovered.
        Assert.Equal(content, File.ReadAllBytes(prefs.SetAsidePath!));
        Assert.Contains(LogLines, line => line.Level == LogLevel.Error && line.Message.Contains("set aside"));

        // The app goes on: the next save writes a good file.
        prefs.SetString(LoginIdKey, "new");
        prefs.Save();
        Assert.Equal("new", FilePlayerPrefs.Open(_folder.Path).GetString(LoginIdKey));
    }

    [Fact]
    public void A_folder_that_cannot_be_used_gives_a_store_for_this_run_only()
    {
        // A regular file as the parent makes creating the folder fail on every platform and even
        // for an administrator, which a permission bit would not.
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        var prefs = FilePlayerPrefs.Open(Path.Combine(blocker, "vela"));

        Assert.NotNull(prefs.LoadProblem);
        prefs.SetString("A", "b");
        // Save logs its failure and returns. The value stays readable in memory, so the run can
        // continue without a usable disk.
        prefs.Save(); // reported, not thrown
        Assert.Equal("b", prefs.GetString("A"));
        Assert.Contains(LogLines, line => line.Level == LogLevel.Error && line.Message.Contains("saving"));
    }

    [Fact]
    public void Temp_files_left_by_a_killed_save_are_removed_and_ignored()
    {
        var prefs = FilePlayerPrefs.Open(_folder.Path);
        prefs.SetString("A", "kept");
        prefs.Save();
        // The name is the settings file's own plus a ".tmp-" suffix, and the JSON inside is cut
        // off. If Open took it for the settings, "A" could not come back as "kept".
        var leftover = SettingsFile + ".tmp-123-abc";
        File.WriteAllText(leftover, "{\"format\":1,\"strings\":{\"A\":\"half");

        var reopened = FilePlayerPrefs.Open(_folder.Path);

        Assert.Equal("kept", reopened.GetString("A"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Delete_user_data_removes_the_nine_keys_and_saves_once()
    {
        // Every user data key first gets text, then the age limit also gets a number, so the
        // deletion has to clear that key whichever type it holds.
        foreach (var key in UserDataKeys) PlayerPrefs.SetString(key, "x");
        PlayerPrefs.SetInt(AgeLimitKey, 1);
        PlayerPrefs.SetString("Unrelated", "stays");
        App.LanguageType = LanguageType.fr;

        App.DeleteUserData();

        Assert.Equal("", PlayerPrefs.GetString(LoginIdKey));
        Assert.False(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
        // The stored number was 1, so getting the passed default of -1 shows that the key is gone.
        Assert.Equal(-1, PlayerPrefs.GetInt(AgeLimitKey, -1));
        Assert.All(UserDataKeys, key => Assert.False(PlayerPrefs.HasKey(key)));
        Assert.Equal("stays", PlayerPrefs.GetString("Unrelated"));
        Assert.Equal(LanguageType.fr, App.LanguageType);
        // Exactly one save for nine removed keys. The count also shows that the sets above did not
        // save by themselves.
        Assert.Equal(1, Prefs.SaveCount);

        // The second call finds nothing to remove but still saves, which takes the count from 1 to
        // 2.
        App.DeleteUserData(); // absent keys are no error
        Assert.Equal(2, Prefs.SaveCount);
    }

    /// <summary>
    /// The names are spelled out instead of using the constants, so changing a constant's text
    /// fails here. Such a change would leave values in existing settings files unreachable under
    /// the new name. The order is compared as well.
    /// </summary>
    [Fact]
    public void The_user_data_keys_are_the_nine_in_their_order() =>
        Assert.Equal(
            ["LoginId", "DisplayId", "OldLoginId", "TutorialFinishUpdateAfter", "PrepareConsentModule",
             "PushNotificationPermission", "WebLanguage", "AgeLimit", "TempRegistMailResendKey"],
            UserDataKeys);
}
