using System.Collections.Concurrent;

namespace TraceTint.Engine;

/// <summary>
/// A shader by name. The engine draws nothing itself: a backend compiles the programs it knows
/// by <see cref="name"/> and falls back to <see cref="DefaultName"/> (texture × vertex colour,
/// alpha blended) for names it does not know, logging that once.
/// </summary>
public sealed class Shader
{
    /// <summary>Texture times vertex colour times <c>_Color</c>, straight alpha blending.</summary>
    public const string DefaultName = "sprite";

    // An intern table, as a shader's name and a property's id mean the same in every engine of the
    // process: entries are only ever added, and each is immutable.
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int s_nextId;

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name (one instance per name, shared by every engine in the process).</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return ByName.GetOrAdd(name, n => new Shader(n));
    }

    public static Shader Default => Find(DefaultName);

    /// <summary>
    /// The id of a material property name; the same name always gives the same id in a process.
    /// Look ids up once and keep them, as the per-frame setters take ids.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ids.GetOrAdd(name, n =>
        {
            var id = Interlocked.Increment(ref s_nextId);
            Names[id] = n;
            return id;
        });
    }

    /// <summary>The name behind a property id (backends map ids to uniform names with it).</summary>
    public static string? PropertyName(int id) => Names.TryGetValue(id, out var n) ? n : null;

    public override string ToString() => name;
}

/// <summary>Property ids the engine itself reads.</summary>
public static class ShaderIds
{
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int MainTexST = Shader.PropertyToID("_MainTex_ST");
    public static readonly int Color = Shader.PropertyToID("_Color");
}
