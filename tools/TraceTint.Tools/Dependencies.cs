/*
 * Reads compiled assemblies through Mono.Cecil and prints, for each pair of namespaces, how many
 * type-to-type references lead from one to the other. Run calls Read for each path, and Read
 * passes every top-level type to the Visit overloads, which hand the type references they meet to
 * Note. Note reduces each one to the name of an outermost type and adds it to a set that Read owns
 * and then turns into edges. Since only metadata and IL are examined, a constant inlined by the
 * compiler leaves no reference to the type that declares it.
 */
using Mono.Cecil;

namespace TraceTint.Tools;

/// <summary>
/// Counts the references between the namespaces of a built assembly: one reference is one type
/// using another (in a signature, a field, a base type, an attribute or a method body), nested and
/// compiler-made types counted as the type they sit in. Only references between namespaces under
/// "TraceTint." are kept, so the counts show how the folders of the game lean on each other.
/// </summary>
public static class Dependencies
{
    /// <summary>One type of <paramref name="From"/> using one type of another namespace.</summary>
    public readonly record struct Edge(string From, string FromType, string To, string ToType);

    /// <summary>
    /// Cycles are only printed, so the result is 0 with or without them; an assembly that cannot be
    /// read ends the run with an exception.
    /// </summary>
    public static int Run(IReadOnlyList<string> assemblies, bool list, TextWriter output)
    {
        foreach (var path in assemblies)
        {
            var edges = Read(path);
            output.WriteLine($"{Path.GetFileNameWithoutExtension(path)}: {edges.Count} references between namespaces");
            foreach (var pair in edges.GroupBy(e => (e.From, e.To)).OrderBy(g => g.Key.From, StringComparer.Ordinal).ThenBy(g => g.Key.To, StringComparer.Ordinal))
            {
                // A cycle shows under both directions: with 3 edges from A to B and 1 from B to A,
                // the lines read "A -> B: 3 (cycle: 1 back)" and "B -> A: 1 (cycle: 3 back)".
                var back = edges.Count(e => e.From == pair.Key.To && e.To == pair.Key.From);
                output.WriteLine($"  {pair.Key.From} -> {pair.Key.To}: {pair.Count()}{(back > 0 ? $" (cycle: {back} back)" : "")}");
                if (list) foreach (var e in pair) output.WriteLine($"      {e.FromType} -> {e.ToType}");
            }
        }
        return 0;
    }

    /// <summary>The distinct references between namespaces of the assembly at <paramref name="path"/>.</summary>
    public static List<Edge> Read(string path)
    {
        using var module = ModuleDefinition.ReadModule(path);
        var edges = new HashSet<Edge>();
        foreach (var type in module.Types)
        {
            if (type.Name == "<Module>") continue;
            // A fresh set per top-level type makes repeated uses of one target count once.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            Visit(type, r => Note(r, seen));
            foreach (var target in seen)
            {
                // Cutting at the last dot gives the namespace only because Note stores outermost
                // types: "TraceTint.Game.Art.X" yields "TraceTint.Game.Art".
                var dot = target.LastIndexOf('.');
                var to = dot < 0 ? "" : target[..dot];
                if (to != type.Namespace && to.StartsWith("TraceTint.", StringComparison.Ordinal) && type.Namespace.StartsWith("TraceTint.", StringComparison.Ordinal))
                    edges.Add(new Edge(type.Namespace, type.FullName, to, target));
            }
        }
        return [.. edges];
    }

    private static void Note(TypeReference? reference, HashSet<string> seen)
    {
        while (reference is not null)
        {
            switch (reference)
            {
                // Must come before TypeSpecification, its base class, or the arguments would be
                // lost: List<Foo[]> records both List and Foo.
                case GenericInstanceType generic:
                    foreach (var argument in generic.GenericArguments) Note(argument, seen);
                    reference = generic.ElementType;
                    continue;
                case TypeSpecification specification:
                    reference = specification.ElementType;
                    continue;
                // A type parameter such as T names no real type.
                case GenericParameter:
                    return;
            }
            var outer = reference;
            while (outer.DeclaringType is not null) outer = outer.DeclaringType;
            seen.Add(outer.FullName);
            return;
        }
    }

    private static void Visit(TypeDefinition type, Action<TypeReference?> note)
    {
        note(type.BaseType);
        foreach (var i in type.Interfaces) note(i.InterfaceType);
        foreach (var a in type.CustomAttributes) note(a.AttributeType);
        foreach (var field in type.Fields) note(field.FieldType);
        foreach (var property in type.Properties) note(property.PropertyType);
        foreach (var e in type.Events) note(e.EventType);
        foreach (var method in type.Methods) Visit(method, note);
        foreach (var nested in type.NestedTypes) Visit(nested, note);
    }

    private static void Visit(MethodDefinition method, Action<TypeReference?> note)
    {
        note(method.ReturnType);
        foreach (var p in method.Parameters) note(p.ParameterType);
        foreach (var a in method.CustomAttributes) note(a.AttributeType);
        // Abstract and interface methods have no instructions to walk.
        if (!method.HasBody) return;
        foreach (var v in method.Body.Variables) note(v.VariableType);
        foreach (var instruction in method.Body.Instructions)
        {
            switch (instruction.Operand)
            {
                case TypeReference t: note(t); break;
                case MethodReference m:
                    note(m.DeclaringType);
                    note(m.ReturnType);
                    foreach (var p in m.Parameters) note(p.ParameterType);
                    // The signature of a generic method holds only type parameters where
                    // Empty<Foo>() has Foo, so Foo is found here.
                    if (m is GenericInstanceMethod g) foreach (var argument in g.GenericArguments) note(argument);
                    break;
                case FieldReference f: note(f.DeclaringType); note(f.FieldType); break;
            }
        }
    }
}
