/*
 * Builds the footer's object tree in code and hands the parts to an InGameFooter, which does the
 * work from then on. Create makes the tree under a parent and fills the component's buttons,
 * caption keys and picture names, but gives it no manager: Initialize has to follow before a press
 * does anything. Build is the standalone path, putting the footer on its own canvas with a
 * FooterPreview beside it. Each entry of States then goes through Select to that preview, which
 * initializes the footer and makes the selection with page loading off.
 */
using com.ombel.tarvik;
using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The footer's objects: the main row of five buttons along the bottom and, above it, the scrolling row of six
/// section buttons on its background strip. Picture names are the localised footer group's
/// ("{Button}" and "{Button}Active", the strip "ButtonBg"); each button's caption is the fallback.
/// </summary>
public static class InGameFooterTemplate
{
    public const float MainRowHeight = 180f;
    /// <summary>
    /// InGameFooter scales the section pictures to this height as well: one of 500 by 250 pixels
    /// gets a button 125 * 500 / 250 = 250 wide.
    /// </summary>
    public const float SubRowHeight = 125f;
    /// <summary>
    /// Only the starting width; a section button keeps it when its picture has no measurable size.
    /// </summary>
    public const float SubButtonWidth = 240f;
    public const float Height = MainRowHeight + SubRowHeight;
    public const string SubBackgroundSprite = "ButtonBg";

    public sealed record CaptionLook(Color Fill, Color Color);

    /// <summary>
    /// The two caption colours must differ: IsShownActive tells a selected button by comparing its
    /// label colour with ActiveCaption's, even while a picture hides the label.
    /// </summary>
    public static readonly CaptionLook NormalCaption = new(UiPalette.White, UiPalette.Muted);
    public static readonly CaptionLook ActiveCaption = new(UiPalette.Foam, UiPalette.Sea);

    /// <summary>The footer on its own: Home selected, a section selected, Search selected (no section row).</summary>
    public static readonly TemplateState[] States =
    [
        new("home", o => Select(o, f => f.OnHomeButton(false))),
        new("section", o => Select(o, f => f.OnDatabaseButton(false))),
        new("search", o => Select(o, f => f.OnSearchButton(false))),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("InGameFooterCanvas", parent);
        var footer = Create(root);
        footer.Owner.AddComponent(new FooterPreview());
        return root;
    }

    /// <summary>The footer on the bottom edge of <paramref name="parent"/> (the scene's canvas).</summary>
    public static InGameFooter Create(SceneObject parent)
    {
        var footer = Ui.Object("InGameFooter", parent);
        var rt = footer.Rect;
        // Anchored to both bottom corners with the pivot on the bottom edge, so a width delta of 0
        // means the parent's full width and a positive Y lifts the whole footer over the bottom
        // inset.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, Height);
        // The footer takes every press over it: none reaches the page beneath.
        footer.AddComponent(new Image { Color = UiPalette.White, RaycastTarget = true });

        var main = Ui.Bar(footer, "MainRow", UiPalette.White, MainRowHeight, top: false).Owner;
        Ui.Row(main, 0, Padding.None);
        var line = Ui.Bar(main, "Line", UiPalette.Line, 3f, top: true);
        // Keeps the line out of the row's layout, where it would otherwise take a place among the
        // five buttons.
        line.Owner.AddComponent(new LayoutElement { IgnoreLayout = true });

        var sub = Ui.Bar(footer, "SubRow", UiPalette.Foam, SubRowHeight, top: true).Owner;
        var scroll = Ui.Stretched("Scroll", sub);
        var viewport = Ui.Stretched("Viewport", scroll);
        viewport.AddComponent(new Image { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var content = Ui.Object("Content", viewport);
        // Pinned to the viewport's left edge, so extra width grows to the right and X = 0 shows
        // the first section, which is the position a main button press resets to. The width starts
        // at 6 * 240 = 1440 and is replaced once the buttons are fitted to their pictures.
        content.Rect.AnchorMin = new Vector2(0, 0);
        content.Rect.AnchorMax = new Vector2(0, 1);
        content.Rect.Pivot = new Vector2(0, 0.5f);
        content.Rect.SizeDelta = new Vector2(6 * SubButtonWidth, 0);
        var strip = Ui.Image(content, "ButtonBg", UiPalette.Secondary);
        strip.Rect.AnchorMin = Vector2.Zero;
        strip.Rect.AnchorMax = Vector2.One;
        strip.Rect.OffsetMin = Vector2.Zero;
        strip.Rect.OffsetMax = Vector2.Zero;
        strip.Owner.AddComponent(new LayoutElement { IgnoreLayout = true });
        Ui.Row(content, 0, Padding.None);
        scroll.AddComponent(new ScrollRect { Content = content.Rect, Viewport = viewport.Rect, Horizontal = true, Vertical = false });

        // Has to exist before the buttons are made, since both local functions below register
        // caption keys and picture names on it.
        var component = footer.AddComponent(new InGameFooter
        {
            SubObject = sub,
            SubScrollContent = content.Rect,
            ButtonBgTransform = strip.Rect,
        });
        UtilityFunction.Instance.SetUIFooterImage(strip, SubBackgroundSprite);
        // With a picture the tint turns white so that its own colours show; without one the strip
        // stays a plain fill.
        if (strip.TexturePath != null) strip.Color = Color.White;

        // One name drives everything: "Home" gives the object "HomeButton", the caption key
        // "FooterHome" and the pictures "Home" and "HomeActive". No sprite paths are set, so the
        // pictures are looked up by name.
        UiButton MainButton(string name, MainButtonTypeEnum type)
        {
            var b = Ui.Button(main, $"{name}Button", new ButtonStyle(NormalCaption.Fill, TextStyle.FooterLabel.Centered(), 0, MainRowHeight));
            b.Button.Rect.SizeDelta = new Vector2(0, MainRowHeight);
            component.SetCaptionKey(b, $"Footer{name}");
            component.MainButtonTexturePaths.Add(new MainButtonTexturePath { type = type, normalName = name, activeName = $"{name}Active" });
            return b;
        }

        UiButton SubButton(string name, SubButtonTypeEnum type)
        {
            var b = Ui.Button(content, $"{name}Button", new ButtonStyle(NormalCaption.Fill, TextStyle.FooterLabel.Centered(), SubButtonWidth, SubRowHeight));
            // InGameFooter reads and rewrites this element when it fits the button to its picture;
            // without it the fitting skips the button.
            b.Owner.AddComponent(new LayoutElement { PreferredWidth = SubButtonWidth, MinWidth = SubButtonWidth });
            component.SetCaptionKey(b, $"Footer{name}");
            component.SubButtonTexturePaths.Add(new SubButtonTexturePath { type = type, normalName = name, activeName = $"{name}Active" });
            return b;
        }

        // The buttons join the row in call order, which is not the enum's: Config has value 1 but
        // is added fourth.
        component.HomeButton = MainButton("Home", MainButtonTypeEnum.Home);
        component.SearchButton = MainButton("Search", MainButtonTypeEnum.Search);
        component.MypageButton = MainButton("MyPage", MainButtonTypeEnum.MyPage);
        component.ConfigButton = MainButton("Config", MainButtonTypeEnum.Config);
        component.DebugButton = MainButton("Debug", MainButtonTypeEnum.Debug);
        // Only a developer build has a page to check cookies with.
        component.DebugButton.Owner.SetActive(!EndpointUrlCheck.IsProduction(ApplicationManager.Instance.ApplicationInfo.ServerConnectType));
        component.RankingButton = SubButton("Ranking", SubButtonTypeEnum.Ranking);
        component.MovieButton = SubButton("Movie", SubButtonTypeEnum.Movie);
        component.NewsButton = SubButton("News", SubButtonTypeEnum.News);
        component.ColumnsButton = SubButton("Columns", SubButtonTypeEnum.Columns);
        component.DatabaseButton = SubButton("Database", SubButtonTypeEnum.Database);
        component.AboutButton = SubButton("About", SubButtonTypeEnum.About);
        return component;
    }

    private static void Select(SceneObject root, Action<InGameFooter> select)
    {
        // Inactive objects are searched too, so a hidden footer is still found; a tree without a
        // FooterPreview, such as one from Create alone, throws.
        var preview = root.GetComponentInChildren<FooterPreview>(includeInactive: true)
                      ?? throw new InvalidOperationException("the template has no footer");
        preview.Show(select);
    }

    /// <summary>Stands in for the scene controller when the footer is shown on its own.</summary>
    private sealed class FooterPreview : Component
    {
        public void Show(Action<InGameFooter> select)
        {
            var footer = Owner.GetComponent<InGameFooter>()!;
            var manager = IngameManager.ForPreview(footer);
            // Must come before the selection, because the footer's button methods return at once
            // while it has no manager.
            footer.Initialize(manager);
            select(footer);
        }
    }
}
