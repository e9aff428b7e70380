using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// Columns, cell size and gaps of a <see cref="UIKit.List{TTemplate, TEntry}"/>, in canvas units.
/// <see cref="Columns"/> 0 fits as many columns as the list's width holds (at least one), so a wide
/// window shows more per row.
/// </summary>
public readonly record struct ListGrid(int Columns, Vector2 Cell, float Spacing = 30f, float Padding = 40f);

/// <summary>A built scrolling list: the viewport that clips and scrolls, the content that moves, and one entry per template shown.</summary>
public sealed class UIList<TEntry>
{
    internal UIList(RectTransform viewport, RectTransform content, ScrollRect scrollRect, IReadOnlyList<TEntry> entries, IReadOnlyList<RectTransform> cells)
    {
        this.viewport = viewport;
        this.content = content;
        this.scrollRect = scrollRect;
        this.entries = entries;
        this.cells = cells;
    }

    public RectTransform viewport { get; }

    /// <summary>The scroll content; anchored Y 0 shows its top.</summary>
    public RectTransform content { get; }

    public ScrollRect scrollRect { get; }

    /// <summary>Entry i shows template i.</summary>
    public IReadOnlyList<TEntry> entries { get; }

    /// <summary>The rectangle of each entry, in list order.</summary>
    public IReadOnlyList<RectTransform> cells { get; }

    /// <summary>Moves the content to its top, keeping its X, and stops any coasting.</summary>
    public void ScrollToTop()
    {
        scrollRect.StopMovement();
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0f);
    }
}

/// <summary>A popup built by <see cref="UIKit.Popup"/>: inactive until <see cref="Fade"/> opens it.</summary>
public sealed record PopupParts(RectTransform Root, PopupFade Fade, FocusScope Scope, RectTransform Panel, Text Title, Button Close);

/// <summary>A list screen built by <see cref="UIKit.ListScreen"/>: inactive until <see cref="Opening"/> plays.</summary>
public sealed record ListScreenParts(RectTransform Root, PopupFade Fade, ListScreenOpening Opening, FocusScope Scope, RectTransform Panel,
    Image Header, Text Title, Button Back, RectTransform ListArea, CanvasGroup ListGroup);

/// <summary>
/// Building blocks for every screen, laid out on the 1080 × 1920 reference canvas as an editor
/// would have placed them: faces (tinted, sliced when their sprite has borders), plain blocks,
/// pictures, labels, pill and round buttons, scrolling lists of entries made from templates,
/// popups (the popup pattern with a dimmed backdrop, a title and a close control) and list screens
/// (header, title, back button and list area wired to the shared opening). Controls show their
/// icon art when <see cref="UISprites"/> has it and a text label otherwise. Every screen is a
/// <see cref="FocusScope"/>, so Tab, the arrows, Enter and Escape work in it.
/// </summary>
public static class UIKit
{
    /// <summary>Text colour of labels on white faces.</summary>
    public static readonly Color Ink = new(0.19f, 0.23f, 0.33f);
    public static readonly Color Accent = new(1f, 0.55f, 0.18f);
    public static readonly Color Go = new(0.27f, 0.74f, 0.4f);
    public static readonly Color Calm = new(0.31f, 0.56f, 0.95f);
    public static readonly Color Alert = new(0.94f, 0.3f, 0.33f);
    /// <summary>The screen behind a popup.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    /// <summary>The ground of a list screen.</summary>
    public static readonly Color Paper = new(0.98f, 0.96f, 0.93f);

    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---- pieces ------------------------------------------------------------------------------

    /// <summary>An image showing <paramref name="sprite"/> tinted <paramref name="color"/>, anchored and pivoted at <paramref name="anchor"/>; sliced when the sprite has borders. It catches touches.</summary>
    public static Image Panel(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite, Color color)
    {
        var rt = UIObjects.Create(name, parent).Anchor(anchor, size, pos);
        var img = rt.Add<Image>();
        img.sprite = sprite;
        img.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.color = color;
        return img;
    }

    /// <summary>A plain-colour image over <paramref name="r"/> (canvas units from the parent's centre); it catches no touches.</summary>
    public static Image Block(RectTransform parent, string name, Rect r, Color color)
    {
        var rt = UIObjects.Create(name, parent).Anchor(Centre, r.Size, r.Center);
        var image = rt.Add<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The rectangle of <paramref name="w"/> × <paramref name="h"/> centred on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static Rect Centred(float x, float y, float w, float h) => new(x - w * 0.5f, y - h * 0.5f, w, h);

    /// <summary>A centred image keeping its sprite's aspect, catching no touches, hidden until a sprite is set and it is enabled.</summary>
    public static Image Picture(RectTransform parent, string name, Vector2 size)
    {
        var rt = UIObjects.Create(name, parent).Anchor(Centre, size);
        var img = rt.Add<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.Enabled = false; // until a sprite is set
        return img;
    }

    /// <summary>Centred text at <paramref name="pos"/> from the parent's centre; it catches no touches.</summary>
    public static Text Label(RectTransform parent, string name, Vector2 pos, Vector2 size, int fontSize, Color color, FontStyle style = FontStyle.Normal)
    {
        var rt = UIObjects.Create(name, parent).Anchor(Centre, size, pos);
        var t = rt.Add<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = style;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Centred text over <paramref name="r"/> (canvas units from the parent's centre).</summary>
    public static Text Label(RectTransform parent, string name, Rect r, int fontSize, Color color, FontStyle style = FontStyle.Normal) =>
        Label(parent, name, r.Center, r.Size, fontSize, color, style);

    /// <summary>
    /// A pill-shaped button of <paramref name="color"/> with a white label and, when the art exists,
    /// the icon <paramref name="icon"/> at its left. Its pivot is its centre; anchored at the bottom
    /// it stands on <paramref name="pos"/>. It shrinks a little while pressed.
    /// </summary>
    public static (Button Button, Image Face) PillButton(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        string icon, string label, Color color)
    {
        var face = Panel(parent, name, anchor, pos, size, UISprites.Pill, color);
        face.rectTransform.pivot = Centre;
        face.rectTransform.anchoredPosition = pos + new Vector2(0f, anchor.Y < 0.5f ? size.Y * 0.5f : 0f);
        var b = face.rectTransform.Add<Button>();
        b.transition = SelectionTransition.Scale;
        var fontSize = (int)MathF.Min(64f, size.Y * 0.42f);
        var art = UISprites.Icon(icon);
        if (art is not null)
        {
            var img = Picture(face.rectTransform, "Icon", new Vector2(size.Y * 0.7f, size.Y * 0.7f));
            img.sprite = art;
            img.preserveAspect = true;
            img.rectTransform.anchoredPosition = new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0f);
            img.Enabled = true;
        }
        var text = Label(face.rectTransform, "Label", new Vector2(art is null ? 0f : size.Y * 0.25f, 0f), size, fontSize, Color.White, FontStyle.Bold);
        text.text = label;
        return (b, face);
    }

    /// <summary>
    /// A round button of <paramref name="size"/> centred on <paramref name="pos"/> from
    /// <paramref name="anchor"/>: the icon art on a white disc, or the disc in
    /// <paramref name="color"/> with <paramref name="label"/> when the art is missing.
    /// </summary>
    public static Button RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size, string icon, string label, Color color)
    {
        var art = UISprites.Icon(icon);
        var face = Panel(parent, name, anchor, pos, new Vector2(size, size), art ?? UISprites.Circle, art is null ? color : Color.White);
        face.rectTransform.pivot = Centre;
        face.rectTransform.anchoredPosition = pos;
        var b = face.rectTransform.Add<Button>();
        b.transition = SelectionTransition.Scale;
        if (art is null) Label(face.rectTransform, "Label", Vector2.Zero, new Vector2(size, size), (int)(size * (label.Length > 2 ? 0.26f : 0.45f)), Color.White, FontStyle.Bold).text = label;
        return b;
    }

    // ---- lists -------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="area"/> with a vertically scrolling list: a viewport that clips to the
    /// area and scrolls by drag and mouse wheel, and content holding one cell per template, laid in
    /// rows of <see cref="ListGrid.Columns"/> from the top, centred across (a <see cref="GridLayout"/>,
    /// which follows the list's width and sizes the content to the rows). <paramref name="fill"/> builds entry i
    /// inside cell i from template i; there are never more entries than templates (at most
    /// <paramref name="maxEntries"/> when given). The content starts at its top.
    /// </summary>
    public static UIList<TEntry> List<TTemplate, TEntry>(RectTransform area, IReadOnlyList<TTemplate> templates, ListGrid grid,
        Func<TTemplate, int, RectTransform, TEntry> fill, int? maxEntries = null)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(fill);
        if (grid.Columns < 0) throw new ArgumentOutOfRangeException(nameof(grid), $"a list needs a column count of 0 (fit the width) or more, not {grid.Columns}");

        var viewport = UIObjects.Create("Viewport", area).Stretch();
        // Transparent, so a drag between entries still scrolls.
        viewport.Add<Image>().color = Color.White.WithAlpha(0f);
        viewport.Add<RectMask2D>();
        var scroll = viewport.Add<ScrollRect>();
        scroll.horizontal = false;

        var count = Math.Min(templates.Count, Math.Max(0, maxEntries ?? int.MaxValue));
        var content = UIObjects.Create("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = TopCentre;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;

        var entries = new List<TEntry>(count);
        var cells = new List<RectTransform>(count);
        for (var i = 0; i < count; i++)
        {
            var cell = UIObjects.Create($"Entry{i}", content).Anchor(Centre, grid.Cell);
            cell.anchorMin = cell.anchorMax = TopCentre;
            cells.Add(cell);
            entries.Add(fill(templates[i], i, cell));
        }
        var layout = content.Add<GridLayout>();
        layout.cellSize = grid.Cell;
        layout.spacing = new Vector2(grid.Spacing, grid.Spacing);
        layout.padding = Insets.All(grid.Padding);
        layout.fixedColumns = grid.Columns;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.autoSize = Axes.Y;
        // Laid out for the width the list has now; again at its real width once it is shown.
        layout.Apply();
        return new UIList<TEntry>(viewport, content, scroll, entries, cells);
    }

    // ---- screens -----------------------------------------------------------------------------

    // A popup's header: its height, the title's height and the room it leaves each side for the close, the close and its inset from the corner.
    public const float PopupHeaderHeight = 180f;
    private const float PopupTitleHeight = 110f;
    private const float PopupTitleInset = 120f;
    private const float PopupCloseSize = 110f;
    private const float PopupCloseInset = 25f;

    /// <summary>
    /// A popup over everything below it on <paramref name="canvas"/>, inactive: a dimmed backdrop
    /// that takes the touches, a white rounded panel of <paramref name="panelSize"/> centred at
    /// <paramref name="panelPos"/>, its <paramref name="title"/> at the top and a close button at
    /// its top right (also Escape) that asks the fade to close. With <paramref name="slideFrom"/> the
    /// panel also slides in from that offset on opening and back on closing (the settings and
    /// rating popups come down from 100 units above). Put its content under
    /// <see cref="PopupParts.Panel"/>.
    /// </summary>
    public static PopupParts Popup(RectTransform canvas, string name, Vector2 panelSize, string title, Vector2 panelPos = default, Vector2? slideFrom = null)
    {
        var root = UIObjects.Create(name, canvas).Stretch();
        var group = root.Add<CanvasGroup>();
        var backdrop = root.Add<Image>();
        backdrop.color = Backdrop;
        var fade = root.Add<PopupFade>();
        fade.canvasGroup = group;
        var scope = root.Add<FocusScope>();

        var panel = Panel(root, "Panel", Centre, panelPos, panelSize, UISprites.RoundedRect, Color.White).rectTransform;
        // The header: the title centred in a band across the panel's top, the close in its corner.
        var header = UIObjects.Create("Header", panel);
        header.anchorMin = TopLeft;
        header.anchorMax = TopRight;
        header.pivot = TopCentre;
        header.sizeDelta = new Vector2(0f, PopupHeaderHeight);
        header.anchoredPosition = Vector2.Zero;
        var headerLayout = header.Add<PaddingLayout>();
        headerLayout.childAlignment = TextAnchor.MiddleCenter;
        var heading = Label(header, "Title", Vector2.Zero, new Vector2(panelSize.X - 2f * PopupTitleInset, PopupTitleHeight), 60, Ink, FontStyle.Bold);
        heading.text = title;
        var close = RoundButton(header, "ButtonClose", TopRight, Vector2.Zero, PopupCloseSize, "close", "X", Alert);
        close.SceneObject.AddComponent(new LayoutElement { alignment = TextAnchor.UpperRight, margin = new Insets(0f, PopupCloseInset, PopupCloseInset, 0f) });
        headerLayout.Apply();
        close.onClick.AddListener(() => fade.Close());
        scope.cancel = close;
        if (slideFrom is { } offset) fade.SetSlide(panel, offset);
        var inset = root.Add<BannerBandInset>();
        inset.fitPanel = panel;
        inset.fitRest = panelPos;
        root.SceneObject.SetActive(false);
        return new PopupParts(root, fade, scope, panel, heading, close);
    }

    /// <summary>
    /// Lays a popup's content out one under another, centred across, from <paramref name="top"/>
    /// below the panel's top edge (the header stays where it is); give a child a gap above it with
    /// <see cref="Gap{T}(T, float)"/>. Call <see cref="LayoutGroup.Apply"/> once the content is built.
    /// </summary>
    public static FlowLayout ContentColumn(PopupParts parts, float top)
    {
        parts.Title.Transform.Parent!.SceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var flow = parts.Panel.Add<FlowLayout>();
        flow.childAlignment = TextAnchor.UpperCenter;
        flow.padding = new Insets(0f, top, 0f, 0f);
        return flow;
    }

    /// <summary>A row of <paramref name="size"/> whose children stand side by side, <paramref name="spacing"/> apart, centred.</summary>
    public static RectTransform Row(RectTransform parent, string name, Vector2 size, float spacing)
    {
        var row = UIObjects.Create(name, parent).Anchor(Centre, size);
        var flow = row.Add<FlowLayout>();
        flow.direction = FlowDirection.Horizontal;
        flow.spacing = spacing;
        flow.childAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>Keeps <paramref name="space"/> clear above <paramref name="element"/> in the column it stands in.</summary>
    public static T Gap<T>(T element, float space) where T : Component
    {
        AddGap(element.SceneObject, space);
        return element;
    }

    /// <inheritdoc cref="Gap{T}(T, float)"/>
    public static RectTransform Gap(RectTransform element, float space)
    {
        AddGap(element.SceneObject, space);
        return element;
    }

    /// <summary>
    /// Stands <paramref name="element"/> in its column with its centre <paramref name="distance"/>
    /// below the centre of <paramref name="above"/>: for designs that give distances centre to centre.
    /// </summary>
    public static RectTransform Below(RectTransform element, RectTransform above, float distance)
    {
        AddGap(element.SceneObject, distance - (above.sizeDelta.Y + element.sizeDelta.Y) * 0.5f);
        return element;
    }

    private static void AddGap(SceneObject element, float space) =>
        element.AddComponent(new LayoutElement { margin = new Insets(0f, space, 0f, 0f) });

    /// <summary>Height of a list screen's header band; it rests with its centre 180 units below the top on a phone.</summary>
    public const float HeaderHeight = 400f;

    /// <summary>
    /// A full-screen list screen on <paramref name="canvas"/>, inactive, with the parts the shared
    /// opening animates: the paper panel that slides up, the header band that drops in, the
    /// <paramref name="title"/> that pops, the back button at the header's left (also Escape; the
    /// screen binds what it does) and the list area below the header, which fades in. Fill the list
    /// with <see cref="List{TTemplate, TEntry}"/> on <see cref="ListScreenParts.ListArea"/>.
    /// </summary>
    public static ListScreenParts ListScreen(RectTransform canvas, string name, string title)
    {
        var root = UIObjects.Create(name, canvas).Stretch();
        var group = root.Add<CanvasGroup>();
        var fade = root.Add<PopupFade>();
        fade.canvasGroup = group;
        var scope = root.Add<FocusScope>();
        root.Add<BannerBandInset>();

        var panel = UIObjects.Create("Panel", root).Stretch();
        var ground = panel.Add<Image>();
        ground.color = Paper;

        var band = UIObjects.Create("TopBackground", panel);
        band.anchorMin = new Vector2(0f, 1f);
        band.anchorMax = new Vector2(1f, 1f);
        band.pivot = Centre;
        band.sizeDelta = new Vector2(0f, HeaderHeight);
        band.anchoredPosition = new Vector2(0f, ListScreenOpening.HeaderPhoneY);
        var header = band.Add<Image>();
        header.color = Calm;
        var heading = Label(band, "Title", new Vector2(0f, -60f), new Vector2(760f, 130f), 76, Color.White, FontStyle.Bold);
        heading.text = title;

        var back = RoundButton(band, "ButtonBack", new Vector2(0f, 0.5f), new Vector2(ListScreenOpening.BackEndX, -60f), 130f, "back", "BACK", Ink);
        scope.cancel = back;

        var area = UIObjects.Create("ListArea", panel).Stretch();
        area.offsetMax = new Vector2(0f, -(HeaderHeight * 0.5f - ListScreenOpening.HeaderPhoneY) - 10f);
        var listGroup = area.Add<CanvasGroup>();

        var opening = root.Add<ListScreenOpening>();
        opening.popup = fade;
        opening.rectTransform = panel;
        opening.topBackgroundImage = header;
        opening.screenTitle = heading.Transform;
        opening.returnButton = (RectTransform)back.Transform;
        opening.listArea = listGroup;
        opening.SetPanelPositions(panel.anchoredPosition);
        root.SceneObject.SetActive(false);
        return new ListScreenParts(root, fade, opening, scope, panel, header, heading, back, area, listGroup);
    }
}
