namespace Furrowfield.Engine;

/// <summary>A drawn UI element: a rectangle (its UIRect, or its parent's) in a colour.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether it catches the pointer (and hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle in window pixels, origin top-left, y down.</summary>
    public Rect ScreenRect => UILayout.ScreenRectOf(SceneObject);

    /// <summary>The colour drawn now (a selectable tints it by its state).</summary>
    internal virtual Color DrawColor => Color;
}

/// <summary>A picture with a colour tint; without a picture it is a filled rectangle in its colour.</summary>
public class Image : Graphic
{
    /// <summary>The picture (null: a plain rectangle).</summary>
    public Texture2D? Sprite { get; set; }
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A backdrop for a group of widgets: an image that is translucent white unless the scene says otherwise.</summary>
public sealed class Panel : Image
{
    public Panel() => Color = new Color(1f, 1f, 1f, 100f / 255f);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text in a bundled TrueType font, wrapped at the rectangle's width and at line breaks.</summary>
public sealed class Text : Graphic, ITextDisplay
{
    string text = "";
    internal int LayoutVersion;
    internal object? LayoutCache;

    public Text() => Color = new Color(50f / 255f, 50f / 255f, 50f / 255f);

    string ITextDisplay.Text => text;

    /// <summary>What it shows; null shows nothing. (Named Value: a member cannot share its class's name.)</summary>
    public string Value
    {
        get => text;
        set { value ??= ""; if (value != text) { text = value; LayoutVersion++; } }
    }

    public Font? Font { get; set; }
    /// <summary>Height of a line of text in canvas units.</summary>
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Break lines that are wider than the rectangle (at spaces).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Width of a dark (or OutlineColor) rim round every letter in canvas units, 0 for none: light text stays
    /// readable over sky, dust and white paint.
    /// </summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>The font drawn: the one set, else the bundled default.</summary>
    public Font EffectiveFont => Font ?? Font.Default;
}
