using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>The look of one state of a GUI element: text colour and background picture.</summary>
public sealed class GUIStyleState
{
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Stretched over the element's rectangle; null draws no background.</summary>
    public Texture2D? Background { get; set; }
}

/// <summary>How a GUI label, box or button draws: background, font, size, alignment.</summary>
public sealed class GUIStyle
{
    public GUIStyleState Normal { get; set; } = new();
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>Inner margin between the rectangle and its text or picture, in pixels.</summary>
    public float Padding { get; set; } = 3f;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        Normal = new GUIStyleState { TextColor = other.Normal.TextColor, Background = other.Normal.Background };
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
    }
}

/// <summary>What a GUI element shows: text, a picture or both.</summary>
public sealed class GUIContent
{
    public string Text { get; set; } = "";
    public Texture2D? Image { get; set; }

    public GUIContent() { }
    public GUIContent(string text) => Text = text ?? "";
    public GUIContent(Texture2D? image) => Image = image;
    public GUIContent(string text, Texture2D? image) { Text = text ?? ""; Image = image; }

    public static GUIContent None { get; } = new();
}

/// <summary>
/// Immediate-mode drawing for behaviours' OnGuiPass calls, over the UI, in window pixels (origin top-left, y down).
/// Outside the GUI pass of a window nothing is drawn; buttons still answer the pointer, so headless runs and tests
/// can press them.
/// </summary>
public static class GUI
{
    [ThreadStatic] static GuiState? idle;
    static GuiState S => Runtime.Current?.Gui ?? (idle ??= new GuiState());

    /// <summary>Tints everything drawn by GUI calls.</summary>
    public static Color Color { get => S.Color; set => S.Color = value; }

    public static GUIStyle LabelStyle => S.LabelStyle;
    public static GUIStyle BoxStyle => S.BoxStyle;
    public static GUIStyle ButtonStyle => S.ButtonStyle;

    /// <summary>The window host's GUI pass is drawing (false headless, where the pass still runs for the buttons).</summary>
    public static bool Drawing { get => S.Drawing; internal set => S.Drawing = value; }
    /// <summary>A second drawing of the same frame (a screenshot): buttons report no click then.</summary>
    internal static bool RepaintOnly { get => S.RepaintOnly; set => S.RepaintOnly = value; }
    /// <summary>Where the primary pointer last went down (a click needs press and release on the same button).</summary>
    internal static Vector2 PressedAt { get => S.PressedAt; set => S.PressedAt = value; }

    public static void Label(Rect position, string text, GUIStyle? style = null) => Draw(position, text, null, style ?? LabelStyle);
    public static void Label(Rect position, GUIContent content, GUIStyle? style = null) => Draw(position, content.Text, content.Image, style ?? LabelStyle);

    public static void Box(Rect position, string text, GUIStyle? style = null) => Draw(position, text, null, style ?? BoxStyle);
    public static void Box(Rect position, GUIContent content, GUIStyle? style = null) => Draw(position, content.Text, content.Image, style ?? BoxStyle);

    public static bool Button(Rect position, string text, GUIStyle? style = null) => DoButton(position, text, null, style ?? ButtonStyle);
    public static bool Button(Rect position, Texture2D? image, GUIStyle? style = null) => DoButton(position, "", image, style ?? ButtonStyle);
    public static bool Button(Rect position, GUIContent content, GUIStyle? style = null) => DoButton(position, content.Text, content.Image, style ?? ButtonStyle);

    /// <summary>Fills a rectangle with a colour.</summary>
    public static void DrawRect(Rect position, Color color)
    {
        if (Drawing) UIRenderer.FillRect(position, color * Color);
    }

    /// <summary>Stretches a picture over a rectangle.</summary>
    public static void DrawTexture(Rect position, Texture2D? image)
    {
        if (Drawing && image != null) UIRenderer.DrawPicture(image, position, Color, false);
    }

    /// <summary>
    /// Draws the part <paramref name="source"/> of a picture (in its pixels, x right and y down from its top-left)
    /// over a rectangle turned by <paramref name="degrees"/> clockwise about the rectangle's centre.
    /// </summary>
    public static void DrawTexture(Rect position, Texture2D? image, Rect source, float degrees)
    {
        if (Drawing && image != null) UIRenderer.DrawPicturePart(image, source, position, degrees, Color);
    }

    /// <summary>A straight line of the given thickness in pixels.</summary>
    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (Drawing) UIRenderer.DrawLine(from, to, thickness, color * Color);
    }

    /// <summary>What is drawn from here to <see cref="Unclip"/> shows only inside <paramref name="area"/>.</summary>
    public static void Clip(Rect area)
    {
        if (Drawing) UIRenderer.Clip(area);
    }

    public static void Unclip()
    {
        if (Drawing) UIRenderer.Unclip();
    }

    /// <summary>True in the frame the primary pointer is released over the button after going down on it.</summary>
    static bool DoButton(Rect r, string text, Texture2D? image, GUIStyle style)
    {
        Draw(r, text, image, style);
        if (RepaintOnly || !Input.PointerReleased(0)) return false;
        return r.Contains(Input.MousePosition) && r.Contains(PressedAt);
    }

    static void Draw(Rect r, string text, Texture2D? image, GUIStyle style)
    {
        if (!Drawing) return;
        var bg = style.Normal.Background;
        if (bg != null) UIRenderer.DrawPicture(bg, r, Color, false);
        float pad = style.Padding;
        var inner = new Rect(r.X + pad, r.Y + pad, Math.Max(0, r.Width - 2 * pad), Math.Max(0, r.Height - 2 * pad));
        if (image != null)
        {
            if (string.IsNullOrEmpty(text)) { UIRenderer.DrawPicture(image, inner, Color, true); return; }
            // Picture at the left, text beside it.
            var pic = new Rect(inner.X, inner.Y, inner.Height, inner.Height);
            UIRenderer.DrawPicture(image, pic, Color, true);
            inner = new Rect(inner.X + inner.Height + pad, inner.Y, Math.Max(0, inner.Width - inner.Height - pad), inner.Height);
        }
        if (!string.IsNullOrEmpty(text))
            UIRenderer.DrawString(text, style.Font ?? Font.Default, style.FontSize, style.Alignment, inner, style.Normal.TextColor * Color, style.WordWrap);
    }
}

/// <summary>One runtime's immediate-mode GUI state: tint, default styles and the pointer press.</summary>
public sealed class GuiState
{
    static readonly Lazy<Texture2D> BoxBackground = new(() => Texture2D.Solid(new Color(0.1f, 0.1f, 0.1f, 0.6f), 1, 1, "gui box"));
    static readonly Lazy<Texture2D> ButtonBackground = new(() => Texture2D.Solid(new Color(0.3f, 0.3f, 0.3f, 0.85f), 1, 1, "gui button"));

    public Color Color { get; set; } = Color.White;
    public GUIStyle LabelStyle { get; } = new();
    public GUIStyle BoxStyle { get; } = new() { Alignment = TextAnchor.UpperCenter, Normal = new GUIStyleState { Background = BoxBackground.Value } };
    public GUIStyle ButtonStyle { get; } = new() { Alignment = TextAnchor.MiddleCenter, Normal = new GUIStyleState { Background = ButtonBackground.Value } };
    internal bool Drawing, RepaintOnly;
    internal Vector2 PressedAt = new(float.NaN, float.NaN);
}
