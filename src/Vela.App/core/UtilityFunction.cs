namespace Vela.App;

/// <summary>
/// The app's shared helpers, one concern per file: language and localisation
/// (UtilityFunction.Language.cs, UtilityFunction.Image.cs), addresses (UtilityFunction.Url.cs),
/// the settings store's protected values and the date helpers (UtilityFunction.Settings.cs),
/// and cookies (UtilityFunction.Cookie.cs).
/// </summary>
public sealed partial class UtilityFunction : SingletonClass<UtilityFunction>
{
}
