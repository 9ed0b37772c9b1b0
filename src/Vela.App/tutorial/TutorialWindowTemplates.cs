/*
 * Builds the bare shell of each tutorial sign-in, registration and consent window. The public
 * builders differ only in the component type, object name and sort order they hand to Bare, which
 * makes the canvas, a content area with a press-catching background, and the window component. A
 * null parent makes the shell a root object.
 */
using Vela.Engine;

namespace Vela.App;

/// <summary>The tutorial's registration, sign-in and consent windows as templates (laid out in a later step).</summary>
public static class TutorialWindowTemplates
{
    /// <summary>
    /// Above the canvas default of 0, which the tutorial web view window keeps.
    /// </summary>
    public const int ViewSortOrder = 100;
    /// <summary>
    /// Must stay above ViewSortOrder so that popups sort after the windows they accompany, 200
    /// against 100.
    /// </summary>
    public const int PopupSortOrder = 200;

    public static SceneObject BuildRegistSelectWindow(SceneObject? parent) => Bare<RegistSelectWindow>("RegistSelectWindow", parent, ViewSortOrder);
    public static SceneObject BuildRegistMemberWindow(SceneObject? parent) => Bare<RegistMemberWindow>("RegistMemberWindow", parent, ViewSortOrder);
    public static SceneObject BuildLoginMemberWindow(SceneObject? parent) => Bare<LoginMemberWindow>("LoginMemberWindow", parent, ViewSortOrder);
    public static SceneObject BuildInductionLoginMemberWindow(SceneObject? parent) => Bare<InductionLoginMemberWindow>("InductionLoginMemberWindow", parent, ViewSortOrder);
    public static SceneObject BuildLoginErrorWindow(SceneObject? parent) => Bare<LoginErrorWindow>("LoginErrorWindow", parent, ViewSortOrder);
    public static SceneObject BuildLoginErrorPasswordMissmatchWindow(SceneObject? parent) => Bare<LoginErrorPasswordMissmatchWindow>("LoginErrorPasswordMissmatchWindow", parent, ViewSortOrder);
    public static SceneObject BuildNotRegistCompletePopup(SceneObject? parent) => Bare<NotRegistCompletePopup>("NotRegistCompletePopup", parent, PopupSortOrder);
    public static SceneObject BuildGuestRegistCautionPopup(SceneObject? parent) => Bare<GuestRegistCautionPopup>("GuestRegistCautionPopup", parent, PopupSortOrder);
    public static SceneObject BuildRegistNgPopup(SceneObject? parent) => Bare<RegistNgPopup>("RegistNgPopup", parent, PopupSortOrder);
    public static SceneObject BuildBirthDayInputPopup(SceneObject? parent) => Bare<BirthDayInputPopup>("BirthDayInputPopup", parent, PopupSortOrder);
    public static SceneObject BuildAddConsentPopup(SceneObject? parent) => Bare<AddConsentPopup>("AddConsentPopup", parent, PopupSortOrder);

    /// <summary>
    /// The GameWindowBase constraint supplies the two properties set below, and new() lets the
    /// component be created here.
    /// </summary>
    private static SceneObject Bare<T>(string name, SceneObject? parent, int sortOrder) where T : GameWindowBase, new()
    {
        var root = Ui.Canvas(name, parent, sortOrder);
        var wrap = Ui.Stretched("Wrap", root);
        // Sits under Wrap, not the root, so it moves and scales with the content area.
        Ui.Backdrop(wrap, "Background", UiPalette.Foam, catchesPresses: true);
        // The initializer runs before AddComponent is called, so the component already holds both
        // values when it is attached.
        root.AddComponent(new T { WrapTransform = wrap.Rect, LocalizeTexturePath = DefineManager.LocalizeTutorialTexturePath });
        return root;
    }
}
