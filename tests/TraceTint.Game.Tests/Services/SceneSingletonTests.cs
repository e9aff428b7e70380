/*
 * Exercises SceneSingleton through two small managers, one kept alive across scene loads and one
 * that dies with its scene. Tests make a HeadlessHost before they touch Instance, then either let
 * Instance create the manager or place one themselves. The reload tests register a scene builder,
 * load it at once, then ask for a second load and step frames so that it takes effect and a second
 * copy meets, or replaces, the first.
 */
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

public class SceneSingletonTests
{
    private sealed class TestManager : SceneSingleton<TestManager>
    {
        public int ticks;
        /// <summary>
        /// Counts the frames in which this instance was updated, without calling the base Update.
        /// </summary>
        protected override void Update() => ticks++;
    }

    private sealed class SceneBoundManager : SceneSingleton<SceneBoundManager>
    {
        /// <summary>
        /// Set in the constructor so that the flag is already false by the time the component is
        /// attached to its object.
        /// </summary>
        public SceneBoundManager() => dontDestroyOnLoad = false;
    }

    [Fact]
    public void Instance_with_none_in_the_scene_creates_an_object_named_after_the_type()
    {
        var host = new HeadlessHost();
        Assert.False(TestManager.IsInstanceExisting);

        var m = TestManager.Instance;

        Assert.Equal(nameof(TestManager), m.Name);
        Assert.True(TestManager.IsInstanceExisting);
        Assert.Same(m, TestManager.Instance);
        Assert.Same(host.Runtime.Scenes.KeptScene, m.SceneObject.Scene);
    }

    [Fact]
    public void Instance_finds_the_one_in_the_scene_and_a_second_one_is_destroyed_at_once()
    {
        _ = new HeadlessHost();
        var placed = new SceneObject("Managers").AddComponent<TestManager>();
        Assert.Same(placed, TestManager.Instance);

        using var log = Log.Capture();
        var copy = new SceneObject("Managers (copy)");
        // No frame is stepped before the checks below, so the copy's whole object must be
        // destroyed within this call.
        copy.AddComponent<TestManager>();

        Assert.True(copy.IsDestroyed);
        Assert.True(log.Contains("Duplicate Singleton: Destroy Managers (copy)"));
        Assert.Same(placed, TestManager.Instance);
    }

    [Fact]
    public void After_a_scene_reload_the_kept_manager_carries_on_and_the_fresh_copy_is_destroyed()
    {
        var host = new HeadlessHost();
        // Keeps hold of what the builder makes, so the second object can be checked even though it
        // is destroyed during the reload.
        var built = new List<SceneObject>();
        host.Runtime.Scenes.Register("PlayScene", _ =>
        {
            var o = new SceneObject("TestManager");
            o.AddComponent<TestManager>();
            built.Add(o);
        });
        host.Runtime.Scenes.LoadSceneImmediate("PlayScene");
        var first = TestManager.Instance;
        host.Step(5);

        using var log = Log.Capture();
        host.Runtime.Scenes.LoadScene("PlayScene");
        host.Step(3);

        Assert.Equal(2, built.Count);
        Assert.True(built[1].IsDestroyed);
        Assert.True(log.Contains("Duplicate Singleton: Destroy TestManager"));
        Assert.Same(first, TestManager.Instance);
        // Five frames before the reload and three after it make 8, so the frame that swaps the
        // scene is counted too.
        Assert.Equal(8, first.ticks); // its per-frame work went on through the reload
    }

    [Fact]
    public void Manager_not_kept_alive_is_replaced_by_the_reloaded_scene_copy()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("PlayScene", _ => new SceneObject("Bound").AddComponent<SceneBoundManager>());
        host.Runtime.Scenes.LoadSceneImmediate("PlayScene");
        var first = SceneBoundManager.Instance;

        host.Runtime.Scenes.LoadScene("PlayScene");
        host.Step();

        Assert.True(first.IsDestroyed);
        var second = SceneBoundManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("Bound", second.Name);
    }
}
