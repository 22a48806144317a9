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
