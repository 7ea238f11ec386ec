namespace Brumora.Platform.Gui;

/// <summary>
/// How a control looks: an optional background frame (tinted by the background tint times the global tint) and the
/// text's size, colour, outline and placement. By default text starts at the top-left and neither wraps nor clips.
/// </summary>
public sealed class GuiStyle
{
    public string Name { get; init; } = "";
    public Texture? Background { get; set; }

    /// <summary>Background while pressed or focused; falls back to <see cref="Background"/>.</summary>
    public Texture? ActiveBackground { get; set; }

    public int FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public bool Clip { get; set; }

    /// <summary>Space between the rectangle's edge and the text, in pixels.</summary>
    public float Padding { get; set; }

    /// <summary>A line wider than this many pixels is cut short with "...", so that it stays in its column; 0: no limit.</summary>
    public float MaxWidth { get; set; }

    public override string ToString() => Name;
}
