using Mono.Cecil;
using Xunit;

namespace Dabble.Tests;

/// <summary>
/// The folders depend on each other one way, bottom to top (docs/architecture.md), in the app:
/// platform ← ui ← paint ← layers, view ← tools, storage, online, game ← scene, menu ← the app's
/// entry, which alone may use the server; and in the engine: Core ← Storage, Devices ← Gpu ← UI, Net
/// ← Hosting ← Script. Within a tier only the listed directions are allowed, and a namespace of ours
/// that the table does not name is a failure, so a new folder must take its place in the rule. Read
/// from the compiled assemblies, so every use counts: signatures, bodies, attributes, generic arguments.
/// </summary>
public sealed class FolderRuleTests
{
    /// <summary>One assembly's folders: their tiers, the directions allowed within a tier, and which folder a namespace is.</summary>
    public sealed record Rule(Dictionary<string, int> Tiers, HashSet<(string From, string To)> WithinTier, Func<string, string?> FolderOf)
    {
        /// <summary>Folders only one other folder may use: the server, by the app's start-up.</summary>
        public Dictionary<string, string> OnlyFrom { get; init; } = new();

        public bool Allowed(string from, string to)
        {
            if (from == to) return true;
            if (OnlyFrom.TryGetValue(to, out var user)) return from == user;
            if (!Tiers.TryGetValue(from, out int high) || !Tiers.TryGetValue(to, out int low)) return false;
            return low < high || (low == high && WithinTier.Contains((from, to)));
        }

        public bool Known(string folder) => Tiers.ContainsKey(folder) || OnlyFrom.ContainsKey(folder);
    }

    public static readonly Rule App = new(
        new()
        {
            ["Dabble.Engine"] = 0,
            ["ui"] = 1,
            ["paint"] = 2,
            ["layers"] = 3, ["view"] = 3,
            ["tools"] = 4, ["storage"] = 4, ["online"] = 4, ["game"] = 4,
            ["scene"] = 5, ["menu"] = 5,
            ["app"] = 6,
        },
        [
            ("layers", "view"),
            ("storage", "tools"), ("storage", "game"), ("storage", "online"), ("game", "online"), ("online", "tools"),
            ("menu", "scene"),
        ],
        ns => ns == "Dabble" ? "app"
            : ns == "Dabble.Engine" || ns.StartsWith("Dabble.Engine.", StringComparison.Ordinal) ? "Dabble.Engine"
            : ns == "Dabble.Server" || ns.StartsWith("Dabble.Server.", StringComparison.Ordinal) ? "Dabble.Server"
            : ns.StartsWith("Dabble.", StringComparison.Ordinal) ? ns["Dabble.".Length..].Split('.')[0]
            : null)
    {
        OnlyFrom = new() { ["Dabble.Server"] = "app" },
    };

    public static readonly Rule Engine = new(
        new()
        {
            ["Core"] = 0,
            ["Storage"] = 1, ["Devices"] = 1,
            ["Gpu"] = 2,
            ["UI"] = 3, ["Net"] = 3,
            ["Hosting"] = 4,
            ["Script"] = 5,
        },
        [],
        ns => ns.StartsWith("Dabble.Engine.", StringComparison.Ordinal) ? ns["Dabble.Engine.".Length..].Split('.')[0]
            : ns == "Dabble" || ns.StartsWith("Dabble.", StringComparison.Ordinal) ? ns
            : null);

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
    // A folder the table does not name takes no part, either way.
    [InlineData("paint", "brushes", false)]
    [InlineData("brushes", "paint", false)]
    // The server is the start-up's alone.
    [InlineData("app", "Dabble.Server", true)]
    [InlineData("paint", "Dabble.Server", false)]
    [InlineData("scene", "Dabble.Server", false)]
    public void The_app_rule_lets_a_folder_use_only_lower_tiers_and_the_listed_directions(string from, string to, bool allowed) =>
        Assert.Equal(allowed, App.Allowed(from, to));

    [Theory]
    [InlineData("UI", "Gpu", true)]
    [InlineData("Gpu", "UI", false)]
    [InlineData("Core", "Hosting", false)]
    [InlineData("Script", "Hosting", true)]
    [InlineData("Hosting", "Script", false)]
    [InlineData("Devices", "Storage", false)]
    public void The_engine_rule_orders_its_folders_without_a_cycle(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Engine.Allowed(from, to));

    public static TheoryData<string> Assemblies => new() { "app", "engine" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_folder_uses_one_its_rule_forbids_and_every_namespace_has_its_place(string which)
    {
        var (rule, path) = which == "app"
            ? (App, typeof(Dabble.scene.DrawingScene).Assembly.Location)
            : (Engine, typeof(Dabble.Engine.Core.Color).Assembly.Location);
        using var assembly = AssemblyDefinition.ReadAssembly(path);
        var module = assembly.MainModule;
        var unknown = module.GetTypes().Select(t => Folder(rule, t)).OfType<string>().Where(f => !rule.Known(f)).Distinct().Order().ToList();
        Assert.True(unknown.Count == 0, "Namespaces the rule does not place: " + string.Join(", ", unknown));
        var broken = Uses(rule, module)
            .Where(u => !rule.Allowed(u.From, u.To))
            .Select(u => $"{u.From} → {u.To}: {u.Where} uses {u.What}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(broken.Count == 0, "Forbidden uses:\n" + string.Join("\n", broken.Take(40)));
    }

    /// <summary>The folder a type of ours belongs to by its namespace, or null for other code.</summary>
    static string? Folder(Rule rule, TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return rule.FolderOf(type.Namespace);
    }

    static IEnumerable<(string From, string To, string Where, string What)> Uses(Rule rule, ModuleDefinition module)
    {
        foreach (var type in module.GetTypes())
        {
            var from = Folder(rule, type);
            if (from == null) continue;
            foreach (var used in Referenced(type))
            {
                foreach (var part in Parts(used))
                {
                    var to = Folder(rule, part);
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
