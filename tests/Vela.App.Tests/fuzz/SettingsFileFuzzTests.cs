/*
 * Checks FilePlayerPrefs against damaged and well-formed settings. Files supplies the bytes, which
 * go straight to TryParse or are put into a temporary folder for Open to find. The other tests
 * store values through the setters and read them back, either from the serialized bytes or by
 * opening the folder again after a save.
 */
using System.Text;
using CsCheck;
using Vela.Tests.Shared;
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Fuzz;

/// <summary>
/// The settings file is outside input too (a disk, another program, a half-written copy): any bytes read as a store or
/// as damage, opening a folder holding them never throws, and whatever the app stores reads back after a save.
/// </summary>
public sealed class SettingsFileFuzzTests
{
    /// <summary>
    /// Backslashes are literal in a raw string, so the file holds JSON escapes for one value and
    /// plain UTF-8 for the key beside it.
    /// </summary>
    private static readonly byte[] Written = Encoding.UTF8.GetBytes("""
        {
          "format": 1,
          "strings": { "LoginId": "enc-member", "TutorialFinishUpdateAfter": "", "日本": "\u00e9\ud83d\ude00" },
          "ints": { "AgeLimit": 2, "PushSetting": -1 }
        }
        """);

    /// <summary>
    /// Written must stay above this field, as static fields are initialized in order. The fixed
    /// texts are edge cases that mutation would seldom hit: format as a fraction, a huge number or
    /// a text, an int one past the maximum, a lone surrogate, a repeated key, a section of the
    /// wrong kind and a byte order mark.
    /// </summary>
    private static readonly Gen<byte[]> Files = Gen.Frequency(
        (4, FuzzInput.Mutated(Written, maxEdits: 6)),
        (3, FuzzInput.Mutated(Encoding.UTF8.GetString(Written), Gen.Char["{}[]\":,0123456789.e-\\u"], maxEdits: 6).Select(Encoding.UTF8.GetBytes)),
        (2, Gen.OneOf(
            """{"format":1.0}""", """{"format":1e1000}""", """{"format":1,"ints":{"a":2147483648}}""", """{"format":1,"strings":{"a":"\ud800"}}""",
            """{"format":1,"strings":{"a":"x","a":"y"}}""", """{"format":1,"strings":[]}""", "\uFEFF{\"format\":1}", """{"format":"1"}""")
            .Select(Encoding.UTF8.GetBytes)),
        (1, Gen.Byte.Array[0, 200]));

    [Fact]
    public void Any_bytes_read_as_settings_or_as_damage_with_a_reason_without_throwing()
    {
        Files.Sample(bytes =>
        {
            var values = new Dictionary<string, object>();
            // Success may yield only strings and ints, and failure must give a reason.
            if (FilePlayerPrefs.TryParse(bytes, values, out var problem)) Assert.All(values.Values, v => Assert.True(v is string or int));
            else Assert.NotEmpty(problem);
        }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void A_folder_holding_any_current_and_previous_file_opens_without_throwing_and_saves_again()
    {
        using var quiet = FuzzInput.QuietLog();
        // A null previous means that no such file is written, so folders with one file and with
        // two are both tried.
        Gen.Select(Files, Files.Null()).Sample((current, previous) =>
        {
            using var folder = new TempFolder();
            File.WriteAllBytes(Path.Combine(folder.Path, FilePlayerPrefs.FileName), current);
            if (previous != null) File.WriteAllBytes(Path.Combine(folder.Path, FilePlayerPrefs.PreviousFileName), previous);

            var prefs = FilePlayerPrefs.Open(folder.Path);
            // TryParse decides what to expect: the origin is the current file exactly when its
            // bytes parse, whatever the previous file holds.
            var readable = FilePlayerPrefs.TryParse(current, new Dictionary<string, object>(), out _);
            Assert.Equal(readable, prefs.Origin == SettingsOrigin.CurrentFile);
            prefs.SetString("after", "open");
            prefs.Save();
            // Opening the folder anew proves that the value reached the disk, even when the files
            // found there were damaged.
            Assert.Equal("open", FilePlayerPrefs.Open(folder.Path).GetString("after"));
        }, iter: FuzzInput.SlowIterations, threads: 1);
    }

    [Fact]
    public void Any_texts_and_numbers_stored_read_back_after_a_save()
    {
        using var folder = new TempFolder();
        var prefs = FilePlayerPrefs.Open(folder.Path);
        var entry = Gen.Select(FuzzInput.WellFormedText, Gen.OneOf(FuzzInput.WellFormedText.Select(s => (object)s), Gen.Int.Select(n => (object)n)));
        entry.Array[0, 12].Sample(entries =>
        {
            // All samples share one store, so each begins by emptying it, and they run on a single
            // thread.
            prefs.DeleteAll();
            var expected = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in entries)
            {
                if (value is string text) prefs.SetString(key, text);
                else prefs.SetInt(key, (int)value);
                // A repeated key keeps its last value, even of the other kind: "a" set to a text
                // and then to 5 must leave only the 5.
                expected[key] = value;
            }
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            // Parses the serialized bytes in memory, so no sample waits for the disk; the reason
            // for a failure becomes the assertion message.
            Assert.True(FilePlayerPrefs.TryParse(prefs.Serialize(), read, out var problem), problem);
            Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), read.OrderBy(e => e.Key, StringComparer.Ordinal));
        }, iter: FuzzInput.Iterations, threads: 1);
    }

    [Fact]
    public void A_text_with_a_lone_surrogate_is_saved_with_a_replacement_character_instead_of_failing_the_save()
    {
        // UTF-8 cannot carry a lone surrogate: the file gets U+FFFD in its place, and the rest of the text as it was.
        using var folder = new TempFolder();
        var prefs = FilePlayerPrefs.Open(folder.Path);
        prefs.SetString("k\ud800", "a\udc00b");
        prefs.Save();
        Assert.Equal("a\ufffdb", FilePlayerPrefs.Open(folder.Path).GetString("k\ufffd"));
    }
}
