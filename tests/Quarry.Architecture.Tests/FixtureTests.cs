/*
 * Compiles small C# sources held as strings, reads the resulting assembly back with
 * AssemblyDependencies, and compares the edges found, and the messages EdgeCheck makes of them,
 * with exact expected values. Most tests share one lazily built fixture; those that need a
 * different shape, such as a use from Low back to High or a second assembly, compile their own.
 * The last test works on the real engine assembly instead and adds an invented edge to its real
 * ones. A folder comes from the path given with each source, so "Low/Targets.cs" puts its types in
 * Low.
 */
namespace Quarry.Architecture.Tests;

/// <summary>
/// The reader and the check on a fixture compiled here: folder High uses one type of folder Low in each way
/// code can use a type, and each use must be seen; a use back from Low must fail the check by name.
/// </summary>
public sealed class FixtureTests
{
    /// <summary>
    /// One type for each case, named by the case plus "Target", so that an edge shows which kind of
    /// use produced it. RootTarget belongs to no case: the top-level source alone uses it. Nothing
    /// here may mention Fx.High, since a test asserts that Low has no outgoing edge.
    /// </summary>
    private const string Targets = """
        namespace Fx.Low;
        public class FieldTarget {}
        public class ParameterTarget {}
        public class ReturnTarget {}
        public class LocalTarget {}
        public class NewTarget {}
        public static class StaticCallTarget { public static void Run() {} }
        public static class StaticFieldTarget { public static int Value; }
        public class CastTarget {}
        public class TypeofTarget {}
        public class GenericMethodArgumentTarget {}
        public class GenericTypeArgumentTarget {}
        public class BaseTarget {}
        public interface IInterfaceTarget {}
        public sealed class AttributeTarget : System.Attribute {}
        public class AttributeTypeofTarget {}
        public enum AttributeEnumTarget { A, B }
        public class CatchTarget : System.Exception {}
        public static class LambdaTarget { public static void Run() {} }
        public static class IteratorTarget { public static int Value; }
        public static class AsyncTarget { public static System.Threading.Tasks.Task Run() => System.Threading.Tasks.Task.CompletedTask; }
        public class ConstraintTarget {}
        public class PropertyTarget {}
        public delegate void EventTarget();
        public class NestedTypeTarget {}
        public struct DefaultValueTarget { public int X; }
        public class RootTarget {}
        """;

    /// <summary>
    /// These attributes live in High beside their users, so applying them crosses no folder. What
    /// crosses is only the argument: a typeof is stored in the attribute's value as a type name,
    /// and an enum passed as object brings its type name along there too. Neither shows in the
    /// constructor's signature.
    /// </summary>
    private const string Attributes = """
        namespace Fx.High;
        public sealed class TypeArgumentAttribute(System.Type type) : System.Attribute { public System.Type Type { get; } = type; }
        public sealed class ObjectArgumentAttribute(object value) : System.Attribute { public object Value { get; } = value; }
        """;

    /// <summary>
    /// Each class uses its one target in one way only, otherwise the exact comparison in the theory
    /// fails. The lambda captures a local, and the iterator and async methods become state
    /// machines, so their uses sit in nested types the compiler generates. The theory still expects
    /// the edge under the outer class, as it does for Inner in UsesNestedType.
    /// </summary>
    private const string Users = """
        using Fx.Low;
        namespace Fx.High;
        public class UsesField { public FieldTarget F; }
        public class UsesParameter { public void M(ParameterTarget p) {} }
        public class UsesReturn { public ReturnTarget M() => null; }
        public class UsesLocal { public object M() { LocalTarget t = null; return t; } }
        public class UsesNew { public object M() => new NewTarget(); }
        public class UsesStaticCall { public void M() => StaticCallTarget.Run(); }
        public class UsesStaticField { public int M() => StaticFieldTarget.Value; }
        public class UsesCast { public bool M(object o) => o is CastTarget; }
        public class UsesTypeof { public System.Type M() => typeof(TypeofTarget); }
        public class UsesGenericMethodArgument { public object M() => System.Array.Empty<GenericMethodArgumentTarget>(); }
        public class UsesGenericTypeArgument { public object M() => new System.Collections.Generic.List<GenericTypeArgumentTarget>(); }
        public class UsesBase : BaseTarget {}
        public class UsesInterface : IInterfaceTarget {}
        [AttributeTarget] public class UsesAttribute {}
        [TypeArgument(typeof(AttributeTypeofTarget))] public class UsesAttributeTypeof {}
        [ObjectArgument(AttributeEnumTarget.B)] public class UsesAttributeEnum {}
        public class UsesCatch { public void M() { try { M(); } catch (CatchTarget) { } } }
        public class UsesLambda { public System.Action M() { int n = 0; return () => { n++; LambdaTarget.Run(); }; } }
        public class UsesIterator { public System.Collections.Generic.IEnumerable<int> M() { yield return IteratorTarget.Value; } }
        public class UsesAsync { public async System.Threading.Tasks.Task M() { await AsyncTarget.Run(); } }
        public class UsesConstraint { public void M<T>() where T : ConstraintTarget {} }
        public class UsesProperty { public PropertyTarget P => null; }
        public class UsesEvent { public event EventTarget E { add {} remove {} } }
        public class UsesNestedType { public class Inner { public object M() => new NestedTypeTarget(); } }
        public class UsesDefaultValue { public object M() => default(DefaultValueTarget); }
        """;

    /// <summary>
    /// Its path has no folder part, which the reader reports as the folder "(root)".
    /// </summary>
    private const string Top = """
        namespace Fx;
        public class AtTheTop { public object M() => new Fx.Low.RootTarget(); }
        """;

    /// <summary>
    /// Covers exactly the two folder pairs the shared fixture has, so neither a new edge nor a
    /// stale row is reported for it. Tests that need a further row append it to a copy.
    /// </summary>
    private static readonly AllowedEdge[] table =
    [
        new("High", "Low", "the users use the targets"),
        new("(root)", "Low", "the top file uses a target"),
    ];

    /// <summary>
    /// Compiled once, on first use, and then shared by the theory cases and two of the facts. Lazy
    /// also keeps an exception from its factory, so a source that does not compile fails all of
    /// them with the same error.
    /// </summary>
    private static readonly Lazy<AssemblyDependencies> fixture = new(() =>
        FixtureAssembly.Compile("Fx", [("Low/Targets.cs", Targets), ("High/Attributes.cs", Attributes), ("High/Users.cs", Users), ("Top.cs", Top)]).Read());

    /// <summary>
    /// Each entry is the stem that ties a Users class to a Targets type: "Catch" stands for
    /// UsesCatch and CatchTarget. A new way of use needs a class in both sources and its stem here;
    /// without the stem it is compiled but not checked by the theory.
    /// </summary>
    public static readonly TheoryData<string> Uses = new(
        "Field", "Parameter", "Return", "Local", "New", "StaticCall", "StaticField", "Cast", "Typeof", "GenericMethodArgument",
        "GenericTypeArgument", "Base", "Interface", "Attribute", "AttributeTypeof", "AttributeEnum", "Catch", "Lambda",
        "Iterator", "Async", "Constraint", "Property", "Event", "NestedType", "DefaultValue");

    [Theory]
    [MemberData(nameof(Uses))]
    public void Each_way_of_using_a_type_is_an_edge_of_exactly_that_type_pair(string use)
    {
        // "Field" gives Fx.Low.FieldTarget; only the interface breaks the pattern, with its
        // leading I.
        var target = "Fx.Low." + (use == "Interface" ? "IInterfaceTarget" : use + "Target");
        var edges = fixture.Value.Edges.Where(e => e.FromType == "Fx.High.Uses" + use).ToList();
        // TypeEdge is a record and compares by value. Comparing the whole list, not just looking
        // for the edge, also fails on a duplicate or on a second target for the same user.
        Assert.Equal([new TypeEdge("High", "Low", "Fx.High.Uses" + use, target)], edges);
    }

    [Fact]
    public void Files_at_the_top_make_the_root_folder_and_the_targets_use_nothing_of_the_users()
    {
        var d = fixture.Value;
        // In ordinal order the parenthesis sorts before the letters, so "(root)" comes first.
        Assert.Equal(["(root)", "High", "Low"], d.Folders.Order(StringComparer.Ordinal));
        Assert.Contains(new TypeEdge("(root)", "Low", "Fx.AtTheTop", "Fx.Low.RootTarget"), d.Edges);
        Assert.DoesNotContain(d.Edges, e => e.FromFolder == "Low");
        Assert.Empty(EdgeCheck.NewFolderEdges("Fx", d.Edges, table, "the fixture table"));
        Assert.Empty(EdgeCheck.StaleRows("Fx", d.Edges.Select(e => (e.FromFolder, e.ToFolder)), table, "the fixture table"));
    }

    /// <summary>
    /// A use against the allowed direction gives one message per folder pair, however many type
    /// pairs lie behind it.
    /// </summary>
    [Fact]
    public void A_use_back_from_low_to_high_fails_naming_the_folders_and_one_type_pair()
    {
        const string back = """
            namespace Fx.Low;
            public class Back { public void M() { System.GC.KeepAlive(new Fx.High.UsesNew()); System.GC.KeepAlive(new Fx.High.UsesCast()); } }
            public class AlsoBack { public Fx.High.UsesField F; }
            """;
        // Back uses two types of High and AlsoBack one, which makes three type pairs from Low to
        // High. The message names one and counts the other two; AlsoBack is named although Back is
        // declared first.
        var d = FixtureAssembly.Compile("Fx", [("Low/Targets.cs", Targets), ("Low/Back.cs", back), ("High/Attributes.cs", Attributes), ("High/Users.cs", Users), ("Top.cs", Top)]).Read();
        var problems = EdgeCheck.NewFolderEdges("Fx", d.Edges, table, "the fixture table");
        Assert.Equal(
            ["Fx: new edge Low → High: Fx.Low.AlsoBack uses Fx.High.UsesField and 2 more type pair(s). Remove the use, or add a row with its reason to the fixture table."],
            problems);
        // The same edges pass once a row allows the folder pair, so the row covers all three type
        // pairs.
        Assert.Empty(EdgeCheck.NewFolderEdges("Fx", d.Edges, [.. table, new("Low", "High", "allowed now")], "the fixture table"));
    }

    [Fact]
    public void A_row_whose_edge_is_gone_is_reported_as_stale()
    {
        var d = fixture.Value;
        // The shared fixture has no edge out of Low, so the added row matches nothing. The message
        // quotes the row's reason, to help decide whether it can go.
        var stale = EdgeCheck.StaleRows("Fx", d.Edges.Select(e => (e.FromFolder, e.ToFolder)), [.. table, new("Low", "High", "once needed")], "the fixture table");
        Assert.Equal(["Fx: the row Low → High (\"once needed\") in the fixture table allows an edge the code no longer has; remove the row."], stale);
    }

    [Fact]
    public void A_reference_to_another_assembly_fails_until_a_row_allows_it()
    {
        // Answer is a method on purpose of the check: a constant would be copied into the caller
        // at compile time and leave no reference to Fx.Lib.
        var lib = FixtureAssembly.Compile("Fx.Lib", [("Api.cs", "namespace Fx.Lib; public static class Api { public static int Answer() => 42; }")]);
        var app = FixtureAssembly.Compile("Fx.App", [("User.cs", "namespace Fx.App; public class User { public int M() => Fx.Lib.Api.Answer(); }")], lib).Read();
        // The compiled app also refers to the runtime's own assemblies, which need no row; without
        // this filter they would appear in the list compared below.
        var refs = app.References.Where(r => !PlatformAssemblies.Contains(r.Assembly)).ToList();
        Assert.Equal([("Fx.Lib", "Fx.App.User", "Fx.Lib.Api")], refs);
        Assert.Equal(
            ["Fx.App: new reference Fx.App → Fx.Lib: Fx.App.User uses Fx.Lib.Api. Remove the use, or add a row with its reason to the fixture table."],
            EdgeCheck.NewReferences("Fx.App", refs, [], "the fixture table"));
        Assert.Empty(EdgeCheck.NewReferences("Fx.App", refs, [new("Fx.App", "Fx.Lib", "the app calls the library")], "the fixture table"));
    }

    [Fact]
    public void The_engine_table_fails_on_a_rendering_to_UI_edge()
    {
        // The edge the frame renderer used to have, added to the engine's real edges: exactly one more failure.
        var engine = AssemblyDependencies.Read(Repository.AssemblyPath("Quarry.Engine"), Repository.ProjectDirectory("Quarry.Engine"));
        // Messages the engine's real edges already cause are taken away by Except below, so this
        // test judges the added edge alone. It holds only while the engine has no Rendering → UI
        // edge and the table no row for one: a row would silence the message, and a real edge
        // would change its count.
        var before = EdgeCheck.NewFolderEdges("Quarry.Engine", engine.Edges, AllowedEdges.Engine, "the table");
        var edges = engine.Edges.Append(new TypeEdge("Rendering", "UI", "Quarry.Engine.Rendering.FrameRenderer", "Quarry.Engine.UI.Canvas"));
        Assert.Equal(
            ["Quarry.Engine: new edge Rendering → UI: Quarry.Engine.Rendering.FrameRenderer uses Quarry.Engine.UI.Canvas. Remove the use, or add a row with its reason to the table."],
            EdgeCheck.NewFolderEdges("Quarry.Engine", edges, AllowedEdges.Engine, "the table").Except(before));
    }
}
