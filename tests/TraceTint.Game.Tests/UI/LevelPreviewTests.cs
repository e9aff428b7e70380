/*
 * Checks the level preview end to end: a small picture is written to a temporary content folder,
 * loaded through the catalogue, shown in a registered scene and inspected as meshes, draw order
 * and screen positions. ShowFirst does the loading, and TriangleArea turns a region's mesh into a
 * number that can be compared with the shapes in the SVG text.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Tests.UI;

public class LevelPreviewTests
{
    // Two rings in one region (right colour: the third), a display-only region, an outline and a decor line.
    private const string TwoIslands = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100">
          <g class="outline"><path id="coast" d="M10 10 L90 10 L90 90 L10 90 Z M110 10 L190 10 L190 90 L110 90 Z"/></g>
          <g class="color">
            <path id="islands" d="M10 10 L90 10 L90 90 L10 90 Z M110 10 L190 10 L150 90 Z" data-colors="#ff0000 #00ff00 #0000ff" data-right="2"/>
            <rect id="sea" x="0" y="0" width="200" height="5" data-display-only="true"/>
          </g>
          <g class="decor"><path id="wave" d="M20 50 L80 50"/></g>
        </svg>
        """;

    /// <summary>
    /// Registers a scene whose builder shows level 1, then loads it immediately so that the builder
    /// has run and assigned preview before the null check. BuildFrames is switched on for the draw
    /// order test, which reads the frame's commands.
    /// </summary>
    private static (HeadlessHost Host, LevelPreview Preview) ShowFirst(string contentDir)
    {
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        host.Graphics.BuildFrames = true;
        LevelPreview? preview = null;
        host.Runtime.Scenes.Register("Preview", rt => preview = LevelPreview.Show(rt, ContentCatalogue.Load(contentDir), 1));
        host.Runtime.Scenes.LoadSceneImmediate("Preview");
        Assert.NotNull(preview);
        return (host, preview);
    }

    [Fact]
    public void Regions_fill_every_ring_in_their_right_colour_under_whole_outlines_framed_below_the_caption()
    {
        using var content = new TempContent().Picture("islands", TwoIslands).Catalogue("""{ "levelPrefabs": ["islands"] }""");
        var (host, preview) = ShowFirst(content.Dir);
        var frames = new List<(string Source, int Order)>();
        // The list is cleared at the start of each frame, so after stepping it holds the last
        // frame alone, in drawing order.
        host.Graphics.OnFrame = f =>
        {
            frames.Clear();
            foreach (var c in f.Commands)
                if (c.Source is Renderer r) frames.Add((r.Name, r.sortingOrder));
        };
        host.Step(2);

        Assert.Equal("LEVEL 1", preview.caption!.text);
        Assert.Equal(55, preview.caption.fontSize);

        var islands = preview.regionRenderers.Single(r => r.Name.StartsWith("islands"));
        // The right colour is stored in the mesh's vertices. An index of 2 counts from zero and
        // picks #0000ff, hence 0, 0, 255.
        var mesh = islands.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal((Color32)Color.FromBytes(0, 0, 255), c));
        // Both rings are filled: an 80 × 80 square and a triangle of base 80 and height 80.
        Assert.Equal(80 * 80 + 80 * 80 / 2f, TriangleArea(mesh), 1f);
        var sea = preview.regionRenderers.Single(r => r.Name.StartsWith("sea"));
        Assert.Equal((Color32)LevelPreview.DisplayOnlyColor, sea.GetComponent<MeshFilter>()!.sharedMesh!.Colors[0]);

        Assert.Equal(3, preview.outlineRenderers.Count); // the coast's two subpaths and the decor wave
        Assert.All(preview.outlineRenderers, l => Assert.Equal("stroke-whole", l.sharedMaterial!.shader.name));
        // Compares the last fill with the first outline, which is stricter than comparing
        // neighbours: one region drawn late would cover part of a line.
        var lastRegion = frames.FindLastIndex(f => f.Source.EndsWith("fill"));
        var firstOutline = frames.FindIndex(f => f.Source.EndsWith("outline"));
        Assert.True(firstOutline > lastRegion, $"outlines must draw over regions: {string.Join(", ", frames)}");

        // The whole picture is on screen, below the caption's bar.
        var cam = preview.previewCamera!;
        var b = preview.pictureBounds;
        // Screen y grows upwards here, so the caption's bar takes the top of the 1920 pixels and
        // the picture has to stay at or below this value.
        var barBottom = 1920 - LevelPreview.TopBarHeight;
        foreach (var corner in new[] { b.Min, b.Max, new Vector2(b.XMin, b.YMax), new Vector2(b.XMax, b.YMin) })
        {
            var s = cam.WorldToScreenPoint(new Vector3(corner, 0));
            Assert.InRange(s.X, 0, 1080);
            Assert.InRange(s.Y, 0, barBottom);
        }
    }

    /// <summary>
    /// Sums half the absolute cross product of each index triple, so winding does not matter. The
    /// two islands give 6400 + 3200 = 9600; a missing ring would fall short by thousands, far
    /// outside the tolerance of 1.
    /// </summary>
    private static float TriangleArea(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Indices;
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }
        return area;
    }

}
