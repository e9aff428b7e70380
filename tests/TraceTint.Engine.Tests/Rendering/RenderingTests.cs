/*
 * Checks camera mapping, pooled render textures, immediate drawing, frame building and deferred
 * textures without a real screen. Most tests create a HeadlessHost first, because cameras, scene
 * objects and the current graphics belong to the runtime it sets up. Results are read from what
 * the headless graphics recorded, from the commands passed to OnFrame, or from captured log text.
 * Failures that the engine reports instead of throwing are checked through the log together with
 * the state left behind.
 */
using System.Numerics;

namespace TraceTint.Engine.Tests.Rendering;

public class RenderingTests
{
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 1080, 1920)]
    [InlineData(12.5f, -40f, 90f, 0f, 1080, 1920)]
    [InlineData(3f, 7f, 20f, 30f, 540, 960)]
    [InlineData(-100f, 55f, 340f, 5f, 1920, 1080)]
    public void Camera_screen_and_world_points_round_trip(float x, float y, float size, float rotationZ, int w, int h)
    {
        _ = new HeadlessHost(screenWidth: w, screenHeight: h); // the current runtime the camera joins
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(x, y, -10);
        cam.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        cam.orthographicSize = size;
        Assert.Same(cam, Camera.main);

        // The camera's own point is the screen centre; a point size units above it is the top edge when unrotated.
        var centre = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // Depth is measured from the camera: from z -10 to z 0 it is 10.
        Assert.Equal(10f, centre.Z, 3);
        if (rotationZ == 0) Assert.Equal(h, cam.WorldToScreenPoint(new Vector3(x, y + size, 0)).Y, 2);

        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(w, h), new Vector2(w * 0.3f, h * 0.8f) })
        {
            // Asking for a depth of 10 lands on the world plane z = 0, so the way back starts from
            // a point with a known depth.
            var world = cam.ScreenToWorldPoint(new Vector3(screen, 10));
            Assert.Equal(0f, world.Z, 3);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 1);
            Assert.Equal(screen.Y, back.Y, 1);
        }
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_a_double_release_is_ignored()
    {
        var host = new HeadlessHost();
        _ = host;
        var pool = Graphics.Current.Pool;
        var a = RenderTexture.GetTemporary(256, 128);
        Assert.True(a.IsCreated());
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(256, 128);
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(256, 128);
        Assert.NotSame(b, c);
        // The same area with its sides swapped: the pool must match width and height, not the
        // number of pixels.
        var d = RenderTexture.GetTemporary(128, 256);
        Assert.NotSame(a, d);
        // Four requests made three textures, since a and b are the same one.
        Assert.Equal(3, pool.CreatedCount);

        RenderTexture.ReleaseTemporary(b);
        // The second release is reported in the log and does not throw, so the capture is how the
        // test sees it.
        using (var log = Log.Capture())
        {
            RenderTexture.ReleaseTemporary(b);
            Assert.True(log.Contains("already returned"));
        }
        // Released once, lent once: the second release must not let two owners share it.
        Assert.Same(b, RenderTexture.GetTemporary(256, 128));
        // The request above has lent b out again, so this one must get another texture.
        Assert.NotSame(b, RenderTexture.GetTemporary(256, 128));
    }

    [Fact]
    public void Clearing_and_drawing_into_a_target_keep_the_active_target_and_are_recorded()
    {
        var host = new HeadlessHost();
        var g = Graphics.Of(host.Runtime);
        var rt = RenderTexture.GetTemporary(64, 64);
        var screenTarget = RenderTexture.active;
        g.ClearTarget(rt, Color.White);
        Assert.Same(screenTarget, RenderTexture.active);
        Assert.All(g.ReadPixels(rt), p => Assert.Equal(Color32.White, p));

        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        var bake = new Material("brush-bake");
        bake.SetVector("_CenterSize", new Vector4(0, 0, 10, 10));
        // DrawMeshNow uses the active target and the material pass set last, so both are set
        // before it; the record below confirms that the draw reached rt with bake.
        RenderTexture.active = rt;
        Assert.True(bake.SetPass(0));
        g.DrawMeshNow(mesh, Matrix4x4.Identity);
        RenderTexture.active = null;
        var record = NullGraphics.TargetOf(rt)!;
        // One clear, one draw after it, and the three indices of the single triangle.
        Assert.Equal((1, 1, 3), (record.Clears, record.DrawsSinceClear, record.LastIndexCount));
        Assert.Same(bake, record.LastMaterial);

        using var log = Log.Capture();
        // Three vertices allow the indices 0 to 2. The 3 gets the whole list refused, and the mesh
        // keeps its earlier triangles.
        mesh.SetTriangles([0, 1, 3]);
        Assert.True(log.Contains("outside its 3 vertices"));
        Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
    }

    [Fact]
    public void Frame_sorts_renderers_by_order_and_batches_neighbours_that_share_a_texture()
    {
        var host = new HeadlessHost();
        host.Graphics.BuildFrames = true;
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var atlas = new Texture2D(4, 4) { name = "atlas" };
        var other = new Texture2D(4, 4) { name = "other" };
        SpriteRenderer Sprite(string name, Texture tex, int order, float x)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            // The local function is itself called Sprite and hides the type of that name, so the
            // type needs its full path.
            r.sprite = global::TraceTint.Engine.Sprite.Create(tex, 4f);
            r.sortingOrder = order;
            r.Transform.Position = new Vector3(x, 0, 0);
            return r;
        }
        // Created in the reverse of their sorting order, so creation order alone could not give
        // the expected result.
        var top = Sprite("top", other, 3, 0);
        var second = Sprite("second", atlas, 2, 1);
        var first = Sprite("first", atlas, 1, -1);
        // It has the lowest order and would come first, but at x = 500 it is out of the camera's
        // view and must yield no command.
        Sprite("off screen", atlas, 0, 500);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 30, 0)]);
        line.sortingOrder = 10;

        var commands = new List<(DrawKind Kind, string Texture, int Indices, string Source)>();
        host.Graphics.OnFrame = f =>
        {
            foreach (var c in f.CommandsOf(f.Passes[0])) commands.Add((c.Kind, c.Texture?.name ?? "", c.IndexCount, c.Source!.Name));
        };
        host.Step();
        // The orders 1 and 2 are neighbours and share the atlas, so they merge into one command of
        // 2 * 6 = 12 indices that carries the first one's name. The other texture at order 3
        // starts a new command, and the line follows as a mesh.
        Assert.Equal([(DrawKind.Geometry, "atlas", 12, "first"), (DrawKind.Geometry, "other", 6, "top"), (DrawKind.Mesh, "", 0, "line")], commands);
        _ = (top, second, first);

        // Along-line texture coordinate: 0 at the start, by length, 1 at the end.
        var mesh = new Mesh();
        line.BakeMesh(mesh);
        // Each point gives two vertices. The points lie 0, 10 and 40 units along the line, so the
        // coordinate is 0, 10 / 40 = 0.25 and 1.
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 1f, 1f], mesh.UVs.ToArray().Select(u => u.X));
        line.loop = true;
        line.BakeMesh(mesh);
        // The closing edge from (10, 30) to (0, 0) is about 31.62 long, so the third point moves
        // from 1 to 40 / 71.62, about 0.5585.
        Assert.Equal(40f / (40f + MathF.Sqrt(1000f)), mesh.UVs[4].X, 4); // the closing edge counts
        Assert.Equal(1f, mesh.UVs[^1].X);
    }

    [Fact]
    public void A_deferred_texture_makes_its_pixels_on_a_worker_at_the_first_draw_or_at_once_when_read_and_a_failure_leaves_it_transparent()
    {
        var gate = new ManualResetEventSlim();
        var makerThread = 0;
        var drawn = Texture2D.CreateDeferred(2, 1, "drawn later", () =>
        {
            makerThread = Environment.CurrentManagedThreadId;
            // Holds the worker until the test has seen the unfinished state. If the pixels were
            // made on the test's own thread, this wait would block it for good.
            gate.Wait();
            return [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)];
        });
        Assert.True(drawn.IsDeferred);
        Assert.False(drawn.PreparePixels()); // started, not done
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => drawn.PreparePixels(), TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, makerThread);
        Assert.False(drawn.IsDeferred);
        Assert.Equal(Color.Blue, drawn.GetPixel(1, 0));

        var read = Texture2D.CreateDeferred(2, 1, "read now", () => [new Color32(0, 255, 0, 255), default]);
        Assert.Equal(Color.Green, read.GetPixel(0, 0)); // reading makes them on the calling thread
        Assert.True(read.PreparePixels());
        var waited = Texture2D.CreateDeferred(1, 1, "waited for", () => [new Color32(0, 0, 255, 255)]);
        Assert.True(waited.PreparePixels(wait: true));
        Assert.Equal(Color.Blue, waited.GetPixel(0, 0));

        using var log = Log.Capture();
        // Three ways to fail: an exception, no array, and five pixels where 2 * 1 = 2 are needed.
        // Each must still give two clear pixels, without throwing at the reader.
        foreach (var failing in new Func<Color32[]?>[] { () => throw new InvalidOperationException("broken art"), () => null, () => new Color32[5] })
        {
            var t = Texture2D.CreateDeferred(2, 1, "failing", failing);
            Assert.Equal(2, t.Pixels.Length);
            Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        }
        Assert.True(log.Contains("broken art", LogLevel.Error));
    }
}
