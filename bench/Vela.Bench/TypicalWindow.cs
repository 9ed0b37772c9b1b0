/*
 * Builds a fixed window whose content depends only on the icon path, so runs can be compared.
 * Register ties the builder to the scene name; Build creates the tree from the canvas down and
 * returns its root, which ElementCount can walk. Fill and Label create the coloured boxes and the
 * texts. The layout uses absolute sizes on a width of 1080, so the numbers of neighbouring parts
 * depend on each other and have to be changed together.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Bench;

/// <summary>
/// A window like the app's: header, a scroll view of rows (background, icon, two texts, a button with a label),
/// a footer of five buttons. About 200 elements.
/// </summary>
public static class TypicalWindow
{
    public const string SceneName = "BenchWindow";
    public const int Rows = 30;

    /// <summary>
    /// Counts the object itself and all its descendants. Build creates 7 objects up to the content,
    /// 30 rows of 6 and 11 for the footer: 198.
    /// </summary>
    public static int ElementCount(SceneObject root) => 1 + root.Children.Sum(ElementCount);

    public static void Register(EngineLoop loop, string iconPath) => loop.Scenes.Register(SceneName, s => Build(s, iconPath));

    public static SceneObject Build(Scene scene, string iconPath)
    {
        var canvas = scene.CreateObject("BenchCanvas");
        canvas.AddComponent<Canvas>();
        Fill(scene, "Background", canvas, new Color(240, 240, 245)).Rect.Stretch();

        var header = Fill(scene, "Header", canvas, new Color(30, 50, 110));
        header.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 180));
        Label(scene, "Title", header, "お知らせ News", 60, Color.White).Rect.Stretch();

        var scroll = scene.CreateObject("Scroll", canvas);
        scroll.Rect.AnchorMin = Vector2.Zero;
        scroll.Rect.AnchorMax = Vector2.One;
        // The lower inset of 200 is the footer's height and the upper one of 180 the header's, so
        // the scroll view fills exactly the space between them.
        scroll.Rect.OffsetMin = new Vector2(0, 200);
        scroll.Rect.OffsetMax = new Vector2(0, -180);
        var viewport = scene.CreateObject("Viewport", scroll);
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        viewport.AddComponent(new Image { Color = new Color(250, 250, 250) });
        var content = scene.CreateObject("Content", viewport);
        const float rowHeight = 170;
        // 30 rows of 170 make the content 5100 high. It hangs from the viewport's top edge, where
        // the first row starts.
        content.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, Rows * rowHeight));
        var sr = scroll.AddComponent<ScrollRect>();
        sr.Viewport = viewport.Rect;
        sr.Content = content.Rect;

        for (var i = 0; i < Rows; i++)
        {
            var row = Fill(scene, $"Row{i}", content, i % 2 == 0 ? new Color(255, 255, 255) : new Color(235, 238, 245));
            // Y points up, so rows go down with negative offsets: row 2 sits at -340. The height
            // of 160 leaves a gap of 10 before the next row.
            row.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * rowHeight), new Vector2(1040, rowHeight - 10));
            var icon = scene.CreateObject("Icon", row);
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(130, 130));
            icon.AddComponent(new Image { TexturePath = iconPath });
            // The number makes each row's title a different string, so the rows cannot share one
            // cached text.
            var title = Label(scene, "Title", row, $"第{i + 1}回 ランキング更新 Ranking update", 40, new Color(20, 20, 30));
            // The icon ends at 20 + 130 = 150, so the texts start at 170. They are 640 wide and
            // end at 810, which is 20 before the button's left edge at 1040 - 20 - 190 = 830.
            title.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(170, -15), new Vector2(640, 60));
            // The remainder keeps the day between 1 and 28: row 27 shows 28 and row 28 starts
            // again at 1.
            var sub = Label(scene, "Subtitle", row, $"2026年12月{i % 28 + 1}日 · コラム column {i}", 30, new Color(90, 90, 100));
            sub.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(170, 20), new Vector2(640, 50));
            var button = Fill(scene, "More", row, new Color(40, 90, 200));
            button.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(190, 90));
            button.AddComponent<Button>();
            Label(scene, "Label", button, "詳細", 36, Color.White).Rect.Stretch();
        }

        var footer = Fill(scene, "Footer", canvas, new Color(255, 255, 255));
        footer.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 200));
        string[] tabs = ["ホーム", "ニュース", "ランキング", "検索", "設定"];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = Fill(scene, $"Tab{i}", footer, new Color(245, 245, 250));
            // The step of 214 is the tab's width of 206 plus a gap of 8. The last tab runs from
            // 864 to 1070, inside the footer's 1080.
            tab.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8 + i * 214, 0), new Vector2(206, 180));
            tab.AddComponent<Button>();
            Label(scene, "Label", tab, tabs[i], 34, new Color(30, 50, 110)).Rect.Stretch();
        }
        return canvas;
    }

    private static SceneObject Fill(Scene scene, string name, SceneObject parent, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new Image { Color = color });
        return o;
    }

    private static SceneObject Label(Scene scene, string name, SceneObject parent, string text, float size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        // Labels lie on top of buttons, so they are no raycast target: a press has to reach the
        // button behind the text.
        o.AddComponent(new Text
        {
            Content = text, FontSize = size, Color = color, RaycastTarget = false, Wrap = false,
            Alignment = HorizontalAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });
        return o;
    }
}
