using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

/// <summary>
/// The layout containers on a 400 × 300 panel whose pivot is its top left, so a child's rectangle
/// reads as (x from the left, y of its bottom edge, negative downwards, width, height). The
/// children are A 100 × 50, B 60 × 40 and C 80 × 30 unless a case changes them.
/// </summary>
public class LayoutTests
{
    private sealed record Case(Action<LayoutGroup, RectTransform[]> Setup, Vector2 Size, Rect[] Expected);

    private static T Group<T>(LayoutGroup g) where T : LayoutGroup => (T)g;

    private static readonly Dictionary<string, (Func<RectTransform, LayoutGroup> Make, Case Case)> Cases = new()
    {
        ["vertical, spacing"] = (Flow(FlowDirection.Vertical), new((g, _) => Group<FlowLayout>(g).spacing = 10f, new(400, 300),
            [new(0, -50, 100, 50), new(0, -100, 60, 40), new(0, -140, 80, 30)])),
        ["vertical, padding"] = (Flow(FlowDirection.Vertical), new((g, _) => g.padding = new Insets(20, 10, 0, 0), new(400, 300),
            [new(20, -60, 100, 50), new(20, -100, 60, 40), new(20, -130, 80, 30)])),
        ["vertical, centred"] = (Flow(FlowDirection.Vertical), new((g, _) => { Group<FlowLayout>(g).spacing = 10f; g.childAlignment = TextAnchor.MiddleCenter; }, new(400, 300),
            [new(150, -130, 100, 50), new(170, -180, 60, 40), new(160, -220, 80, 30)])),
        ["vertical, lower right"] = (Flow(FlowDirection.Vertical), new((g, _) => { Group<FlowLayout>(g).spacing = 10f; g.childAlignment = TextAnchor.LowerRight; }, new(400, 300),
            [new(300, -210, 100, 50), new(340, -260, 60, 40), new(320, -300, 80, 30)])),
        ["vertical, stretched across inside the padding"] = (Flow(FlowDirection.Vertical), new((g, _) => { Group<FlowLayout>(g).stretchAcross = true; g.padding = Insets.All(20); }, new(400, 300),
            [new(20, -70, 360, 50), new(20, -110, 360, 40), new(20, -140, 360, 30)])),
        ["vertical, the hidden child skipped"] = (Flow(FlowDirection.Vertical), new((_, c) => c[1].SceneObject.SetActive(false), new(400, 300),
            [new(0, -50, 100, 50), new(0, -80, 80, 30)])),
        ["vertical, the ignored child left where it is"] = (Flow(FlowDirection.Vertical), new((_, c) => c[1].SceneObject.AddComponent(new LayoutElement { ignoreLayout = true }), new(400, 300),
            [new(0, -50, 100, 50), new(170, -195, 60, 40), new(0, -80, 80, 30)])),
        ["vertical, margins"] = (Flow(FlowDirection.Vertical), new((g, c) =>
            {
                Group<FlowLayout>(g).spacing = 10f;
                c[1].SceneObject.AddComponent(new LayoutElement { margin = new Insets(7, 5, 0, 3) });
            }, new(400, 300),
            [new(0, -50, 100, 50), new(7, -105, 60, 40), new(0, -148, 80, 30)])),
        ["vertical, margins on a centred line"] = (Flow(FlowDirection.Vertical), new((g, c) =>
            {
                g.childAlignment = TextAnchor.UpperCenter;
                c[1].SceneObject.AddComponent(new LayoutElement { margin = new Insets(40, 0, 0, 0) });
            }, new(400, 300),
            [new(150, -50, 100, 50), new(190, -90, 60, 40), new(160, -120, 80, 30)])),
        ["vertical, sized to its content"] = (Flow(FlowDirection.Vertical), new((g, _) => { Group<FlowLayout>(g).spacing = 10f; g.padding = Insets.All(10); g.autoSize = Axes.Both; }, new(120, 160),
            [new(10, -60, 100, 50), new(10, -110, 60, 40), new(10, -150, 80, 30)])),
        ["vertical, sized to its content in height only"] = (Flow(FlowDirection.Vertical), new((g, _) => g.autoSize = Axes.Y, new(400, 120),
            [new(0, -50, 100, 50), new(0, -90, 60, 40), new(0, -120, 80, 30)])),
        ["vertical, one child aligned on its own across the line"] = (Flow(FlowDirection.Vertical), new((g, c) =>
            {
                g.childAlignment = TextAnchor.MiddleCenter;
                c[2].SceneObject.AddComponent(new LayoutElement { alignment = TextAnchor.LowerRight });
            }, new(400, 300),
            [new(150, -140, 100, 50), new(170, -180, 60, 40), new(320, -210, 80, 30)])),
        ["horizontal, spacing"] = (Flow(FlowDirection.Horizontal), new((g, _) => Group<FlowLayout>(g).spacing = 10f, new(400, 300),
            [new(0, -50, 100, 50), new(110, -40, 60, 40), new(180, -30, 80, 30)])),
        ["horizontal, centred"] = (Flow(FlowDirection.Horizontal), new((g, _) => { Group<FlowLayout>(g).spacing = 10f; g.childAlignment = TextAnchor.MiddleCenter; }, new(400, 300),
            [new(70, -175, 100, 50), new(180, -170, 60, 40), new(250, -165, 80, 30)])),
        ["horizontal, stretched across and sized to its content in width"] = (Flow(FlowDirection.Horizontal), new((g, _) =>
            {
                var f = Group<FlowLayout>(g);
                f.spacing = 10f;
                f.stretchAcross = true;
                g.padding = Insets.All(10);
                g.autoSize = Axes.X;
            }, new(280, 300),
            [new(10, -290, 100, 280), new(120, -290, 60, 280), new(190, -290, 80, 280)])),
        ["horizontal, margins"] = (Flow(FlowDirection.Horizontal), new((_, c) => c[0].SceneObject.AddComponent(new LayoutElement { margin = new Insets(5, 8, 15, 0) }), new(400, 300),
            [new(5, -58, 100, 50), new(120, -40, 60, 40), new(180, -30, 80, 30)])),
        ["grid, two columns"] = (Grid(new Vector2(100, 50), new Vector2(10, 5), 2), new((_, _) => { }, new(400, 300),
            [new(0, -50, 100, 50), new(110, -50, 100, 50), new(0, -105, 100, 50)])),
        ["grid, as many columns as fit, centred, sized to its rows"] = (Grid(new Vector2(100, 50), new Vector2(10, 5), 0), new((g, _) =>
            {
                g.padding = Insets.All(20);
                g.childAlignment = TextAnchor.UpperCenter;
                g.autoSize = Axes.Y;
            }, new(400, 40 + 50),
            [new(40, -70, 100, 50), new(150, -70, 100, 50), new(260, -70, 100, 50)])),
        ["grid, the cell past a full row starts the next, from the lower left"] = (Grid(new Vector2(150, 60), new Vector2(10, 10), 0), new((g, _) => g.childAlignment = TextAnchor.LowerLeft, new(400, 300),
            [new(0, -230, 150, 60), new(160, -230, 150, 60), new(0, -300, 150, 60)])),
        ["grid, the hidden child skipped"] = (Grid(new Vector2(100, 50), Vector2.Zero, 2), new((_, c) => c[0].SceneObject.SetActive(false), new(400, 300),
            [new(0, -50, 100, 50), new(100, -50, 100, 50)])),
        ["grid, sized to one row"] = (Grid(new Vector2(100, 50), new Vector2(10, 5), 0), new((g, _) => { g.autoSize = Axes.Both; g.padding = Insets.All(5); }, new(10 + 320, 10 + 50),
            [new(5, -55, 100, 50), new(115, -55, 100, 50), new(225, -55, 100, 50)])),
        ["padding, centred"] = (Pad(), new((g, _) => { g.padding = Insets.All(10); g.childAlignment = TextAnchor.MiddleCenter; }, new(400, 300),
            [new(150, -175, 100, 50), new(170, -170, 60, 40), new(160, -165, 80, 30)])),
        ["padding, stretched"] = (Pad(), new((g, _) => { g.padding = new Insets(10, 20, 30, 40); Group<PaddingLayout>(g).stretch = Axes.Both; }, new(400, 300),
            [new(10, -260, 360, 240), new(10, -260, 360, 240), new(10, -260, 360, 240)])),
        ["padding, stretched in width with a margin"] = (Pad(), new((g, c) =>
            {
                Group<PaddingLayout>(g).stretch = Axes.X;
                c[2].SceneObject.AddComponent(new LayoutElement { margin = new Insets(50, 10, 50, 0) });
            }, new(400, 300),
            [new(0, -50, 400, 50), new(0, -40, 400, 40), new(50, -40, 300, 30)])),
        ["padding, a title centred and a close in the corner"] = (Pad(), new((g, c) =>
            {
                g.childAlignment = TextAnchor.MiddleCenter;
                c[1].SceneObject.AddComponent(new LayoutElement { alignment = TextAnchor.UpperRight, margin = new Insets(0, 25, 25, 0) });
            }, new(400, 300),
            [new(150, -175, 100, 50), new(315, -65, 60, 40), new(160, -165, 80, 30)])),
        ["padding, sized to the largest child"] = (Pad(), new((g, _) => { g.padding = Insets.All(10); g.autoSize = Axes.Both; g.childAlignment = TextAnchor.LowerRight; }, new(120, 70),
            [new(10, -60, 100, 50), new(50, -60, 60, 40), new(30, -60, 80, 30)])),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    private static Func<RectTransform, LayoutGroup> Flow(FlowDirection direction) => rt =>
    {
        var f = rt.Add<FlowLayout>();
        f.direction = direction;
        return f;
    };

    private static Func<RectTransform, LayoutGroup> Grid(Vector2 cell, Vector2 spacing, int columns) => rt =>
    {
        var g = rt.Add<GridLayout>();
        g.cellSize = cell;
        g.spacing = spacing;
        g.fixedColumns = columns;
        return g;
    };

    private static Func<RectTransform, LayoutGroup> Pad() => rt => rt.Add<PaddingLayout>();

    /// <summary>The rectangle of <paramref name="child"/> in its parent's own space.</summary>
    private static Rect InParent(RectTransform child)
    {
        var r = child.rect;
        var p = child.LocalPosition;
        return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
    }

    private static Rect Rounded(Rect r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    private static (RectTransform Panel, RectTransform[] Children) Scene(params Vector2[] sizes)
    {
        var panel = Panel("Panel", Canvas().Transform, new Vector2(400, 300));
        panel.pivot = new Vector2(0f, 1f);
        var children = sizes.Select((s, i) => Panel(((char)('A' + i)).ToString(), panel, s)).ToArray();
        return (panel, children);
    }

    private static readonly Vector2[] Abc = [new(100, 50), new(60, 40), new(80, 30)];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_container_places_its_children(string name)
    {
        _ = new HeadlessHost();
        var (make, c) = Cases[name];
        var (panel, children) = Scene(Abc);
        // The ignored child keeps a place of its own.
        children[1].anchoredPosition = new Vector2(0f, -25f);
        var group = make(panel);
        c.Setup(group, children);

        group.Apply();

        Assert.Equal(c.Size, panel.rect.Size);
        var shown = children.Where(ch => ch.SceneObject.ActiveSelf).Select(InParent).ToArray();
        Assert.Equal(c.Expected, shown);
    }

    [Fact]
    public void Children_keep_their_anchors_and_pivots()
    {
        _ = new HeadlessHost();
        var (panel, children) = Scene(Abc);
        children[0].anchorMin = children[0].anchorMax = new Vector2(1f, 0f);
        children[1].pivot = new Vector2(0f, 1f);
        children[2].anchorMin = new Vector2(0f, 0.5f);
        children[2].anchorMax = new Vector2(1f, 0.5f);
        children[2].sizeDelta = new Vector2(-320f, 30f); // 80 wide in 400
        var flow = panel.Add<FlowLayout>();
        flow.spacing = 10f;

        flow.Apply();

        Assert.Equal([new(0, -50, 100, 50), new(0, -100, 60, 40), new(0, -140, 80, 30)], children.Select(InParent).ToArray());
        Assert.Equal(new Vector2(1f, 0f), children[0].anchorMin);
        Assert.Equal(new Vector2(0f, 1f), children[1].pivot);
        Assert.Equal(new Vector2(-320f, 30f), children[2].sizeDelta);
    }

    [Fact]
    public void Nested_containers_size_inside_out_and_follow_a_child_in_the_same_frame()
    {
        var host = new HeadlessHost();
        var canvas = Canvas();
        var outer = Panel("Outer", canvas.Transform, Vector2.Zero);
        outer.pivot = new Vector2(0f, 1f);
        var column = outer.Add<FlowLayout>();
        column.spacing = 10f;
        column.padding = Insets.All(5);
        column.autoSize = Axes.Both;
        var row = Panel("Row", outer, Vector2.Zero);
        var line = row.Add<FlowLayout>();
        line.direction = FlowDirection.Horizontal;
        line.spacing = 4f;
        line.autoSize = Axes.Both;
        var p = Panel("P", row, new Vector2(30, 20));
        var q = Panel("Q", row, new Vector2(40, 25));
        var r = Panel("R", outer, new Vector2(50, 10));

        column.Apply();

        Assert.Equal(new Vector2(74, 25), row.rect.Size);
        Assert.Equal(new Vector2(84, 55), outer.rect.Size);
        Assert.Equal(new Rect(5, -30, 74, 25), InParent(row));
        Assert.Equal(new Rect(5, -50, 50, 10), InParent(r));

        q.sizeDelta = new Vector2(40, 60);
        host.Step();
        Assert.Equal(new Vector2(74, 60), row.rect.Size);
        Assert.Equal(new Vector2(84, 90), outer.rect.Size);
        Assert.Equal(new Rect(5, -85, 50, 10), InParent(r));

        p.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(new Rect(-20, -30, 40, 60), InParent(q)); // the row's pivot is its centre
        Assert.Equal(new Vector2(60, 90), outer.rect.Size); // R is now the widest
    }

    [Fact]
    public void Layout_runs_when_something_changed_and_not_on_other_frames()
    {
        var host = new HeadlessHost();
        var (panel, children) = Scene(Abc);
        var flow = panel.Add<FlowLayout>();
        host.Step();
        Assert.Equal(new Rect(0, -90, 60, 40), InParent(children[1]));

        // A hand-moved child stays where it was put: nothing the layout depends on has changed.
        children[1].anchoredPosition += new Vector2(33f, 0f);
        host.Step(5);
        Assert.Equal(new Rect(33, -90, 60, 40), InParent(children[1]));

        flow.spacing = 10f;
        host.Step();
        Assert.Equal(new Rect(0, -100, 60, 40), InParent(children[1]));

        // The container's own size, a new child and a child's margin each lay it out again.
        flow.childAlignment = TextAnchor.UpperRight;
        host.Step();
        panel.sizeDelta = new Vector2(500, 300);
        host.Step();
        Assert.Equal(new Rect(440, -100, 60, 40), InParent(children[1]));
        var d = Panel("D", panel, new Vector2(10, 10));
        host.Step();
        Assert.Equal(new Rect(490, -160, 10, 10), InParent(d));
        children[0].SceneObject.AddComponent<LayoutElement>().margin = new Insets(0, 20, 0, 0);
        host.Step();
        Assert.Equal(new Rect(490, -180, 10, 10), InParent(d));
    }

    [Fact]
    public void A_list_grid_follows_the_width_of_its_window()
    {
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        var content = UIObjects.Create("Content", Canvas().Transform).Stretch();
        var grid = content.Add<GridLayout>();
        grid.cellSize = new Vector2(440, 440);
        grid.spacing = new Vector2(30, 30);
        grid.padding = Insets.All(40);
        for (var i = 0; i < 5; i++) Panel($"Cell{i}", content, new Vector2(440, 440));
        host.Step();
        Assert.Equal(2, grid.columns);

        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        host.Step();
        // The canvas keeps its 1920-unit height: 3413 units across less the padding hold seven columns.
        Assert.Equal(7, grid.columns);
    }

    // The headless metrics: a capital 0.62 of the font size wide, a line 1.2 of it high.
    public static TheoryData<string, Axes, Insets, Vector2, Vector2, Rect> TextFits() => new()
    {
        // text, fitted axes, padding, min size, the size it was given, where it ends (pivot at its centre)
        { "HELLO", Axes.X, default, default, new(200, 40), new(-15.5f, -20, 31, 40) },
        { "HELLO", Axes.Both, Insets.Symmetric(10, 4), default, new(200, 40), new(-25.5f, -10, 51, 20) },
        { "HELLO", Axes.Both, default, new(80, 30), new(200, 40), new(-40, -15, 80, 30) },
        // Fitted in height only, the text wraps at the width it has: three words, three lines.
        { "HELLO HELLO HELLO", Axes.Y, default, default, new(40, 10), new(-20, -18, 40, 36) },
        // An empty label keeps the height of one line.
        { "", Axes.Both, Insets.All(5), default, new(200, 40), new(-5, -11, 10, 22) },
    };

    [Theory]
    [MemberData(nameof(TextFits))]
    public void A_label_takes_the_size_of_its_text(string text, Axes fit, Insets padding, Vector2 min, Vector2 given, Rect expected)
    {
        var host = new HeadlessHost();
        var label = Panel("Label", Canvas().Transform, given);
        var t = label.Add<Text>();
        t.text = text;
        t.fontSize = 10;
        var size = label.Add<SizeToContent>();
        size.fit = fit;
        size.padding = padding;
        size.minSize = min;

        host.Step();

        Assert.Equal(expected, Rounded(InParent(label)));
    }

    [Fact]
    public void A_label_that_changes_its_text_moves_the_row_it_sits_in_the_same_frame()
    {
        var host = new HeadlessHost();
        var (panel, children) = Scene(new Vector2(100, 50), Vector2.Zero);
        var row = panel.Add<FlowLayout>();
        row.direction = FlowDirection.Horizontal;
        row.spacing = 10f;
        row.autoSize = Axes.X;
        // A pill: a face sized by the label stretched inside it.
        var label = UIObjects.Create("Text", children[1]).Stretch();
        var text = label.Add<Text>();
        text.text = "OK";
        text.fontSize = 10;
        var fit = children[1].Add<SizeToContent>();
        fit.source = text;
        fit.fit = Axes.Both;
        fit.padding = Insets.Symmetric(8, 2);
        var tail = Panel("Tail", panel, new Vector2(20, 20));
        host.Step();
        Assert.Equal(new Rect(110, -16, 28.4f, 16), Rounded(InParent(children[1])));
        Assert.Equal(new Rect(148.4f, -20, 20, 20), Rounded(InParent(tail)));

        text.text = "OKAY";
        host.Step();
        Assert.Equal(new Rect(110, -16, 40.8f, 16), Rounded(InParent(children[1])));
        Assert.Equal(new Rect(160.8f, -20, 20, 20), Rounded(InParent(tail)));
        Assert.Equal(180.8f, panel.rect.Width, 3);
    }

    [Fact]
    public void A_steady_frame_with_containers_allocates_nothing()
    {
        var host = new HeadlessHost();
        var (panel, _) = Scene(Abc);
        var flow = panel.Add<FlowLayout>();
        flow.autoSize = Axes.Both;
        var inner = Panel("Inner", panel, Vector2.Zero);
        var grid = inner.Add<GridLayout>();
        grid.autoSize = Axes.Y;
        for (var i = 0; i < 6; i++) Panel($"Cell{i}", inner, new Vector2(20, 20));
        var label = Panel("Label", panel, Vector2.Zero);
        label.Add<Text>().text = "STEADY";
        label.Add<SizeToContent>();
        host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
