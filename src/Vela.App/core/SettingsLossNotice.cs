namespace Vela.App;

/// <summary>
/// Tells the user, once, that the saved settings could not be read and the app starts as on a first launch,
/// so that a member who lands in the tutorial knows why (and can log in again there).
/// </summary>
public static class SettingsLossNotice
{
    public const string TextKey = "SettingsLostExplanation";

    /// <summary>Shows the notice when one is due and runs <paramref name="next"/> after its OK; otherwise runs it at once.</summary>
    public static void ShowThen(Action next)
    {
        var alert = AlertManager.HasInstance ? AlertManager.Instance : null;
        if (alert == null || PlayerPrefs.Store is not ISettingsLossReport report || !report.TakeLossNotice())
        {
            next();
            return;
        }
        var utility = UtilityFunction.Instance;
        alert.OnceDialog("", utility.GetLocalizeText(TextKey), utility.GetLocalizeText("ButtonOK"), next);
    }
}
