/*
 * Runs FilePlayerPrefs against a temporary folder. A test plants bytes as the Current and Previous
 * files, opens the store, and then checks Origin, the values, the files left on disk and
 * TakeLossNotice; the planting must come before Open, which picks the generation. Whole files come
 * from GoodFile, which lets the store write them itself, and Damage makes the broken ones out of
 * those. Other tests cover saving, an older file and an unusable folder.
 */
using System.Text;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

/// <summary>
/// The settings store's two generations: what it starts from when the current file is damaged in each way we
/// have seen, with the previous generation good, absent or damaged too, and whether it reports the loss.
/// </summary>
public sealed class SettingsGenerationTests : CoreTestBase
{
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    private string Current => Path.Combine(_folder.Path, FilePlayerPrefs.FileName);
    private string Previous => Path.Combine(_folder.Path, FilePlayerPrefs.PreviousFileName);

    /// <summary>A whole file as the store writes it, holding a member.</summary>
    private byte[] GoodFile(string loginId)
    {
        // Written in a folder of its own, so that making the sample leaves nothing in the folder
        // under test.
        using var scratch = new TempFolder();
        var prefs = FilePlayerPrefs.Open(scratch.Path);
        prefs.SetString(LoginIdKey, loginId);
        // An empty value on purpose: the key must survive a round trip as present, which the
        // HasKey check relies on.
        prefs.SetString(TutorialFinishUpdateAfterKey, "");
        prefs.SetInt(AgeLimitKey, 2);
        prefs.Save();
        return File.ReadAllBytes(Path.Combine(scratch.Path, FilePlayerPrefs.FileName));
    }

    /// <summary>
    /// Builds the damaged bytes from a whole file. The random generator has a fixed seed, so
    /// garbage is the same for the same length on each run. "wrong shape" is valid JSON but lacks
    /// the nested "strings" and "ints" objects, so it must be refused for its structure and not its
    /// syntax.
    /// </summary>
    private static byte[] Damage(string kind, byte[] good) => kind switch
    {
        "truncated" => good[..(good.Length / 2)],
        "zeroed" => new byte[good.Length],
        "garbage" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), good.Length),
        "empty" => [],
        "wrong shape" => Encoding.UTF8.GetBytes("""{"LoginId":"enc-member","AgeLimit":2}"""),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string, string> DamageByPrevious()
    {
        // Five kinds of damage times three states of the previous file give 15 cases.
        var data = new TheoryData<string, string>();
        foreach (var damage in new[] { "truncated", "zeroed", "garbage", "empty", "wrong shape" })
            foreach (var previous in new[] { "good", "absent", "damaged" })
                data.Add(damage, previous);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageByPrevious))]
    public void A_damaged_current_file_starts_from_the_previous_generation_else_empty_with_one_report(string damage, string previous)
    {
        var damaged = Damage(damage, GoodFile("enc-current"));
        File.WriteAllBytes(Current, damaged);
        // A damaged previous file gets a different kind of damage from the current one, so the two
        // set-aside files differ and a mix-up between them shows. "absent" falls through to null
        // and no file is written.
        var previousBytes = previous switch
        {
            "good" => GoodFile("enc-previous"),
            "damaged" => Damage(damage == "garbage" ? "zeroed" : "garbage", GoodFile("enc-previous")),
            _ => null,
        };
        if (previousBytes != null) File.WriteAllBytes(Previous, previousBytes);

        var prefs = FilePlayerPrefs.Open(_folder.Path);

        // The damaged file is kept for a look, never read again.
        Assert.NotNull(prefs.LoadProblem);
        // Byte for byte the planted content: the file is put aside as it was, not repaired or
        // rewritten.
        Assert.Equal(damaged, File.ReadAllBytes(prefs.SetAsidePath!));
        if (previous == "good")
        {
            Assert.Equal(SettingsOrigin.PreviousGeneration, prefs.Origin);
            Assert.Equal("enc-previous", prefs.GetString(LoginIdKey));
            Assert.True(prefs.HasKey(TutorialFinishUpdateAfterKey));
            Assert.Equal(2, prefs.GetInt(AgeLimitKey));
            // Falling back to the previous generation is not reported as a loss, although
            // LoadProblem is set.
            Assert.False(prefs.TakeLossNotice());
            // Written back as the current file, and the good generation is still there beside it.
            var reopened = FilePlayerPrefs.Open(_folder.Path);
            Assert.Equal(SettingsOrigin.CurrentFile, reopened.Origin);
            Assert.Equal("enc-previous", reopened.GetString(LoginIdKey));
            // Writing the recovered values back must not touch the previous file, or a failure in
            // that write could cost the one good copy.
            Assert.Equal(previousBytes, File.ReadAllBytes(Previous));
            return;
        }

        Assert.Equal(SettingsOrigin.EmptyAfterDamage, prefs.Origin);
        Assert.False(prefs.HasKey(LoginIdKey));
        Assert.True(prefs.TakeLossNotice());
        // The notice is handed out once; the first call uses it up.
        Assert.False(prefs.TakeLossNotice());
        if (previous == "damaged") Assert.Equal(previousBytes, File.ReadAllBytes(prefs.PreviousSetAsidePath!));
        // Both damaged files have been moved away from their usual names, which is what lets the
        // next Open count as Fresh.
        Assert.False(File.Exists(Current));
        Assert.False(File.Exists(Previous));

        // Nothing damaged is left to report again: the next launch is a plain one.
        var next = FilePlayerPrefs.Open(_folder.Path);
        Assert.Equal(SettingsOrigin.Fresh, next.Origin);
        Assert.False(next.TakeLossNotice());
    }

    [Fact]
    public void A_save_keeps_the_generation_before_it_and_both_stay_private()
    {
        var prefs = FilePlayerPrefs.Open(_folder.Path);
        prefs.SetString(LoginIdKey, "first");
        prefs.Save();
        // The first save has nothing before it to keep, so no previous file appears yet.
        Assert.False(File.Exists(Previous));
        prefs.SetString(LoginIdKey, "second");
        prefs.Save();
        prefs.SetString(LoginIdKey, "third");
        prefs.Save();

        Assert.Equal("third", Read(Current)[LoginIdKey]);
        // Three saves leave "third" and "second"; "first" is gone, as just one older generation is
        // kept.
        Assert.Equal("second", Read(Previous)[LoginIdKey]);
        // Saves go through temporary files, and none may remain once they have finished.
        Assert.Empty(Directory.EnumerateFiles(_folder.Path, "*.tmp-*"));
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Current));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Previous));
    }

    [Fact]
    public void After_starting_from_the_previous_generation_the_next_save_keeps_it_as_the_previous_one()
    {
        // The current file is unreadable, so Open has to start from the previous one before the
        // save below.
        File.WriteAllBytes(Current, Damage("zeroed", GoodFile("enc-current")));
        File.WriteAllBytes(Previous, GoodFile("enc-previous"));
        var prefs = FilePlayerPrefs.Open(_folder.Path);

        prefs.SetString(LoginIdKey, "enc-next");
        prefs.Save();

        Assert.Equal("enc-next", Read(Current)[LoginIdKey]);
        // Had the save moved the zeroed bytes into the previous slot, the last good generation
        // would have been lost.
        Assert.Equal("enc-previous", Read(Previous)[LoginIdKey]);
    }

    /// <summary>
    /// A null in the first two strings after the name means that the file is not written. The last
    /// value is what GetString should return, which is empty on a fresh install because the key is
    /// missing.
    /// </summary>
    public static TheoryData<string, string?, string?, SettingsOrigin, string> UndamagedStarts => new()
    {
        // current file, previous generation -> origin, member id
        { "fresh install", null, null, SettingsOrigin.Fresh, "" },
        { "current good, previous damaged", "good", "damaged", SettingsOrigin.CurrentFile, "enc-current" },
        { "current missing, previous good (a start killed after setting aside)", null, "good", SettingsOrigin.PreviousGeneration, "enc-previous" },
    };

    [Theory]
    [MemberData(nameof(UndamagedStarts))]
    public void Starts_with_nothing_damaged_report_nothing(string name, string? current, string? previous, SettingsOrigin origin, string loginId)
    {
        if (current == "good") File.WriteAllBytes(Current, GoodFile("enc-current"));
        if (previous == "good") File.WriteAllBytes(Previous, GoodFile("enc-previous"));
        // Three zero bytes cannot be parsed, yet the case expects no problem reported: with a good
        // current file, a bad previous one does not matter at start.
        if (previous == "damaged") File.WriteAllBytes(Previous, [0, 0, 0]);

        var prefs = FilePlayerPrefs.Open(_folder.Path);

        Assert.Equal(origin, prefs.Origin);
        Assert.Equal(loginId, prefs.GetString(LoginIdKey));
        Assert.Null(prefs.LoadProblem);
        Assert.False(prefs.TakeLossNotice(), name);
    }

    [Fact]
    public void A_file_written_by_the_single_file_store_still_reads()
    {
        // Written out by hand instead of through GoodFile, so a change to the store's own writer
        // cannot quietly change what this test reads.
        File.WriteAllText(Current, """
            {
              "format": 1,
              "strings": { "LoginId": "enc-old", "TutorialFinishUpdateAfter": "" },
              "ints": { "AgeLimit": 0 }
            }
            """);

        var prefs = FilePlayerPrefs.Open(_folder.Path);

        Assert.Equal(SettingsOrigin.CurrentFile, prefs.Origin);
        Assert.Equal("enc-old", prefs.GetString(LoginIdKey));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt(AgeLimitKey, -1));
    }

    [Fact]
    public void A_folder_that_cannot_be_used_is_not_reported_as_lost_settings()
    {
        // A plain file stands where a parent folder is needed, so the data folder beneath it
        // cannot be created, whatever rights the test runs with.
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");

        var prefs = FilePlayerPrefs.Open(Path.Combine(blocker, "vela"));

        Assert.Equal(SettingsOrigin.MemoryOnly, prefs.Origin);
        // MemoryOnly means that nothing could be read or kept on disk, which is different from
        // finding damaged settings.
        Assert.False(prefs.TakeLossNotice());
    }

    /// <summary>
    /// Parses a file directly instead of calling Open, which may set files aside or write them back
    /// and so change what is being checked. The parser's own problem text becomes the failure
    /// message.
    /// </summary>
    private static Dictionary<string, object> Read(string path)
    {
        var values = new Dictionary<string, object>();
        Assert.True(FilePlayerPrefs.TryParse(File.ReadAllBytes(path), values, out var problem), problem);
        return values;
    }
}
