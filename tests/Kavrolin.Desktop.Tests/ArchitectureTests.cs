using Mono.Cecil;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// Keeps the arrows pointing one way, read from the compiled assemblies: engine ← game ← host; inside
/// the game a scene uses no other scene, the core uses no scene, menu or dialog, and the shared rooms
/// (puzzle kit, props, effects) use no scene.
/// </summary>
public class ArchitectureTests
{
    static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    static ModuleDefinition Read(string name) => ModuleDefinition.ReadModule(Dll(name));

    /// <summary>Every type a type uses: its base, interfaces, fields, signatures, locals, attributes and the operands of its code.</summary>
    static IEnumerable<TypeReference> Uses(TypeDefinition t)
    {
        if (t.BaseType != null) yield return t.BaseType;
        foreach (var i in t.Interfaces) yield return i.InterfaceType;
        foreach (var a in t.CustomAttributes) yield return a.AttributeType;
        foreach (var f in t.Fields) yield return f.FieldType;
        foreach (var p in t.Properties) yield return p.PropertyType;
        foreach (var m in t.Methods)
        {
            yield return m.ReturnType;
            foreach (var p in m.Parameters) yield return p.ParameterType;
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) yield return v.VariableType;
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference tr: yield return tr; break;
                    case MethodReference mr:
                        yield return mr.DeclaringType;
                        yield return mr.ReturnType;
                        foreach (var p in mr.Parameters) yield return p.ParameterType;
                        if (mr is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) yield return a;
                        break;
                    case FieldReference fr: yield return fr.DeclaringType; yield return fr.FieldType; break;
                }
            }
        }
    }

    /// <summary>The type and every type inside it (generic arguments, element types).</summary>
    static IEnumerable<TypeReference> Expand(TypeReference t)
    {
        yield return t;
        if (t is GenericInstanceType g) foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
        if (t is TypeSpecification s && s.ElementType != t) foreach (var x in Expand(s.ElementType)) yield return x;
    }

    /// <summary>The namespace a type lives in (a nested or compiler-made type counts as its outer type's).</summary>
    static string Room(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.Namespace;
    }

    /// <summary>(room of the user, room used) for every use of a type of <paramref name="prefix"/> inside the module.</summary>
    static List<(string from, string type, string to)> RoomUses(ModuleDefinition module, string prefix) =>
        module.GetTypes()
            .SelectMany(t => Uses(t).Where(u => u != null).SelectMany(Expand).Select(u => (from: Room(t), type: u.FullName, to: Room(u))))
            .Where(x => x.to.StartsWith(prefix, StringComparison.Ordinal) && x.from != x.to)
            .Distinct().ToList();

    /// <summary>What each room of the game may not use.</summary>
    static string? Forbidden(string from, string to)
    {
        bool toScene = to.StartsWith("Kavrolin.Game.Scenes.", StringComparison.Ordinal);
        if (from.StartsWith("Kavrolin.Game.Scenes.", StringComparison.Ordinal) && toScene) return "a scene uses another scene";
        if (from == "Kavrolin.Game.Core" && (toScene || to is "Kavrolin.Game.Menu" or "Kavrolin.Game.Dialogs")) return "the core uses a scene, the menu or a dialog";
        if (from is "Kavrolin.Game.Puzzle" or "Kavrolin.Game.Props" or "Kavrolin.Game.Effects" or "Kavrolin.Game.Play" && toScene) return "a shared room uses a scene";
        return null;
    }

    [Fact]
    public void The_engine_knows_no_game_and_no_host_and_the_game_knows_no_host_and_no_graphics_library()
    {
        static string[] Refs(string name) => Read(name).AssemblyReferences.Select(r => r.Name).ToArray();
        var engine = Refs("Kavrolin.Engine");
        Assert.DoesNotContain(engine, r => r.StartsWith("Kavrolin.", StringComparison.Ordinal) || r.StartsWith("MonoGame", StringComparison.Ordinal) || r.StartsWith("SkiaSharp", StringComparison.Ordinal) || r.StartsWith("Svg", StringComparison.Ordinal));
        var game = Refs("Kavrolin.Game");
        Assert.DoesNotContain(game, r => r == "Kavrolin.Desktop" || r.StartsWith("MonoGame", StringComparison.Ordinal) || r.StartsWith("SkiaSharp", StringComparison.Ordinal) || r.StartsWith("HarfBuzz", StringComparison.Ordinal) || r.StartsWith("Svg", StringComparison.Ordinal));
        Assert.Contains("Kavrolin.Engine", game);
    }

    [Fact]
    public void Inside_the_game_each_room_uses_only_the_rooms_it_may()
    {
        using var game = Read("Kavrolin.Game");
        var uses = RoomUses(game, "Kavrolin.Game");
        Assert.Contains(uses, u => u.from.StartsWith("Kavrolin.Game.Scenes.", StringComparison.Ordinal) && u.to == "Kavrolin.Game.Puzzle"); // the reader sees the uses at all
        var bad = uses.Select(u => (u, why: Forbidden(u.from, u.to))).Where(x => x.why != null)
            .Select(x => $"{x.why}: {x.u.from} uses {x.u.type}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [InlineData("Kavrolin.Game.Scenes.Bridge", "Kavrolin.Game.Scenes.Winch", true)]
    [InlineData("Kavrolin.Game.Core", "Kavrolin.Game.Menu", true)]
    [InlineData("Kavrolin.Game.Core", "Kavrolin.Game.Scenes.Box", true)]
    [InlineData("Kavrolin.Game.Puzzle", "Kavrolin.Game.Scenes.Box", true)]
    [InlineData("Kavrolin.Game.Scenes.Box", "Kavrolin.Game.Puzzle", false)]
    [InlineData("Kavrolin.Game.Menu", "Kavrolin.Game.Core", false)]
    [InlineData("Kavrolin.Game", "Kavrolin.Game.Scenes.Box", false)]
    public void The_rules_name_what_is_forbidden(string from, string to, bool forbidden) =>
        Assert.Equal(forbidden, Forbidden(from, to) != null);

    /// <summary>The engine room (its top folder: Core, Audio, …) a namespace belongs to, or none outside the engine.</summary>
    static string? EngineRoom(string ns)
    {
        const string engine = "Kavrolin.Engine.";
        if (!ns.StartsWith(engine, StringComparison.Ordinal)) return null;
        var rest = ns[engine.Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>For each pair of engine rooms where one uses the other, the types it uses there.</summary>
    static Dictionary<(string from, string to), List<string>> EngineRoomArrows()
    {
        using var engine = Read("Kavrolin.Engine");
        var arrows = new Dictionary<(string, string), List<string>>();
        foreach (var (from, type, to) in RoomUses(engine, "Kavrolin.Engine."))
        {
            var (a, b) = (EngineRoom(from), EngineRoom(to));
            if (a == null || b == null || a == b) continue;
            if (!arrows.TryGetValue((a, b), out var types)) arrows[(a, b)] = types = [];
            if (!types.Contains(type)) types.Add(type);
        }
        return arrows;
    }

    /// <summary>A cycle of the graph as the path of its rooms (first room repeated at the end), or none.</summary>
    static List<string>? FindCycle(IEnumerable<(string from, string to)> arrows)
    {
        var next = arrows.GroupBy(a => a.from).ToDictionary(g => g.Key, g => g.Select(a => a.to).Distinct().Order(StringComparer.Ordinal).ToList());
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? Visit(string room)
        {
            var at = path.IndexOf(room);
            if (at >= 0) return [.. path[at..], room];
            if (!done.Add(room)) return null;
            path.Add(room);
            foreach (var to in next.GetValueOrDefault(room) ?? [])
                if (Visit(to) is { } cycle) return cycle;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var room in next.Keys.Order(StringComparer.Ordinal))
            if (Visit(room) is { } cycle) return cycle;
        return null;
    }

    /// <summary>
    /// The engine's rooms from the bottom up: each uses only rooms before it. The core (objects,
    /// components, transforms, the world's scenes and clock) knows no room; the rooms above it read
    /// their parts of the world; the host's room composes them.
    /// </summary>
    static readonly string[] EngineLayers =
        ["Core", "Text", "Platform", "Rendering", "Audio", "Tweening", "Physics", "Storage", "Interaction", "UI", "Hosting"];

    [Fact]
    public void The_engine_rooms_use_only_the_rooms_below_them()
    {
        var arrows = EngineRoomArrows();
        var rooms = arrows.Keys.SelectMany(a => new[] { a.from, a.to }).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.Empty(rooms.Except(EngineLayers)); // a new room takes its place in the list
        var up = arrows.Where(a => Array.IndexOf(EngineLayers, a.Key.to) > Array.IndexOf(EngineLayers, a.Key.from))
            .Select(a => $"{a.Key.from} uses {a.Key.to}, which sits above it: {string.Join(", ", a.Value.Order(StringComparer.Ordinal))}").ToList();
        Assert.True(up.Count == 0, string.Join("\n", up));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("A>B B>C A>C", null)]
    [InlineData("A>A", "A → A")]
    [InlineData("A>B B>A", "A → B → A")]
    [InlineData("Core>Audio Audio>Storage Storage>Core UI>Core", "Audio → Storage → Core → Audio")]
    [InlineData("X>A A>B B>C C>A", "A → B → C → A")]
    public void A_cycle_is_found_and_named_by_its_path(string graph, string? cycle)
    {
        var arrows = graph.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('>')).Select(p => (p[0], p[1]));
        var found = FindCycle(arrows);
        Assert.Equal(cycle, found == null ? null : string.Join(" → ", found));
    }

    [Fact]
    public void The_engine_rooms_use_each_other_one_way()
    {
        var arrows = EngineRoomArrows();
        Assert.Contains(arrows.Keys, a => a.from == "Audio" && a.to == "Core"); // the reader sees the uses at all
        var cycle = FindCycle(arrows.Keys);
        Assert.True(cycle == null, cycle == null ? "" : "the engine rooms use each other in a cycle: " + string.Join(" → ", cycle) + "\n" +
            string.Join("\n", cycle.Zip(cycle.Skip(1), (a, b) => $"{a} → {b}: {string.Join(", ", arrows[(a, b)].Order(StringComparer.Ordinal).Take(6))}")) +
            "\nall arrows:\n" + string.Join("\n", arrows.OrderBy(a => a.Key.from, StringComparer.Ordinal).ThenBy(a => a.Key.to, StringComparer.Ordinal)
                .Select(a => $"{a.Key.from} → {a.Key.to}: {string.Join(", ", a.Value.Order(StringComparer.Ordinal))}")));
    }

    /// <summary>
    /// Each folder of the source is one room: its files declare the folder's namespace (files with
    /// no types of their own, such as the program's entry and lists of usings, declare none).
    /// </summary>
    [Theory]
    [InlineData("Kavrolin.Engine")]
    [InlineData("Kavrolin.Game")]
    [InlineData("Kavrolin.Desktop")]
    public void Every_source_file_declares_its_folders_namespace(string project)
    {
        var src = Path.Combine(Repo, "src", project);
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, Path.GetDirectoryName(file)!);
            if (rel.Split(Path.DirectorySeparatorChar)[0] is "obj" or "bin") continue;
            var lines = File.ReadLines(file).ToList();
            if (!lines.Any(l => l.StartsWith("namespace ", StringComparison.Ordinal))) continue;
            var ns = rel == "." ? project : project + "." + rel.Replace(Path.DirectorySeparatorChar, '.');
            if (!lines.Any(l => l.Trim() == $"namespace {ns};")) wrong.Add(Path.GetRelativePath(src, file));
        }
        Assert.True(wrong.Count == 0, "not in their folder's namespace: " + string.Join(", ", wrong));
    }

    static string Repo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kavrolin.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }
}
