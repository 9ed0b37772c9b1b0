using Vela.App;
#if !VELA_AOT
using Vela.DevServer;
#endif
using Vela.DevServer.Control;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Platform;

/// <summary>
/// A ready-made member for this launch: made on the dev server once it listens (the embedded one, or a child
/// process asked for it on its command line), then stored on the
/// device the way registration and the tutorial leave it, so the start-up gate, which runs only after this, takes
/// the member's road (main scene, ban page, or main scene as age class Under16).
/// </summary>
public sealed class DevMemberSeed
{
    private static readonly TimeSpan SecretsTimeout = TimeSpan.FromSeconds(20);
#if !VELA_AOT
    private readonly MemberPreset _preset;
    private readonly MainThreadQueue _mainThread;

    public DevMemberSeed(MemberPreset preset, MainThreadQueue mainThread)
    {
        _preset = preset;
        _mainThread = mainThread;
    }

    /// <summary>Makes the member on the server and stores it in the settings store (on the main thread, which owns it).</summary>
    public async Task SeedAsync(DevServerHost server)
    {
        var member = await server.Control.CreateMemberAsync(_preset).ConfigureAwait(false);
        await StoreAsync(_preset, member.LoginId, member.DispId, _mainThread).ConfigureAwait(false);
    }
#endif

    /// <summary>
    /// Stores a member the dev server made (here or in a child process) on the device, on the main thread, which
    /// owns the settings store.
    /// </summary>
    public static async Task StoreAsync(MemberPreset preset, string loginId, string dispId, MainThreadQueue mainThread)
    {
        // The stored id is encrypted with the shared secrets, which the first scene reads; they are there long
        // before the server listens, but a slow first scene must not turn into an exception.
        var deadline = DateTime.UtcNow + SecretsTimeout;
        while (ApiSecrets.Current == null && DateTime.UtcNow < deadline) await Task.Delay(20).ConfigureAwait(false);

        var stored = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        mainThread.Post(() =>
        {
            try { Store(loginId, dispId, MemberPresets.AgeClass(preset)); stored.SetResult(); }
            catch (Exception e) { stored.SetException(e); }
        });
        await stored.Task.ConfigureAwait(false);
        Console.Out.WriteLine($"dev member: {MemberPresets.Name(preset)}, login id {loginId}, display id {dispId}");
    }

    /// <summary>The keys users/regist and the finished tutorial write; any pending mail registration belongs to another member.</summary>
    internal static void Store(string loginId, string dispId, int ageClass)
    {
        var encrypted = UtilityFunction.Instance.Encryption(loginId);
        PlayerPrefs.SetString(LoginIdKey, encrypted);
        PlayerPrefs.SetString(OldLoginIdKey, encrypted);
        PlayerPrefs.SetString(DisplayIdKey, dispId);
        PlayerPrefs.SetString(PrepareConsentModuleKey, "true");
        PlayerPrefs.SetInt(AgeLimitKey, ageClass);
        PlayerPrefs.SetString(TutorialFinishUpdateAfterKey, "");
        PlayerPrefs.DeleteKey(TempRegistMailResendKeyKey);
        PlayerPrefs.Save();
    }
}
