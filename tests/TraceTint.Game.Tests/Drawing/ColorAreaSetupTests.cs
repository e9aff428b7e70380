/*
 * Exercises the life of a ColorArea on a headless engine: building meshes and textures from rings
 * of points, switching layers and the pattern, storing coverage points, resetting, and freeing
 * what was taken. Each test creates a HeadlessHost first and only then a template, calls
 * Initialize with one ring or a list of rings, and reads the region's public fields. Pixels and
 * draw records come from the host's graphics and NullGraphics, and texture ownership is followed
 * through the runtime's pool counts. Destruction is checked one frame after Destroy. The last test
 * runs the shipped levels through the same path and compares the triangles with the content check.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

/// <summary>Building, configuring, resetting and destroying a region on the headless host.</summary>
public sealed class ColorAreaSetupTests
{
    /// <summary>
    /// Counter-clockwise corners, 10 wide and 5 high, with the lower left at the origin. Several
    /// tests rely on these exact numbers for centre (5, 2.5) and size (10, 5), so a change here
    /// shifts their expected values.
    /// </summary>
    internal static readonly Vector2[] Rectangle = [new(0, 0), new(10, 0), new(10, 5), new(0, 5)];

    /// <summary>
    /// Same corner order as Rectangle, for tests that need a particular size. Zero for both sides
    /// gives four equal points, which is the degenerate case of the size test.
    /// </summary>
    internal static Vector2[] Box(float w, float h) => [new(0, 0), new(w, 0), new(w, h), new(0, h)];

    /// <summary>
    /// The rows fit a scale of height / 192 pixels per unit: 10 at 1920 and 5 at 960. Each side is
    /// scaled, raised to a power of two and kept within 64 to 512 on its own, so width and height
    /// may differ.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 1920, 512, 512)] // 1000 → 1024 → clamped 512; 500 → 512
    [InlineData(4f, 3f, 1920, 64, 64)]      // 40 → 64, 30 → 32 → raised to 64
    [InlineData(100f, 50f, 960, 512, 256)]  // k = 5: 500 → 512, 250 → 256
    [InlineData(13f, 7f, 1920, 256, 128)]   // 130 → 256, 70 → 128
    [InlineData(0f, 0f, 1920, 64, 64)]      // a degenerate box still gets the smallest texture
    public void The_render_texture_size_follows_the_display_height(float w, float h, int displayHeight, int expectedW, int expectedH)
    {
        var host = new HeadlessHost(screenHeight: displayHeight);
        var area = ColorArea.CreateTemplate();

        area.Initialize(Box(w, h), false);

        Assert.Equal((expectedW, expectedH), (area.renderTexture!.width, area.renderTexture.height));
        Assert.Equal(0, area.renderTexture.depth);
        Assert.True(area.renderTexture.IsCreated());
        Assert.Same(area.renderTexture, area.meshRenderer!.material.GetTexture(ColorArea.MainTexId));
        // Counting what the pool has lent shows that both textures come from it and not from a
        // direct allocation, which the tests on destruction depend on.
        Assert.Equal(2, Graphics.Of(host.Runtime).Pool.LentCount); // the region texture and its mask
    }

    /// <summary>
    /// Four corners give 4 - 2 = 2 triangles, hence 6 indices. Texture coordinates are positions
    /// relative to the box, so (10, 5) maps to (1, 1). The pattern shares the region's own mesh,
    /// while the growing stroke has a separate one.
    /// </summary>
    [Fact]
    public void A_rectangle_gives_two_triangles_its_box_and_corner_texture_coordinates_and_starts_white()
    {
        var host = new HeadlessHost();
        var area = ColorArea.CreateTemplate();

        area.Initialize(Rectangle, false);

        Assert.Equal(6, area.mesh!.indexCount);
        Assert.Equal(new Vector2(5, 2.5f), area.center);
        Assert.Equal(new Vector2(10, 5), area.size);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], area.mesh.UVs.ToArray());
        Assert.Same(area.mesh, area.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(area.mesh, area.patternRenderer!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(area.tempDrawMesh, area.tempDrawMeshRenderer!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Null(area.polygonCollider2D);
        // Reading the pixels back proves the texture was really cleared, since a pooled texture
        // may still hold an earlier picture.
        Assert.All(host.Graphics.ReadPixels(area.renderTexture), p => Assert.Equal((Color32)Color.White, p));
        Assert.False(area.isCompleted);
        Assert.False(area.isFilled);
        // The list exists but is empty until SetAreaPoints is called, so a new region has no
        // coverage points and still does not count as completed.
        Assert.Equal(0, area.cachedAreaPoints!.Length);
    }

    /// <summary>
    /// Both rings go into one mesh. The box spans x 0 to 30 and y 0 to 10 over both, so texture
    /// coordinates are relative to that joint box and not to each ring.
    /// </summary>
    [Fact]
    public void Two_rings_share_one_vertex_array_box_and_texture_space_and_give_the_bound_one_path_each()
    {
        var host = new HeadlessHost();
        var area = ColorArea.CreateTemplate();
        // The second ring, a triangle to the right, with extra points 0.4 off its long edge that the bound drops.
        var first = Rectangle;
        Vector2[] second = [new(20, 0), new(30, 0), new(25, 10)];

        area.Initialize(new List<Vector2[]> { first, second }, useBound: true);

        Assert.Equal(7, area.mesh!.vertexCount);
        // The first ring owns vertices 0 to 3, so the triangle's indices 0, 1, 2 are shifted by 4.
        // The check after it makes sure that no triangle joins the two rings.
        Assert.Equal([4, 5, 6], area.mesh.Indices[^3..].ToArray());
        Assert.All(area.mesh.Indices[..^3].ToArray(), i => Assert.InRange(i, 0, 3));
        Assert.Equal(new Vector2(15, 5), area.center);
        Assert.Equal(new Vector2(30, 10), area.size);
        // Vertex 6 is the triangle's tip (25, 10): 25 of 30 across and 10 of 10 up.
        Assert.Equal(new Vector2(25f / 30f, 1f), area.mesh.UVs[6]);
        Assert.Equal(2, area.polygonCollider2D!.pathCount);
        Assert.Equal(second, area.polygonCollider2D.GetPath(1));
        // Inside the triangle the pencil stays where it is; between the rings it goes to the nearer edge.
        Assert.Equal(new Vector2(25, 3), area.polygonCollider2D.ClosestPoint(new Vector2(25, 3)));
        // The point (12, 2) lies 2 units from the rectangle's right edge and more than 8 from the
        // triangle, so it is pulled to x = 10.
        Assert.Equal(new Vector2(10, 2), area.polygonCollider2D.ClosestPoint(new Vector2(12, 2)));
    }

    /// <summary>
    /// Simplifying keeps the collider small, whatever the number of samples in the outline. The
    /// wobble of 0.3 is below the tolerance of one unit, so those points go, while the corners lie
    /// much further off and stay.
    /// </summary>
    [Fact]
    public void The_bound_is_each_ring_simplified_at_one_unit()
    {
        var host = new HeadlessHost();
        var area = ColorArea.CreateTemplate();
        // A 40 × 20 box sampled every unit with a 0.3 wobble: only its corners stay.
        var ring = new List<Vector2>();
        // Odd x values are lifted by 0.3 and even ones stay on the edge. Each of the four loops
        // stops one step before the next corner, so the 120 points contain no duplicates and the
        // ring is left open.
        for (var x = 0; x < 40; x++) ring.Add(new(x, x % 2 * 0.3f));
        for (var y = 0; y < 20; y++) ring.Add(new(40, y));
        for (var x = 40; x > 0; x--) ring.Add(new(x, 20 - x % 2 * 0.3f));
        for (var y = 20; y > 0; y--) ring.Add(new(0, y));

        area.Initialize(ring.ToArray(), useBound: true);

        Assert.Equal(1, area.polygonCollider2D!.pathCount);
        // The filter keeps just the points that sit on a corner of the box, and their order is
        // checked too. The length check below then allows at most two further points to survive
        // the simplification.
        Assert.Equal([new(0, 0), new(40, 0), new(40, 20), new(0, 20)], area.polygonCollider2D.GetPath(0).Where(p => p.X % 40 == 0 && p.Y % 20 == 0));
        Assert.InRange(area.polygonCollider2D.GetPath(0).Length, 4, 6);
    }

    /// <summary>
    /// The mask carries the region's shape, so that a growing stroke can be cut to it while it is
    /// drawn. It has the size of the region texture, here 512 × 512 for a box of 100 × 50.
    /// </summary>
    [Fact]
    public void The_mask_is_the_region_drawn_once_white_on_transparent_and_the_growing_strokes_sample_it()
    {
        var host = new HeadlessHost();
        var area = ColorArea.CreateTemplate();

        area.Initialize(Box(100, 50), false);

        var mask = area.maskTexture!;
        Assert.Equal((512, 512), (mask.width, mask.height));
        Assert.Equal(TextureWrapMode.Clamp, mask.wrapMode);
        var record = NullGraphics.TargetOf(mask)!;
        // A transparent clear followed by exactly one draw of the whole mesh leaves white inside
        // the region and nothing outside it. A second draw or a different clear colour would
        // change what the strokes sample.
        Assert.Equal(Color.Clear, record.ClearColor);
        Assert.Equal(1, record.DrawsSinceClear);
        Assert.Equal(area.mesh!.indexCount, record.LastIndexCount);
        Assert.Equal("brush-bake", record.LastMaterial!.shader.name);
        Assert.Equal(Color.White, record.LastMaterial.color);
        // The vector holds the centre in its first two parts and the size in the last two, the
        // values that relate positions in the region to its texture.
        Assert.Equal(new Vector4(50, 25, 100, 50), record.LastMaterial.GetVector(ColorArea.CenterSizeId));
        var block = area.tempDrawMeshRenderer!.GetPropertyBlock()!;
        // The mask sits in the renderer's property block and not in the material, because the
        // stroke material is shared by the regions and each one has a mask of its own.
        Assert.Same(mask, block.GetTexture(ColorArea.MaskTexId));
        // Baking redirects drawing to the mask, so the target has to be put back afterwards, or
        // later draws would land in the mask.
        Assert.Null(Graphics.Of(host.Runtime).ActiveTarget);
    }

    /// <summary>
    /// The colour is set once on the shared set and never on a region, yet both Fill calls leave
    /// their texture cleared to blue. That works only while regions refer to the same material
    /// objects and do not copy them.
    /// </summary>
    [Fact]
    public void Regions_of_one_engine_share_their_stroke_materials_so_one_colour_choice_reaches_every_region()
    {
        var host = new HeadlessHost();
        var a = ColorArea.CreateTemplate();
        var b = ColorArea.CreateTemplate();
        a.Initialize(Rectangle, false);
        b.Initialize(Box(30, 30), false);
        var shared = ColorAreaMaterials.Of(host.Runtime);

        shared.draw.color = Color.Blue;
        shared.tempDraw.color = Color.Blue;
        a.Fill();
        b.Fill();

        Assert.Same(shared.draw, a.drawMaterial);
        Assert.Same(shared.tempDraw, b.tempDrawMeshRenderer!.sharedMaterial);
        Assert.Equal(Color.Blue, NullGraphics.TargetOf(a.renderTexture!)!.ClearColor);
        Assert.Equal(Color.Blue, NullGraphics.TargetOf(b.renderTexture!)!.ClearColor);
        // Each region tiles its own pattern and samples its own mask.
        Assert.NotSame(a.patternRenderer!.sharedMaterial, b.patternRenderer!.sharedMaterial);
        Assert.NotSame(a.tempDrawMeshRenderer!.GetPropertyBlock(), b.tempDrawMeshRenderer.GetPropertyBlock());
        Assert.Equal(["area", "area-mask", "pattern", "brush-bake", "brush-temp"],
            new[] { shared.color, shared.colorStencilMask, shared.pattern, shared.draw, shared.tempDraw }.Select(m => m.shader.name));
    }

    /// <summary>
    /// The region gets the given order, the pattern one more and the growing stroke two more. The
    /// input is 2 * 3 - 100 = -94, so the pattern covers the paint and the stroke covers both.
    /// Callers must leave three orders free for each region.
    /// </summary>
    [Fact]
    public void Layer_order_gives_the_region_its_pattern_and_its_strokes_three_consecutive_orders()
    {
        _ = new HeadlessHost();
        var area = ColorArea.CreateTemplate();
        area.Initialize(Rectangle, false);

        area.SetLayerOrder(2 * 3 - 100);

        Assert.Equal((-94, -93, -92), (area.meshRenderer!.sortingOrder, area.patternRenderer!.sortingOrder, area.tempDrawMeshRenderer!.sortingOrder));
    }

    /// <summary>
    /// At 0.05 s a frame, the alpha climbs from 0 to 1 in about one second and then falls again.
    /// Three steps of half a second therefore show it rising, at its peak and on its way down.
    /// </summary>
    [Fact]
    public void The_pattern_shows_with_its_tiling_pulses_back_and_forth_and_hides_handing_the_region_its_texture()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var area = ColorArea.CreateTemplate();
        area.Initialize(Box(100, 50), false);
        var pattern = area.patternRenderer!.sharedMaterial!;
        Assert.False(area.patternRenderer.SceneObject.ActiveSelf);

        area.SetPatternEnabled(true);

        Assert.True(area.patternRenderer.SceneObject.ActiveSelf);
        Assert.Equal(0f, pattern.GetFloat(ColorArea.AlphaId));
        // The tiling follows the region's size, one tile for each 5 units: 100 / 5 = 20 and 50 / 5
        // = 10. The pattern therefore keeps its scale on regions of different sizes.
        Assert.Equal(new Vector4(20, 10, 0, 0), pattern.GetVector(ColorArea.MainTexSTId));
        host.StepSeconds(0.5f);
        Assert.InRange(pattern.GetFloat(ColorArea.AlphaId), 0.3f, 0.95f);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, pattern.GetFloat(ColorArea.AlphaId), 2);
        host.StepSeconds(0.5f);
        var falling = pattern.GetFloat(ColorArea.AlphaId);
        Assert.InRange(falling, 0.05f, 0.95f); // on its way back down

        area.SetAsColorDrawMask(true); // the shared painting material has no texture of its own
        area.SetPatternEnabled(false);
        host.StepSeconds(0.3f);

        Assert.False(area.patternRenderer.SceneObject.ActiveSelf);
        // Hiding stops the tween and leaves the alpha where it was. An equal value 0.3 s later
        // shows that nothing goes on changing the material behind the hidden renderer.
        Assert.Equal(falling, pattern.GetFloat(ColorArea.AlphaId));
        Assert.False(host.Runtime.Tweens.IsTweening(pattern));
        Assert.Same(area.colorStencilMaskMaterial, area.meshRenderer!.sharedMaterial);
        // The stencil material is shared, so the region's texture has to reach the renderer
        // through its property block. Without it, the mask mode would not show this region's
        // paint.
        Assert.Same(area.renderTexture, area.meshRenderer.GetPropertyBlock()!.GetTexture(ColorArea.MainTexId));

        area.SetAsColorDrawMask(false);
        Assert.Same(area.colorMaterial, area.meshRenderer.sharedMaterial);
    }

    /// <summary>
    /// With no material there is nothing to animate or tile. Both calls must then leave the
    /// property block as the same object and start no tween, and the pattern object ends up
    /// inactive.
    /// </summary>
    [Fact]
    public void A_pattern_renderer_without_material_changes_nothing()
    {
        var host = new HeadlessHost();
        var area = ColorArea.CreateTemplate();
        area.Initialize(Rectangle, false);
        area.patternRenderer!.sharedMaterial = null;
        var block = area.meshRenderer!.GetPropertyBlock();

        area.SetPatternEnabled(true);
        host.Step(3);
        area.SetPatternEnabled(false);

        Assert.False(area.patternRenderer.SceneObject.ActiveSelf);
        Assert.Null(area.patternRenderer.sharedMaterial);
        Assert.Same(block, area.meshRenderer.GetPropertyBlock());
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    /// <summary>
    /// The region keeps two lists: the cached one holds the full set, and the runtime one shrinks
    /// as painting covers points. Changing the caller's array after the call must touch neither of
    /// them.
    /// </summary>
    [Fact]
    public void Coverage_points_are_copied_and_replaced_whole()
    {
        _ = new HeadlessHost();
        var area = ColorArea.CreateTemplate();
        area.Initialize(Rectangle, false);
        Vector2[] points = [new(1, 1), new(9, 4)];

        area.SetAreaPoints(points);
        points[0] = new(100, 100);
        var first = area.cachedAreaPoints!;

        Assert.Equal([new(1, 1), new(9, 4)], area.cachedAreaPoints!.AsSpan().ToArray());
        Assert.Equal([new(1, 1), new(9, 4)], area.runtimeAreaPoints!.AsSpan().ToArray());

        area.SetAreaPoints([new(5, 2)]);
        // Replacing the points frees the previous list, so a reference kept from before the call
        // must not be read again.
        Assert.False(first.IsCreated);
        Assert.Equal([new(5, 2)], area.runtimeAreaPoints!.AsSpan().ToArray());
    }

    /// <summary>
    /// Paints until every coverage point is gone, fills, and then resets. The cached points are
    /// what allows the runtime list to be refilled to 2 without another SetAreaPoints call.
    /// </summary>
    [Fact]
    public void Reset_after_painting_returns_to_unpainted_with_every_coverage_point_back_and_a_white_texture()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var area = ColorArea.CreateTemplate();
        area.Initialize(Box(40, 20), false);
        area.SetAreaPoints([new(2, 2), new(38, 18)]);
        area.drawMaterial!.color = Color.Blue;
        // This stroke passes straight over (2, 2). The next one ends at (38, 16), 2 units short of
        // (38, 18), and still covers it, because a stroke reaches beyond its centre line by its
        // brush radius.
        area.Draw(new(0, 0), new(4, 4));
        host.Step(10);
        area.Draw(new(38, 14), new(38, 16));
        Assert.Equal(0, area.runtimeAreaPoints!.Length);
        Assert.True(area.isCompleted);
        area.Fill();
        var previous = new RenderTexture(8, 8);
        // A foreign target is made active first, since a reset that clears the texture has to
        // switch targets. Starting from null would not tell restoring the old one from simply
        // setting null.
        Graphics.Of(host.Runtime).ActiveTarget = previous;

        area.ResetState();

        Assert.Same(previous, Graphics.Of(host.Runtime).ActiveTarget);
        Assert.False(area.isCompleted);
        Assert.False(area.isFilled);
        Assert.Equal(0f, area.GetDrawLength());
        Assert.Equal(2, area.runtimeAreaPoints.Length);
        Assert.Equal(0, area.tempDrawSegments!.Length + area.snapDrawSegments!.Length);
        Assert.Equal(0, area.tempDrawMesh!.vertexCount);
        Assert.Equal(Color.White, NullGraphics.TargetOf(area.renderTexture!)!.ClearColor);

        // Painting works again from there.
        Graphics.Of(host.Runtime).ActiveTarget = null;
        area.Draw(new(2, 0), new(2, 3));
        // The new stroke covers (2, 2) again and leaves (38, 18), so the count goes from 2 to 1
        // and coverage is live after the reset.
        Assert.Equal(1, area.runtimeAreaPoints.Length);
    }

    /// <summary>
    /// Dispose covers just the lists and may be called twice, because it sets the fields to null
    /// after freeing. The meshes and pooled textures belong to the scene object's life and stay
    /// until that is destroyed, which must still work after a Dispose.
    /// </summary>
    [Fact]
    public void Disposing_the_region_frees_its_lists_only_and_a_later_destroy_still_returns_its_textures()
    {
        var host = new HeadlessHost();
        var pool = Graphics.Of(host.Runtime).Pool;
        var area = ColorArea.CreateTemplate();
        area.Initialize(Rectangle, false);
        area.SetAreaPoints([new(1, 1)]);
        area.Draw(new(0, 0), new(3, 0));
        host.Step();
        var lists = new[] { area.cachedAreaPoints!, area.runtimeAreaPoints! };
        var segments = new[] { area.tempDrawSegments!, area.snapDrawSegments! };

        area.Dispose();
        area.Dispose();

        Assert.All(lists, l => Assert.False(l.IsCreated));
        Assert.All(segments, l => Assert.False(l.IsCreated));
        Assert.Null(area.cachedAreaPoints);
        Assert.Null(area.tempDrawSegments);
        Assert.False(area.IsDestroyed);
        Assert.False(area.mesh!.IsDestroyed);
        Assert.Equal(2, pool.LentCount);

        area.SceneObject.Destroy();
        host.Step();
        Assert.Equal(0, pool.LentCount);
    }

    /// <summary>
    /// Destroying has to release everything at once: four lists, three meshes and two textures. A
    /// texture that stayed lent would make the pool create new ones for each later region.
    /// </summary>
    [Fact]
    public void Destroying_the_region_frees_its_lists_and_meshes_and_returns_both_textures_to_the_pool()
    {
        var host = new HeadlessHost();
        var pool = Graphics.Of(host.Runtime).Pool;
        var area = ColorArea.CreateTemplate();
        area.Initialize(new List<Vector2[]> { Rectangle, new Vector2[] { new(20, 0), new(30, 0), new(25, 10) } }, true);
        area.SetAreaPoints([new(1, 1)]);
        area.Draw(new(0, 0), new(3, 0));
        host.Step();
        // References are taken before the destroy, since freeing the lists sets the region's
        // fields to null and they could not be checked through it.
        var (temp, snap, cached, runtime) = (area.tempDrawSegments!, area.snapDrawSegments!, area.cachedAreaPoints!, area.runtimeAreaPoints!);
        var meshes = new[] { area.mesh!, area.tempDrawMesh!, area.snapDrawMesh! };
        var textures = new[] { area.renderTexture!, area.maskTexture! };
        Assert.Equal(2, pool.LentCount);

        area.SceneObject.Destroy();
        host.Step();

        Assert.True(area.IsDestroyed);
        Assert.Equal(0, pool.LentCount);
        Assert.Equal(2, pool.FreeCount);
        Assert.False(temp.IsCreated || snap.IsCreated || cached.IsCreated || runtime.IsCreated);
        Assert.All(meshes, m => Assert.True(m.IsDestroyed && m.vertexCount == 0));

        // The next region of that size gets the same two textures back.
        var next = ColorArea.CreateTemplate();
        next.Initialize(new List<Vector2[]> { Rectangle, new Vector2[] { new(20, 0), new(30, 0), new(25, 10) } }, true);
        // Compared as sets because the pool may hand the two textures out in either role. The
        // creation count staying at 2 confirms that nothing new was allocated.
        Assert.Equal(textures.ToHashSet(), new[] { next.renderTexture!, next.maskTexture! }.ToHashSet());
        Assert.Equal(2, pool.CreatedCount);
    }

    /// <summary>
    /// Neither an empty ring nor one with a NaN corner has a finite box. The region then falls back
    /// to size zero, no triangles and the smallest texture, and logs an error, so that NaN does not
    /// spread into texture coordinates or sizes.
    /// </summary>
    [Fact]
    public void Empty_or_broken_rings_give_an_empty_region_with_a_logged_error_instead_of_NaN()
    {
        _ = new HeadlessHost();
        using var log = Log.Capture();
        var empty = ColorArea.CreateTemplate();
        var broken = ColorArea.CreateTemplate();

        empty.Initialize(Array.Empty<Vector2>(), true);
        broken.Initialize(new Vector2[] { new(0, 0), new(float.NaN, 1), new(2, 2) }, false);

        foreach (var area in new[] { empty, broken })
        {
            Assert.Equal(Vector2.Zero, area.size);
            Assert.Equal(0, area.mesh!.indexCount);
            Assert.Equal((64, 64), (area.renderTexture!.width, area.renderTexture.height));
        }
        Assert.True(log.Contains("no finite bounding box", LogLevel.Error));
        // A bound without usable rings must not move the pencil, so the query point comes back
        // unchanged.
        Assert.Equal(new Vector2(3, 3), empty.polygonCollider2D!.ClosestPoint(new(3, 3)));
    }

    /// <summary>
    /// The height is 0, so dividing by it would give NaN or infinity. The v coordinate is set to 0
    /// instead, while u still runs along the width of 10.
    /// </summary>
    [Fact]
    public void A_flat_region_maps_its_missing_axis_to_zero()
    {
        _ = new HeadlessHost();
        var area = ColorArea.CreateTemplate();

        area.Initialize(new Vector2[] { new(0, 0), new(5, 0), new(10, 0), new(5, 0) }, false);

        Assert.Equal(new Vector2(10, 0), area.size);
        Assert.All(area.mesh!.UVs.ToArray(), uv => Assert.True(float.IsFinite(uv.X) && uv.Y == 0f));
    }

    [Fact]
    public void Every_shipped_region_triangulates_to_its_rings_area_in_the_triangles_the_content_check_proves()
    {
        var host = new HeadlessHost();
        // One level above Error silences the console while the catalogue loads. It is set to Info
        // again before the capture starts.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var content = ContentCatalogue.Load(TempContent.Shipped);
        Log.ConsoleLevel = LogLevel.Info;
        using var log = Log.Capture();
        var regions = 0;
        foreach (var template in content.levelCollection.levelPrefabs)
        {
            var level = template.Instantiate(host.Runtime);
            foreach (var spline in level.colorSplines)
            {
                spline.RebuildImmediate();
                // The first ring is the spline itself, and each child that has a Spline adds one
                // more. The order matters, because the index offsets further down follow it.
                var rings = new List<Vector2[]> { GameUtility.GetSampleVector2Positions(spline, false) };
                foreach (var child in spline.Transform.Children)
                    if (child.SceneObject.GetComponent<Spline>() is { } ring)
                    {
                        ring.RebuildImmediate();
                        rings.Add(GameUtility.GetSampleVector2Positions(ring, false));
                    }
                var area = ColorArea.CreateTemplate();

                area.Initialize(rings, level.useColorBound);

                // Absolute values make the sum independent of winding. Rings are added and never
                // subtracted, so an inner ring counts as more area and not as a hole.
                var expected = rings.Sum(r => Math.Abs(SignedArea(r)));
                var v = area.mesh!.Vertices;
                var i = area.mesh.Indices;
                var covered = 0.0;
                for (var t = 0; t < i.Length; t += 3)
                    covered += Math.Abs(SignedArea([new(v[i[t]].X, v[i[t]].Y), new(v[i[t + 1]].X, v[i[t + 1]].Y), new(v[i[t + 2]].X, v[i[t + 2]].Y)]));
                // The tolerance is relative, one part in 10,000 of the expected area, as the
                // vertices are floats and regions differ in size.
                Assert.True(Math.Abs(covered - expected) <= expected * 1e-4, $"{template.id}/{spline.Name}: {covered} of {expected}");
                // The content check meshes each ring into the very triangles the region shows.
                var proved = new List<int>();
                var offset = 0;
                foreach (var r in rings)
                {
                    var triangles = new List<int>();
                    Assert.True(EarClipping.TryTriangulate(r, triangles, out var why), $"{template.id}/{spline.Name}: {why}");
                    // Each ring is triangulated with indices from 0, while the region stores its
                    // rings one after another. Adding the lengths of the earlier rings lines the
                    // two up: after a ring of 4 points, index 2 becomes 6.
                    proved.AddRange(triangles.Select(k => k + offset));
                    offset += r.Length;
                }
                Assert.Equal(proved, i.ToArray());
                area.SceneObject.Destroy();
                regions++;
            }
            level.SceneObject.Destroy();
            host.Step();
        }
        // Guards against passing without having checked anything, for example when no level was
        // loaded.
        Assert.True(regions >= 5);
        Assert.False(log.Contains(nameof(ColorArea), LogLevel.Warning));
        Assert.Equal(0, Graphics.Of(host.Runtime).Pool.LentCount);
    }

    /// <summary>
    /// Shoelace formula: positive for counter-clockwise rings with y pointing up, negative for
    /// clockwise ones. For Rectangle the terms are 0, 50, 50 and 0, and half their sum is 50. The
    /// modulo closes the ring, and doubles limit rounding in long sums.
    /// </summary>
    private static double SignedArea(Vector2[] p)
    {
        double a = 0;
        for (var k = 0; k < p.Length; k++)
        {
            var q = p[(k + 1) % p.Length];
            a += (double)p[k].X * q.Y - (double)q.X * p[k].Y;
        }
        return a / 2;
    }
}
