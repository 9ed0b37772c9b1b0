namespace Vela.DevServer.Control;

/// <summary>
/// The states of a ready-made member that a developer asks for by name, so that a launch can be steered to the
/// main scene, the ban page or the under-16 path without writing code. Every preset has finished its profile and
/// given every consent, so nothing but the preset's own trait decides where the app goes.
/// </summary>
public enum MemberPreset
{
    /// <summary>An adult who has been here before: the gate lets it through to the main scene.</summary>
    Returning,

    /// <summary>A returning adult who is banned: the gate stops on the ban page.</summary>
    Banned,

    /// <summary>A returning member of age class Under16 (the app starts no push notifications for it).</summary>
    Under16,
}

public static class MemberPresets
{
    /// <summary>The names as typed on a command line or a form: returning, banned, under16.</summary>
    public static IReadOnlyList<string> Names { get; } = Enum.GetValues<MemberPreset>().Select(Name).ToArray();

    public static string Name(MemberPreset preset) => preset.ToString().ToLowerInvariant();

    /// <summary>The preset of a name (any case); <see cref="FormatException"/> naming the choices otherwise.</summary>
    public static MemberPreset Parse(string? name)
    {
        foreach (var preset in Enum.GetValues<MemberPreset>())
            if (string.Equals(Name(preset), name?.Trim(), StringComparison.OrdinalIgnoreCase)) return preset;
        throw new FormatException($"'{name}' is not a member state; use one of {string.Join(", ", Names)}");
    }

    /// <summary>The age class the member has on the server and on the device (0 Over18, 1 Under16).</summary>
    public static int AgeClass(MemberPreset preset) => preset == MemberPreset.Under16 ? 1 : 0;
}
