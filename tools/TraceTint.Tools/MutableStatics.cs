using System.Reflection;
using System.Runtime.CompilerServices;

namespace TraceTint.Tools;

/// <summary>
/// Lists the mutable static state of the engine, the game and its developer assembly: static fields that are neither
/// const nor readonly (an auto-property's backing field counts as its property, a field-like
/// event's handler list as its event), and readonly
/// static fields holding a collection that can be changed in place. Compiler caches of lambdas
/// and the like are left out. It reads the built assemblies, so it sees what ships.
/// </summary>
public static class MutableStatics
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static int Run(bool list, TextWriter output)
    {
        var total = 0;
        foreach (var assembly in new[] { typeof(Engine.Runtime).Assembly, typeof(Game.GameApp).Assembly, typeof(Game.Dev.DevExtensions).Assembly })
        {
            var found = Find(assembly).ToList();
            if (list) foreach (var line in found) output.WriteLine($"  {line}");
            var collections = found.Count(f => f.EndsWith(')'));
            output.WriteLine($"{assembly.GetName().Name}: {found.Count} mutable static members ({found.Count - collections} assignable, {collections} readonly collections)");
            total += found.Count;
        }
        output.WriteLine($"total: {total} mutable static members");
        return 0;
    }

    public static IEnumerable<string> Find(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (IsCompilerMade(type)) continue;
            // A field-like event keeps its handlers in a compiler-made field of the event's own name.
            var events = type.GetEvents(Statics).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var field in type.GetFields(Statics).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (field.IsLiteral) continue;
                var name = field.Name;
                var backing = name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (!backing && !events.Contains(name) && field.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (backing) name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
                if (!field.IsInitOnly)
                    yield return $"{Describe(type)}.{name}";
                else if (IsChangeableCollection(field.FieldType))
                    yield return $"{Describe(type)}.{name} (readonly {Describe(field.FieldType)})";
            }
        }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) return true;
        return false;
    }

    // A readonly field of one of these still shares whatever is put into it.
    private static bool IsChangeableCollection(Type type)
    {
        if (type.IsArray) return true;
        if (!type.IsGenericType) return false;
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>)
            || definition == typeof(Queue<>) || definition == typeof(Stack<>)
            || definition == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)
            || definition == typeof(System.Collections.Concurrent.ConcurrentQueue<>);
    }

    private static string Describe(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
        : type.IsArray ? $"{Describe(type.GetElementType()!)}[]" : type.Name;
}
