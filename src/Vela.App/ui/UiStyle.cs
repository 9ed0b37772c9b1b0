using Vela.Engine;

namespace Vela.App;

/// <summary>The native windows' palette (the demo site's colours on the 1080-unit canvas).</summary>
public static class UiPalette
{
    public static readonly Color Ink = new(0x1b, 0x23, 0x40);
    public static readonly Color Sea = new(0x2f, 0x6d, 0xb5);
    public static readonly Color Navy = new(0x1f, 0x3f, 0x7a);
    public static readonly Color Foam = new(0xee, 0xf4, 0xfb);
    public static readonly Color Secondary = new(0xe4, 0xeb, 0xf5);
    public static readonly Color Sun = new(0xf2, 0xb5, 0x44);
    public static readonly Color Line = new(0xd6, 0xe0, 0xee);
    public static readonly Color Muted = new(0x5d, 0x6a, 0x86);
    public static readonly Color Danger = new(0xb3, 0x3a, 0x3a);
    public static readonly Color White = Color.White;
    public static readonly Color Scrim = new(0, 0, 0, 140);
}

/// <summary>How a text looks: size in canvas units, colour, alignment and wrapping.</summary>
public sealed record TextStyle(float FontSize, Color Color, HorizontalAlign Alignment = HorizontalAlign.Left,
    VerticalAlign VerticalAlignment = VerticalAlign.Top, bool Wrap = true, string? FontId = null)
{
    /// <summary>The line spacing every window text uses (a multiplier of the font's line height).</summary>
    public float LineSpacing { get; init; } = 1f;

    public static TextStyle Title => new(60f, UiPalette.Ink);
    public static TextStyle Header => new(48f, UiPalette.Ink);
    public static TextStyle Body => new(44f, UiPalette.Ink);
    public static TextStyle Caption => new(34f, UiPalette.Muted);
    public static TextStyle FooterLabel => new(30f, UiPalette.Muted, HorizontalAlign.Center, Wrap: false);

    /// <summary>A one-line caption centred in its box (buttons, bars).</summary>
    public TextStyle Centered() => this with { Alignment = HorizontalAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false };
}

/// <summary>How a button looks: its fill, its caption's style, its size (width 0: set by its layout group).</summary>
public sealed record ButtonStyle(Color Fill, TextStyle Label, float Width, float Height)
{
    public static ButtonStyle Primary(float width = 0f) => new(UiPalette.Sea, new TextStyle(44f, UiPalette.White).Centered(), width, 132f);
    public static ButtonStyle Secondary(float width = 0f) => new(UiPalette.Secondary, new TextStyle(44f, UiPalette.Ink).Centered(), width, 132f);
}
