/*
 * Builds a graph of the game's folders from the references between its compiled types and fails if
 * the graph contains a circle. Edges walks the types, References and BodyReferences list what each
 * one touches, Flatten breaks composed types into their parts, and FindCycle searches the result
 * depth first. Reading method bodies depends on the opcode tables, which the static constructor
 * fills before any test runs. Folders are taken from namespaces, so another test compares the
 * namespaces in the source files with the directories they lie in. A further test sends small
 * fixture types down the same path to show that a circle is really found.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Pellwyn.Scenes;

namespace Pellwyn.Tests.House;

/// <summary>
/// The game's folders depend on each other in one direction only. Every reference one type of the game makes to
/// another counts — base types, interfaces, fields, signatures and every member a method body touches — read
/// from the compiled assembly, so a fully qualified name or a lambda cannot hide one.
/// </summary>
public partial class FolderDependencyTests
{
    private static readonly Assembly Game = typeof(GameplayScene).Assembly;

    /// <summary>A folder under src/Pellwyn by its namespace: the first name after "Pellwyn", or "(root)".</summary>
    private static string FolderOf(Type t)
    {
        // Just the first name after the root counts: Pellwyn.Platform.Headless belongs to
        // "platform", and a type directly in Pellwyn to "(root)".
        var ns = Outermost(t).Namespace ?? "";
        var parts = ns.Split('.');
        return parts.Length > 1 ? parts[1].ToLowerInvariant() : "(root)";
    }

    private static Type Outermost(Type t)
    {
        // Closures and other nested types climb to the class around them, so a lambda's references
        // count for the folder it was written in.
        while (t.DeclaringType is { } outer)
            t = outer;
        return t;
    }

    [Fact]
    public void No_folder_of_the_game_depends_on_itself_through_another()
    {
        var edges = Edges(Game);
        var cycle = FindCycle(edges);

        // The path repeats its first folder at the end, so zipping it with itself shifted by one
        // gives each step, and each step is printed with one type pair that causes it.
        Assert.True(cycle is null, cycle is null ? "" : "The folders depend on each other in a circle: " + string.Join(" → ",
            cycle.Zip(cycle.Skip(1)).Select(p => $"{p.First} ({edges[p.First][p.Second]})")) + " → " + cycle[^1]);
    }

    [Fact]
    public void Each_source_file_declares_the_namespace_of_its_folder()
    {
        var root = Path.Combine(RepoRoot(), "src", "Pellwyn");
        // Build output under obj and bin also contains C# files, whose namespaces say nothing
        // about the source folders.
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        // A wrong root would give an empty list, and the loop below would then pass without
        // checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // A file directly in the root has the relative path "." and must use plain "Pellwyn".
            // For deeper files the first folder alone decides, so Game/Board expects
            // "Pellwyn.Game" or something below it.
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar)[0];
            var expected = folder == "." ? "Pellwyn" : "Pellwyn." + char.ToUpperInvariant(folder[0]) + folder[1..];
            foreach (Match m in Namespace().Matches(File.ReadAllText(file)))
            {
                var ns = m.Groups[1].Value;
                // The added dot keeps a namespace such as Pellwyn.Gameplay from passing as part of
                // Pellwyn.Game.
                Assert.True(ns == expected || ns.StartsWith(expected + ".", StringComparison.Ordinal),
                    $"{Path.GetRelativePath(root, file)} declares namespace {ns}, not {expected}");
            }
        }
    }

    [Fact]
    public void A_circle_made_only_inside_method_bodies_is_found()
    {
        // Left reaches Right only inside a lambda, Right reaches Left only through a fully qualified call: no
        // signature and no using names either.
        Type[] types = [typeof(FolderFixture.Left.UsesRightInALambda), typeof(FolderFixture.Right.Plain), typeof(FolderFixture.Right.CallsLeft), typeof(FolderFixture.Left.Helper)];
        // A lambda's body is compiled into a nested class. Assembly.GetTypes would include it, but
        // this hand-made list must add it itself, or the step from Left to Right would go unseen.
        var closures = types.SelectMany(t => t.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public));

        var edges = Edges(types.Concat(closures), t => Outermost(t).Namespace!.Split('.')[^1]);

        // The search starts with the first folder in sorted order, which is why the circle is
        // reported from Left.
        Assert.Equal(["Left", "Right", "Left"], FindCycle(edges));
        // Without CallsLeft nothing leads from Right back to Left, so the same search must come
        // back empty.
        Assert.Null(FindCycle(Edges(types.Take(2), t => Outermost(t).Namespace!.Split('.')[^1])));
    }

    /// <summary>Folder → folder it references → one type pair that shows it.</summary>
    private static Dictionary<string, Dictionary<string, string>> Edges(Assembly assembly) =>
        Edges(assembly.GetTypes(), FolderOf);

    private static Dictionary<string, Dictionary<string, string>> Edges(IEnumerable<Type> types, Func<Type, string> folderOf)
    {
        var edges = new Dictionary<string, Dictionary<string, string>>();
        // Only types from the assemblies under test count as targets; references to the framework
        // are dropped by this set.
        var assemblies = types.Select(t => t.Assembly).ToHashSet();
        foreach (var type in types.Where(t => !IsCompilersOwn(t)))
        {
            var from = folderOf(type);
            foreach (var used in References(type))
            {
                foreach (var t in Flatten(used))
                {
                    if (!assemblies.Contains(t.Assembly) || IsCompilersOwn(t))
                        continue;
                    var to = folderOf(t);
                    // References inside one folder are no edge; kept, they would make every such
                    // folder a circle of its own.
                    if (to == from)
                        continue;
                    if (!edges.TryGetValue(from, out var targets))
                        edges[from] = targets = [];
                    // The first pair found stays as the example for this edge, and later ones are
                    // ignored.
                    targets.TryAdd(to, $"{type.FullName} uses {t.FullName}");
                }
            }
        }
        return edges;
    }

    /// <summary>What the compiler adds outside every namespace (the tables of constant arrays): no folder's code.</summary>
    private static bool IsCompilersOwn(Type t) => string.IsNullOrEmpty(Outermost(t).Namespace);

    /// <summary>
    /// Inherited members are left out because they belong to the base type, which References
    /// reports by itself.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> References(Type type)
    {
        if (type.BaseType is { } b)
            yield return b;
        foreach (var i in type.GetInterfaces())
            yield return i;
        foreach (var f in type.GetFields(Declared))
            yield return f.FieldType;
        foreach (var p in type.GetProperties(Declared))
            yield return p.PropertyType;
        foreach (var e in type.GetEvents(Declared))
        {
            if (e.EventHandlerType is { } h)
                yield return h;
        }
        // Accessors of properties and events are among the methods, and static constructors among
        // the constructors, so the code of field initializers is read too.
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi)
                yield return mi.ReturnType;
            foreach (var p in m.GetParameters())
                yield return p.ParameterType;
            foreach (var t in BodyReferences(type, m))
                yield return t;
        }
    }

    /// <summary>The types of every field, method and type token in the method's body.</summary>
    private static IEnumerable<Type> BodyReferences(Type type, MethodBase method)
    {
        // Abstract and interface methods without a body give null and have nothing to decode.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
            yield break;
        // Inside generic code a token may refer to T, and it can be resolved only with the
        // arguments of the surrounding type and method.
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode op;
            // The byte 0xFE opens a two-byte opcode whose second byte picks the instruction: FE 01
            // is looked up at index 1 of TwoByte. After either branch, at points to the operand.
            if (il[at] == 0xFE)
            {
                op = TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                op = OneByte[il[at]];
                at += 1;
            }
            // These operand kinds hold a four-byte metadata token for a member or type. Other
            // operands are skipped by size alone.
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                var token = BitConverter.ToInt32(il, at);
                var member = method.Module.ResolveMember(token, typeArgs, methodArgs);
                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo mi)
                            yield return mi.ReturnType;
                        foreach (var p in m.GetParameters())
                            yield return p.ParameterType;
                        // The type arguments of a generic call appear neither in its owner nor
                        // always in its signature, so a call like Get<T>() would otherwise hide T.
                        if (m.IsGenericMethod)
                        {
                            foreach (var g in m.GetGenericArguments())
                                yield return g;
                        }
                        break;
                }
            }
            // The step must match the operand's length exactly, or the next round would read
            // operand bytes as an opcode.
            at += OperandSize(op, il, at);
        }
    }

    /// <summary>A type with the types it is made of: array elements, generic arguments, what a pointer or reference points to.</summary>
    private static IEnumerable<Type> Flatten(Type t)
    {
        if (t.HasElementType)
        {
            foreach (var e in Flatten(t.GetElementType()!))
                yield return e;
            yield break;
        }
        if (t.IsGenericParameter)
            yield break;
        // Dictionary<string, Foo[]> yields Dictionary<,>, then string, then Foo, so a type hidden
        // in an argument still counts.
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
        {
            foreach (var g in t.GetGenericArguments())
            {
                foreach (var inner in Flatten(g))
                    yield return inner;
            }
        }
    }

    /// <summary>
    /// A switch holds its number of targets followed by four bytes for each: three targets take 4 +
    /// 4 * 3 = 16 bytes. The kinds left to the last case take four bytes.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static FolderDependencyTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op)
                continue;
            // Value is a signed short and negative for two-byte codes. The cast turns it into,
            // say, 0xFE01, and the mask leaves 1 as the index.
            var value = (ushort)op.Value;
            if (op.Size == 1)
                OneByte[value] = op;
            else
                TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>A circle in the graph as the folders along it (the first repeated at the end), or null.</summary>
    private static List<string>? FindCycle(Dictionary<string, Dictionary<string, string>> edges)
    {
        // 0 or no entry means not visited, 1 means on the current path, 2 means finished without a
        // circle. Finished folders are not searched again.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var next in edges.TryGetValue(node, out var n) ? n.Keys.Order() : Enumerable.Empty<string>())
            {
                // Meeting a folder that is still on the path closes a circle. With the path A, B,
                // C and B next, the lead-in A is cut off and the result is B, C, B.
                if (state.GetValueOrDefault(next) == 1)
                    return [.. path.Skip(path.IndexOf(next)), next];
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found)
                    return found;
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        // One start may not reach all folders, so each unvisited one gets its turn; sorting makes
        // the reported circle the same on every run.
        foreach (var node in edges.Keys.Order())
        {
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
                return cycle;
        }
        return null;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the search climbs from there to the
    /// directory holding Pellwyn.slnx. Above the topmost directory the parent is null, which ends
    /// the loop with an exception.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "")
    {
        var dir = Path.GetDirectoryName(here);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Pellwyn.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The repository's root was not found above " + here);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}
