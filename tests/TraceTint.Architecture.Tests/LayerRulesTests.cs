using System.Reflection;
using System.Text.RegularExpressions;
using NetArchTest.Rules;
using TraceTint.Tools;

namespace TraceTint.Architecture.Tests;

/// <summary>
/// The layer and folder rules of docs/architecture.md, checked on the built assemblies: a
/// forbidden reference fails with the offending types and what each of them uses.
/// </summary>
public class LayerRulesTests
{
    private static readonly Assembly Engine = typeof(Engine.Runtime).Assembly;
    private static readonly Assembly Game = typeof(Game.GameApp).Assembly;
    private static readonly Assembly Desktop = typeof(Desktop.DesktopOptions).Assembly;
    private static readonly Assembly Dev = typeof(Game.Dev.DevExtensions).Assembly;

    /// <summary>Every assembly of the repository but the desktop, which alone may use the window library.</summary>
    private static readonly Assembly[] NotDesktop = [Engine, Game, Dev, typeof(Dependencies).Assembly];

    /// <summary>
    /// What a folder namespace of the game may not use. A folder below another shares its
    /// namespace (ui/settings is TraceTint.Game.UI).
    /// </summary>
    public static readonly TheoryData<string, string[]> FolderRules = new()
    {
        { "Art", ["Ads", "Albums", "Audio", "Content", "Drawing", "Levels", "Services", "UI", "Dev"] },
        { "Audio", ["Ads", "Albums", "Art", "Content", "Drawing", "Levels", "Services", "UI", "Dev"] },
        { "Content", ["UI", "Ads", "Albums", "Audio", "Levels", "Dev"] },
        { "Drawing", ["Ads", "Services", "UI", "Levels", "Albums", "Content", "Dev"] },
        { "Services", ["UI", "Ads", "Albums", "Drawing", "Levels", "Content", "Dev"] },
        { "Albums", ["UI", "Ads", "Services", "Levels", "Dev"] },
        { "Ads", ["UI", "Levels", "Albums", "Art", "Audio", "Content", "Drawing", "Dev"] },
        { "Levels", ["UI", "Dev"] },
    };

    [Theory]
    [MemberData(nameof(FolderRules))]
    public void A_folder_uses_only_what_it_may(string folder, string[] forbidden)
    {
        var space = $"TraceTint.Game.{folder}";
        Assert.Contains(Game.GetTypes(), t => t.Namespace == space);
        Check(Game, space, [.. forbidden.Select(f => $"TraceTint.Game.{f}")]);
    }

    [Fact]
    public void The_engine_references_neither_the_game_nor_the_window()
    {
        var references = Engine.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(Game.GetName().Name, references);
        Assert.DoesNotContain(Desktop.GetName().Name, references);
        Check(Engine, "TraceTint.Engine", ["TraceTint.Game", "TraceTint.Desktop", "Raylib_cs"]);
    }

    [Fact]
    public void The_game_knows_nothing_of_its_developer_assembly()
    {
        Assert.DoesNotContain(Dev.GetName().Name, Game.GetReferencedAssemblies().Select(a => a.Name));
        Assert.Contains(Dev.GetName().Name, Desktop.GetReferencedAssemblies().Select(a => a.Name));
        Check(Game, "TraceTint.Game", ["TraceTint.Game.Dev", "TraceTint.Desktop"]);
    }

    [Fact]
    public void Nothing_but_the_desktop_references_raylib()
    {
        Assert.Contains("Raylib-cs", Desktop.GetReferencedAssemblies().Select(a => a.Name));
        foreach (var assembly in NotDesktop)
        {
            Assert.DoesNotContain("Raylib-cs", assembly.GetReferencedAssemblies().Select(a => a.Name));
            Check(assembly, assembly.GetTypes().First(t => t.Namespace is not null).Namespace!.Split('.')[0], ["Raylib_cs"]);
        }
    }

    /// <summary>
    /// Fails when a type of <paramref name="assembly"/> in <paramref name="space"/> (or below it)
    /// uses a type of one of the <paramref name="forbidden"/> namespaces.
    /// </summary>
    private static void Check(Assembly assembly, string space, string[] forbidden)
    {
        var result = Types.InAssembly(assembly).That().ResideInNamespaceMatching($"^{Regex.Escape(space)}(\\..*)?$")
            .ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        if (result.IsSuccessful) return;
        var details = Dependencies.Read(assembly.Location)
            .Where(e => result.FailingTypeNames.Contains(e.FromType) && forbidden.Any(f => Within(e.To, f)))
            .Select(e => $"  {e.FromType} -> {e.ToType}");
        Assert.Fail($"{space} may not use {string.Join(", ", forbidden)}; offending types:\n  "
            + string.Join("\n  ", result.FailingTypeNames) + "\n" + string.Join("\n", details));
    }

    private static bool Within(string space, string root) =>
        space == root || space.StartsWith(root + ".", StringComparison.Ordinal);
}
