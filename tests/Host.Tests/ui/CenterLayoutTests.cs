using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The centre layout's rows and columns, as positions of the children around the rectangle's centre.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class CenterLayoutTests : IDisposable
{
    private readonly WidgetScene _s = new();

    public void Dispose() => _s.Dispose();

    private (ZuCenterLayout layout, List<RectTransform> children) Build(ZuCenterLayoutType type, ZuCenterLayoutChildType align, Vector2 size,
        params Vector2[] childSizes)
    {
        var layout = _s.Add<ZuCenterLayout>(size);
        layout.Enabled = false;
        layout.type = type;
        layout.childLayout = align;
        layout.cellWidth = 100;
        layout.cellHeight = 50;
        var children = new List<RectTransform>();
        foreach (var c in childSizes)
        {
            var o = new SceneObject("Cell", typeof(RectTransform));
            o.Transform.SetParent(layout.Transform, false);
            ((RectTransform)o.Transform).sizeDelta = c;
            children.Add((RectTransform)o.Transform);
        }
        layout.Enabled = true;
        return (layout, children);
    }

    private static string Places(List<RectTransform> children) =>
        string.Join(" ", children.Select(c => $"{c.localPosition.x:0.#},{c.localPosition.y:0.#}"));

    private static Vector2[] Cells(int n) => Enumerable.Repeat(new Vector2(100, 50), n).ToArray();

    public static TheoryData<ZuCenterLayoutType, ZuCenterLayoutChildType, float, int, string> Tables => new()
    {
        // Rows of 3 + 2, the second centred at -50 and 50, the block centred vertically (rows at +25 and -25).
        { ZuCenterLayoutType.Vertical, ZuCenterLayoutChildType.Center, 300, 5, "-100,25 0,25 100,25 -50,-25 50,-25" },
        // From the right: the first child of each row at the right edge, later ones to its left; rows from the top down.
        { ZuCenterLayoutType.Vertical, ZuCenterLayoutChildType.RightTop, 300, 5, "150,100 50,100 -50,100 150,50 50,50" },
        // From the left, rows from the bottom up.
        { ZuCenterLayoutType.Vertical, ZuCenterLayoutChildType.LeftBottom, 250, 3, "-125,-100 -25,-100 -125,-50" },
        // A rectangle narrower than a cell: every row is empty before its child moves in.
        { ZuCenterLayoutType.Vertical, ZuCenterLayoutChildType.LeftTop, 50, 2, "-25,50 -25,0" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Vertical_rows_fill_and_align(ZuCenterLayoutType type, ZuCenterLayoutChildType align, float width, int n, string expected)
    {
        var (_, children) = Build(type, align, new Vector2(width, 200), Cells(n));
        Assert.Equal(expected, Places(children));
        Assert.All(children, c => Assert.Equal(ZuCenterLayout.Point(align), c.pivot));
        Assert.All(children, c => Assert.Equal(c.anchorMin, c.anchorMax));
    }

    [Fact]
    public void Horizontal_columns_wrap_by_height_and_centre_the_block()
    {
        // H = 100: 60 + 30 fit in one column, the next 60 starts a second; widths 40/20 and 50.
        var (layout, children) = Build(ZuCenterLayoutType.Horizontal, ZuCenterLayoutChildType.Center, new Vector2(300, 100),
            new Vector2(40, 60), new Vector2(20, 30), new Vector2(50, 60));
        // Used width 40 + 50 = 90, so the block moves right by (300 - 90) / 2 = 105.
        Assert.Equal("-25,15 -25,-30 20,0", Places(children));
        Assert.Equal(ZuCenterLayoutType.Horizontal, layout.type);
    }

    [Fact]
    public void Adding_a_child_lays_out_again()
    {
        var (layout, children) = Build(ZuCenterLayoutType.Vertical, ZuCenterLayoutChildType.Center, new Vector2(300, 200), Cells(2));
        Assert.Equal("-50,0 50,0", Places(children));
        var o = new SceneObject("Cell", typeof(RectTransform));
        o.Transform.SetParent(layout.Transform, false);
        children.Add((RectTransform)o.Transform);
        Assert.Equal("-100,0 0,0 100,0", Places(children));
    }

    [Fact]
    public void Debug_show_tints_each_childs_image_by_its_index()
    {
        var layout = _s.Add<ZuCenterLayout>(new Vector2(300, 200));
        layout.Enabled = false;
        layout.isDebugShow = true;
        layout.cellWidth = 100;
        layout.cellHeight = 50;
        var images = new List<Engine.UI.Image>();
        for (var i = 0; i < 2; i++)
        {
            images.Add(_s.Add<Engine.UI.Image>(new Vector2(10, 10), parent: layout.Transform));
        }
        layout.Enabled = true;
        Assert.Equal(Color.black, images[0].color);
        Assert.Equal(new Color(0.5f, 0, 0, 1), images[1].color);
    }

    [Fact]
    public void DrawSceneLine_logs_both_ends_and_leaves_a_line_in_the_debug_view()
    {
        using var console = new ConsoleCapture();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.SceneObject.Tag = "MainCamera";
        camera.orthographic = true;
        camera.orthographicSize = 3;
        var before = DebugLines.TotalDrawn;
        ZuCenterLayout.DrawSceneLine(new Vector3(0, 0, 0), new Vector3(100, 0, 0), Color.red, 0.5f);
        var line = Assert.Single(console.With("DrawSceneLine : "));
        // 800 x 600 screen: the centre is (400, 300); 100 pixels right is 1 world unit at 100 pixels per unit.
        Assert.StartsWith("DrawSceneLine : (400.00, 300.00, 0.00) -> ", line.Text);
        Assert.EndsWith(" , 0.5", line.Text);
        Assert.Equal(before + 1, DebugLines.TotalDrawn);
        var drawn = DebugLines.Lines[^1];
        Assert.Equal(1f, drawn.end.x - drawn.start.x, 3);
        _s.Step();
        Assert.NotEmpty(DebugLines.Lines);
        _s.Step(40);
        Assert.Empty(DebugLines.Lines);
    }
}
