/*
 * Builds the level menu's cards in code and keeps them fitted to the panel's width. LevelSelect
 * calls Build once as it is created, keeps the lock strips so it can hide those of open levels,
 * and hands the pages to the menu controller for paging. Each card's button calls back into
 * LevelSelect with its level index, while a LevelCard on the card fills in the texts. Build places
 * the cards at full size; the LevelGridFit it adds to the panel then rewrites widths and positions
 * from ColumnsFor whenever the panel's width changes.
 */
using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Lays out the level grid from the level definitions: one card per level, ten to a page in two rows of five, the
/// pages named Group0, Group1, ... and the cards L0, L1, ... under the level panel; only the first page shows.
/// </summary>
public static class LevelGrid
{
    public const int PerPage = 10, Columns = 5;
    /// <summary>
    /// First.X is -Spacing.X * (Columns - 1) / 2, which centres the row: -210 * 4 / 2 = -420.
    /// LevelGridFit computes the same start from the current spacing, so a change to Columns or
    /// Spacing.X needs a matching First.X. Spacing.Y is negative to step the second row down.
    /// </summary>
    static readonly Vector2 First = new(-420, 140), Spacing = new(210, -170);

    /// <summary>
    /// Looked up by name for the buttons' bindings, so SelectLevel must stay public and have a
    /// single overload.
    /// </summary>
    static readonly System.Reflection.MethodInfo Select = typeof(LevelSelect).GetMethod(nameof(LevelSelect.SelectLevel))!;

    /// <summary>Makes the pages and cards for every level; returns the pages and each card's lock strip.</summary>
    public static (SceneObject[] Pages, SceneObject[] Locks) Build(Transform panel, LevelSelect grid, int count)
    {
        // Rounds up so that a part-filled last page counts: 23 levels give 32 / 10 = 3 pages, and
        // 0 levels give none.
        int pageCount = (count + PerPage - 1) / PerPage;
        var pages = new SceneObject[pageCount];
        var locks = new SceneObject[count];
        for (int p = 0; p < pageCount; p++)
        {
            var page = Child(panel, "Group" + p.ToString(CultureInfo.InvariantCulture));
            page.AddComponent<UIRect>().Stretch = true;
            if (p > 0) page.Switch(false);
            pages[p] = page;
        }
        var cards = new UIRect[count];
        for (int i = 0; i < count; i++)
        {
            int slot = i % PerPage;
            // Slot 7 is column 2 of row 1: x = -420 + 2 * 210 = 0, y = 140 - 170 = -30.
            var at = First + new Vector2(slot % Columns * Spacing.X, slot / Columns * Spacing.Y);
            // Cards join their page in level order; LevelSelect takes the first page's child 0 as
            // the starting focus.
            locks[i] = Card(pages[i / PerPage].Transform, i, at, grid);
            // Card returns the lock strip, so the card itself is reached as its parent; the strip
            // must stay a direct child of the card.
            cards[i] = locks[i].Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        }
        var fit = panel.SceneObject.AddComponent<LevelGridFit>();
        fit.Cards = cards;
        return (pages, locks);
    }

    /// <summary>Card width and column spacing for a panel this wide: the full size, narrower where the page arrows would touch the cards.</summary>
    public static (float Card, float Spacing) ColumnsFor(float panelWidth)
    {
        // The arrows take 90 units at each side; the cards keep 10 from them and 12 from each other.
        float room = panelWidth - 2 * (ArrowRoom + 10);
        // The widest spacing at which five full-size cards fit the room, capped at 210. A panel
        // 1200 wide has room 1000, so (1000 - 190) / 4 = 202.5, which still leaves the 12-unit
        // gap.
        float spacing = Math.Min(Spacing.X, (room - CardWidth) / (Columns - 1));
        if (spacing >= CardWidth + 12) return (CardWidth, spacing);
        // Below that the cards share what the four gaps leave: a panel 1100 wide has room 900,
        // giving cards of (900 - 48) / 5 = 170.4 spaced 182.4. At the floor of 120 the row stops
        // shrinking at 648 units, reached at a panel width of 848.
        float card = Math.Max(120, (room - 12 * (Columns - 1)) / Columns);
        return (card, card + 12);
    }

    public const float CardWidth = 190, ArrowRoom = 90;
    internal static Vector2 FirstSlot => First;
    internal static Vector2 SlotSpacing => Spacing;

    static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    static UIRect Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 at)
    {
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        return r;
    }

    static UIRect Centred(SceneObject o, Vector2 anchor, Vector2 size, Vector2 at) => Rect(o, anchor, anchor, new Vector2(0.5f, 0.5f), size, at);

    static void Filling(SceneObject o, Vector2 size, Vector2 at)
    {
        var r = o.AddComponent<UIRect>();
        r.Stretch = true;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
    }

    static Text Label(SceneObject o, int size, string colour)
    {
        var t = o.AddComponent<Text>();
        t.Font = Font.Load("DejaVuSans-Bold");
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Hex(colour);
        // Labels and plates let pointer hits through, so a tap anywhere on the card reaches its
        // button.
        t.RaycastTarget = false;
        return t;
    }

    static void Plate(SceneObject o, string colour, float radius)
    {
        var image = o.AddComponent<Image>();
        image.Color = Hex(colour);
        image.RaycastTarget = false;
        var look = o.AddComponent<RoundedLook>();
        look.Radius = radius;
        look.Raised = false;
    }

    /// <summary>
    /// A malformed colour throws while the grid is being built instead of showing a wrong colour.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException("not a colour: " + s);

    /// <summary>One level's card: the kind band, the won tick, the number, the price line and the lock strip; returns the lock strip.</summary>
    static SceneObject Card(Transform page, int index, Vector2 at, LevelSelect grid)
    {
        var card = Child(page, "L" + index.ToString(CultureInfo.InvariantCulture));
        Centred(card, new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 150), at);
        var button = card.AddComponent<Button>();
        button.Color = Hex("#EDE3C8");
        button.NormalColor = Hex("#E6E6E6");
        button.HighlightedColor = Hex("#FFFFFF");
        button.PressedColor = Hex("#A6A6A6");
        button.OnClick.AddBinding(new EventBinding(grid.SceneObject, grid, Select, index, true));
        card.AddComponent<RoundedLook>().Radius = 16;

        var band = Child(card.Transform, "Band");
        // Anchored across the card's top edge with a negative width, the band stays 16 units
        // narrower than the card when LevelGridFit resizes it.
        Rect(band, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-16, 34), new Vector2(0, -8));
        // This colour is provisional: LevelCard.Start repaints the band in the colour of the
        // level's kind.
        Plate(band, "#D9822B", 10);
        var kind = Child(band.Transform, "Kind");
        kind.AddComponent<UIRect>().Stretch = true;
        var kindText = Label(kind, 20, "#FFFFFF");

        var number = Child(card.Transform, "Number");
        Centred(number, new Vector2(0.5f, 0.5f), new Vector2(180, 60), new Vector2(0, 4));
        var numberText = Label(number, 50, "#2B2B22");

        var won = Child(card.Transform, "Won");
        Centred(won, new Vector2(1, 1), new Vector2(40, 40), new Vector2(-6, -6));
        Plate(won, "#3A8E3A", 20);
        var tick = Child(won.Transform, "Tick");
        tick.AddComponent<UIRect>().Stretch = true;
        Label(tick, 26, "#FFFFFF").Value = "\u2713";

        var price = Child(card.Transform, "Price");
        // Centred at height 29, the middle of the lock strip (6 + 46 / 2), so the price line takes
        // the strip's place once the strip is hidden.
        Centred(price, new Vector2(0.5f, 0), new Vector2(180, 30), new Vector2(0, 29));
        var priceText = Label(price, 20, "#6A5020");

        var strip = Child(card.Transform, "Lock");
        Rect(strip, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-12, 46), new Vector2(0, 6));
        Plate(strip, "#1A1F18", 12);
        var padlock = Child(strip.Transform, "Padlock");
        Centred(padlock, new Vector2(0, 0.5f), new Vector2(24, 18), new Vector2(26, -4));
        Plate(padlock, "#E3A23B", 4);
        var shackle = Child(padlock.Transform, "Shackle");
        Rect(shackle, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(16, 12), new Vector2(0, -2));
        Plate(shackle, "#C9C2B0", 6);
        var lockPrice = Child(strip.Transform, "LockPrice");
        Filling(lockPrice, new Vector2(-40, 0), new Vector2(14, 0));
        var lockPriceText = Label(lockPrice, 19, "#F3C66A");

        var face = card.AddComponent<LevelCard>();
        face.Index = index;
        face.Grid = grid;
        face.Number = numberText;
        face.Kind = kindText;
        face.KindBand = band.GetComponent<Image>();
        face.Price = priceText;
        face.LockPrice = lockPriceText;
        face.WonMark = won;
        return strip;
    }
}

/// <summary>Keeps the level cards clear of the page arrows on a narrow window: the columns close up and the cards narrow.</summary>
public class LevelGridFit : Behaviour
{
    public UIRect[] Cards = [];
    /// <summary>
    /// Starts at -1, which no real width comes near, so the first Update with a panel rectangle
    /// lays the cards out.
    /// </summary>
    float laidOutFor = -1;

    protected override void Update()
    {
        var panel = GetComponent<UIRect>();
        if (panel == null) return;
        float width = panel.Size.X;
        // Compares with the width last laid out, not last frame's, so slow changes add up until
        // they reach half a unit.
        if (MathF.Abs(width - laidOutFor) < 0.5f) return;
        laidOutFor = width;
        var (card, spacing) = LevelGrid.ColumnsFor(width);
        float first = -spacing * (LevelGrid.Columns - 1) / 2;
        // Covers the cards of hidden pages too, so a page is already fitted when the player turns
        // to it.
        for (int i = 0; i < Cards.Length; i++)
        {
            int slot = i % LevelGrid.PerPage;
            var r = Cards[i];
            // Only the width changes; the height Card gave is kept, and rows keep their fixed
            // spacing.
            r.SizeDelta = new Vector2(card, r.SizeDelta.Y);
            r.AnchoredPosition = new Vector2(first + slot % LevelGrid.Columns * spacing, LevelGrid.FirstSlot.Y + slot / LevelGrid.Columns * LevelGrid.SlotSpacing.Y);
        }
    }
}
