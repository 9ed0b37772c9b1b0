using Vela.App;
using Vela.DevServer.Control;

namespace Vela.Desktop.Platform;

/// <summary>Why the Develop set's switches on a command line cannot be served by a build, whichever way it runs its dev server.</summary>
public static class DevSwitchRefusal
{
    /// <summary>The reason, or null when the build can serve them.</summary>
    public static string? For(DesktopOptions options, string serverSet)
    {
        var asked = options.DevMember != null ? "--dev-member" : options.OpenDevConsole ? "--open-dev-console"
            : options.DevDeviceSignIn ? "--dev-device-sign-in" : null;
        if (asked == null) return null;
        if (serverSet != ConfigurationAssets.DefaultServerSet)
            return $"{asked} needs the {ConfigurationAssets.DefaultServerSet} server set, whose dev server it uses; this build uses {serverSet}";
        return options.DevMember != null ? MemberProblem(options.DevMember) : null;
    }

    // Apart, and never inlined: a launch without switches does not load the dev server's assembly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string? MemberProblem(string member)
    {
        try { MemberPresets.Parse(member); }
        catch (FormatException e) { return $"--dev-member: {e.Message}"; }
        return null;
    }
}
