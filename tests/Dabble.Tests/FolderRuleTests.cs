/*
 * Enforces the layering of the app's folders by reading its compiled assembly with Mono.Cecil.
 * Uses walks the module's types, asks Referenced for the types each one mentions, breaks those
 * down with Parts and maps both ends to a folder with Folder. Allowed then judges each pair of
 * folders against the two tables, and the test fails with a list of the forbidden pairs. A
 * separate theory checks Allowed itself on sample pairs, so a mistake in the tables shows up apart
 * from one in the app.
 */
using Mono.Cecil;
using Xunit;

namespace Dabble.Tests;

/// <summary>
/// The app's folders depend on each other one way, bottom to top (docs/architecture.md):
/// platform ← ui ← paint ← layers, view ← tools, storage, online, game ← scene, menu ← the app's
/// entry. Within a tier only the listed directions are allowed. Read from the compiled assembly, so
/// every use counts: signatures, bodies, attributes, generic arguments.
/// </summary>
public sealed class FolderRuleTests
{
    /// <summary>
    /// A lower number is a lower layer, which higher ones may use. The keys also define which
    /// folders are known: Folder answers null for a namespace missing here, and its uses are then
    /// not examined.
    /// </summary>
    static readonly Dictionary<string, int> Tiers = new()
    {
        ["Dabble.Engine"] = 0,
        ["ui"] = 1,
        ["paint"] = 2,
        ["layers"] = 3, ["view"] = 3,
        ["tools"] = 4, ["storage"] = 4, ["online"] = 4, ["game"] = 4,
        ["scene"] = 5, ["menu"] = 5,
        ["app"] = 6,
    };

    /// <summary>
    /// Pairs are directed and do not chain: game may use online and online may use tools, yet game
    /// may not use tools, as that pair is not listed.
    /// </summary>
    static readonly HashSet<(string From, string To)> WithinTier =
    [
        ("layers", "view"),
        ("storage", "tools"), ("storage", "game"), ("storage", "online"), ("game", "online"), ("online", "tools"),
        ("menu", "scene"),
    ];

    /// <summary>
    /// Both names must be keys of Tiers, or the lookup throws, unless they are equal. For example,
    /// storage to paint passes as 2 &lt; 4, while view to layers, both 3, fails for want of a
    /// listed pair.
    /// </summary>
    public static bool Allowed(string from, string to) =>
        from == to || Tiers[to] < Tiers[from] || (Tiers[to] == Tiers[from] && WithinTier.Contains((from, to)));

    [Theory]
    [InlineData("paint", "ui", true)]
    [InlineData("paint", "layers", false)]
    [InlineData("layers", "view", true)]
    [InlineData("view", "layers", false)]
    [InlineData("storage", "tools", true)]
    [InlineData("tools", "storage", false)]
    [InlineData("online", "game", false)]
    [InlineData("online", "tools", true)]
    [InlineData("tools", "online", false)]
    [InlineData("scene", "menu", false)]
    [InlineData("ui", "Dabble.Engine", true)]
    [InlineData("scene", "app", false)]
    public void The_rule_lets_a_folder_use_only_lower_tiers_and_the_listed_directions(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Allowed(from, to));

    [Fact]
    public void No_folder_of_the_app_uses_one_the_rule_forbids()
    {
        // DrawingScene serves just to locate the app's assembly on disk.
        var path = typeof(Dabble.scene.DrawingScene).Assembly.Location;
        using var app = AssemblyDefinition.ReadAssembly(path);
        var broken = Uses(app.MainModule)
            .Where(u => !Allowed(u.From, u.To))
            .Select(u => $"{u.From} → {u.To}: {u.Where} uses {u.What}")
            .Distinct()
            .Order()
            .ToList();
        // The whole list decides the result; the message shows at most 40 entries to stay
        // readable.
        Assert.True(broken.Count == 0, "Forbidden uses:\n" + string.Join("\n", broken.Take(40)));
    }

    /// <summary>The folder of a namespace of ours ("Dabble.paint" → "paint"), or null for other code.</summary>
    static string? Folder(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        // In metadata a nested type has an empty namespace, so the loop first climbs to the
        // outermost type, which carries it.
        var ns = type.Namespace;
        // Must come before the general case, which would cut the name to "Engine", a key that
        // Tiers lacks. The dot in the prefix keeps out namespaces that merely begin with the same
        // letters.
        if (ns == "Dabble.Engine" || ns.StartsWith("Dabble.Engine.", StringComparison.Ordinal)) return "Dabble.Engine";
        if (ns == "Dabble") return "app";
        if (!ns.StartsWith("Dabble.", StringComparison.Ordinal)) return null;
        var folder = ns["Dabble.".Length..].Split('.')[0];
        return Tiers.ContainsKey(folder) ? folder : null;
    }

    static IEnumerable<(string From, string To, string Where, string What)> Uses(ModuleDefinition module)
    {
        // GetTypes includes nested types, so the classes the compiler makes for lambdas and
        // iterators are examined too, under the folder of their outermost type.
        foreach (var type in module.GetTypes())
        {
            var from = Folder(type);
            if (from == null) continue;
            foreach (var used in Referenced(type))
            {
                foreach (var part in Parts(used))
                {
                    var to = Folder(part);
                    if (to != null && to != from) yield return (from, to, type.FullName, part.FullName);
                }
            }
        }
    }

    /// <summary>
    /// Yields types as they are met, repeats included; the caller removes duplicates from its
    /// messages.
    /// </summary>
    static IEnumerable<TypeReference> Referenced(TypeDefinition type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.Interfaces) yield return i.InterfaceType;
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var f in type.Fields) yield return f.FieldType;
        foreach (var p in type.Properties) yield return p.PropertyType;
        foreach (var e in type.Events) yield return e.EventType;
        foreach (var m in type.Methods)
        {
            yield return m.ReturnType;
            foreach (var p in m.Parameters) yield return p.ParameterType;
            // Abstract and interface methods without a body still count through their signature
            // above.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) yield return v.VariableType;
            foreach (var instruction in m.Body.Instructions)
            {
                // TypeReference is itself a MemberReference in Cecil, so its case has to stand
                // first. Operands of other kinds, such as numbers, strings and jump targets, name
                // no type and fall through.
                switch (instruction.Operand)
                {
                    case TypeReference t:
                        yield return t;
                        break;
                    case MemberReference member:
                        yield return member.DeclaringType;
                        if (member is FieldReference field) yield return field.FieldType;
                        if (member is MethodReference method)
                        {
                            yield return method.ReturnType;
                            foreach (var p in method.Parameters) yield return p.ParameterType;
                            // The type arguments of a generic call are held on the instance, not
                            // in its parameter list, so a type passed only that way would
                            // otherwise be missed.
                            if (method is GenericInstanceMethod generic)
                                foreach (var g in generic.GenericArguments) yield return g;
                        }
                        break;
                }
            }
        }
    }

    /// <summary>A type and the types it is made of: element types and generic arguments.</summary>
    static IEnumerable<TypeReference> Parts(TypeReference type)
    {
        // GenericInstanceType derives from TypeSpecification, so it is matched first; the general
        // case would lose its arguments. A List of Layer[] gives List and Layer: the list splits
        // into its open type and its argument, and the array then unwraps to its element.
        switch (type)
        {
            case GenericInstanceType generic:
                foreach (var p in Parts(generic.ElementType)) yield return p;
                foreach (var a in generic.GenericArguments)
                    foreach (var p in Parts(a)) yield return p;
                break;
            case TypeSpecification spec:
                foreach (var p in Parts(spec.ElementType)) yield return p;
                break;
            // A type parameter such as T stands for no particular type, so it belongs to no
            // folder.
            case GenericParameter:
                break;
            default:
                yield return type;
                break;
        }
    }
}
