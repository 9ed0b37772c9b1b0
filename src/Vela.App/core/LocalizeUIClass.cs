namespace Vela.App;

/// <summary>
/// One localised image of a window, filled in by its template: which element (a value of the window's own
/// element type enumeration) and the name of the image in the window's image group.
/// </summary>
public sealed record LocalizeUIClass(Enum type, string spriteName = "");
