/*
 * Makes sure that the materials the game uses name shaders from the shared list, as a name outside
 * it has no shader in the backend. An automatic player runs through a level while Collect
 * repeatedly gathers the materials in the scene into one dictionary. Default materials of
 * component types are added by reflection, and the names are compared with the list at the end.
 */
using System.Reflection;
using TraceTint.Engine;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.Drawing;

public class MaterialShaderTests
{
    [Fact]
    public void Every_material_the_game_builds_names_a_shader_of_the_shared_list()
    {
        (int code, string message)? end = null;
        // The request is set inside the fixture's callback, and its own callback fills in the
        // result. That result is what ends the stepping loop below.
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(1, null, (c, m) => end = (c, m)));
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);

        // Look at every stage of a level: tracing, painting, the win.
        Assert.True(game.Host.StepUntil(() =>
        {
            // The search uses reflection on every object, so it runs on one frame in 20. The extra
            // call after the loop catches the final state, whatever the frame number.
            if (game.Host.Runtime.Clock.FrameCount % 20 == 0) Collect(game.Host.Runtime, seen);
            return end is not null;
        }, 600));
        Collect(game.Host.Runtime, seen);
        // And the defaults of every component, which hold until the scene sets others.
        foreach (var type in typeof(Script).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null))
        {
            var c = (Component)Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.GetValue(c) is Material m) seen.TryAdd(m.shader.name, $"{m.name}, the default of {type.Name}.{f.Name}");
        }

        // These two names prove that the search found materials at all. With an empty dictionary,
        // the check for unknown names would pass without testing anything.
        Assert.Contains(ShaderNames.BrushBake, seen.Keys);
        Assert.Contains(ShaderNames.Stroke, seen.Keys);
        var unknown = seen.Where(kv => !ShaderNames.All.Contains(kv.Key)).Select(kv => $"{kv.Key} ({kv.Value})").ToList();
        Assert.True(unknown.Count == 0, "shaders the backend does not have: " + string.Join(", ", unknown));
    }

    /// <summary>Materials on renderers and UI graphics, and every material a component holds in a public field.</summary>
    private static void Collect(Runtime runtime, Dictionary<string, string> seen)
    {
        void Add(Material? m, string where)
        {
            // The first place a shader is seen is kept, so the failure message names one location
            // for each unknown shader and not every use.
            if (m is not null) seen.TryAdd(m.shader.name, $"{m.name} on {where}");
        }
        foreach (var obj in runtime.Scenes.AllObjects())
            foreach (var c in obj.GetComponents<Component>())
            {
                if (c is Renderer r) foreach (var m in r.sharedMaterials) Add(m, obj.Name);
                if (c is Graphic g) Add(g.material, obj.Name);
                // Fields are searched as well as renderers, because a component may hold a
                // material that it assigns only later.
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (f.GetValue(c) is Material m) Add(m, $"{obj.Name}.{f.Name}");
                    else if (f.GetValue(c) is ColorAreaMaterials set)
                        foreach (var p in typeof(ColorAreaMaterials).GetProperties()) Add(p.GetValue(set) as Material, $"{obj.Name}.{f.Name}.{p.Name}");
                }
            }
    }
}
