namespace Vela.App;

/// <summary>
/// Bridge to the system's tracking-authorisation prompt. The desktop has no such prompt, so it answers
/// as a system without one: nothing to ask, already settled, callbacks run at once.
/// </summary>
public static class IDFAPlugin
{
    private static Action? _callback;

    /// <summary>Whether the system offers the tracking-authorisation prompt.</summary>
    public static bool CheckVersion() => false;

    /// <summary>Whether the user has already answered the prompt.</summary>
    public static bool ATTExecutedConfirmed() => true;

    public static string GetAdvertisingIdentifier() => "";

    /// <summary>Asks for the prompt; without one the callback runs before this returns.</summary>
    public static void RequestDialogIDFA(Action? callback)
    {
        _callback = callback;
        if (!CheckVersion()) CallbackRequestIDFA(0);
    }

    /// <summary>The system's answer: runs the stored callback once, if there is one.</summary>
    public static void CallbackRequestIDFA(int num)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
