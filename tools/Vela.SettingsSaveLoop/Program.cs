using Vela.App;

namespace Vela.SettingsSaveLoop;

/// <summary>
/// Opens the settings store in the given folder and saves it again and again, each time with a
/// larger counter and values that must agree with it, printing "ready N ORIGIN" once open (ORIGIN:
/// what the store started from) and "saved N" after each save returns. It runs until it is killed
/// (or for the given number of saves); it stops at once with "lost" when no saved generation read.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Vela.SettingsSaveLoop <data-dir> [saves]");
            return 2;
        }
        var limit = args.Length > 1 ? long.Parse(args[1]) : long.MaxValue;
        var prefs = FilePlayerPrefs.Open(args[0]);
        if (prefs.Origin is SettingsOrigin.EmptyAfterDamage or SettingsOrigin.MemoryOnly)
        {
            Console.WriteLine($"lost {prefs.Origin} {prefs.LoadProblem}");
            return 3;
        }

        var counter = prefs.GetInt("Counter");
        // A bulky value makes each save take long enough for a kill to land inside it.
        var filler = new string('x', 256 * 1024);
        Console.Out.Flush();
        Console.WriteLine($"ready {counter} {prefs.Origin}");
        for (long i = 0; i < limit; i++)
        {
            counter++;
            prefs.SetInt("Counter", counter);
            prefs.SetString("Check", counter.ToString());
            prefs.SetString("Bulk", $"{counter}:{filler}:{counter}");
            prefs.SetString("LoginId", $"会員-{counter}");
            prefs.Save();
            Console.WriteLine($"saved {counter}");
        }
        return 0;
    }
}
