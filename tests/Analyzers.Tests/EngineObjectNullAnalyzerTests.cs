/*
 * Compiles small C# snippets in memory against the real engine assembly, runs
 * EngineObjectNullAnalyzer over them and checks what it reports. Each test fills the two holes in
 * Prelude, {0} for the body of Run and {1} for the body of Held, and passes the text to Analyze.
 * One hole gets the expression under test and the other a harmless one, so a reported diagnostic
 * can be traced to the tested expression.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Quarnfell.Analyzers.Tests;

public class EngineObjectNullAnalyzerTests
{
    // Game code over the real engine: a pet component, a plain class and a generic helper.
    private const string Prelude = """
        #nullable enable
        using Quarnfell.Engine;
        public sealed class Pet : Component { }
        public sealed class Plain { }
        public static class Checks
        {
            public static bool Run(Pet? pet, SceneObject? obj, Plain? plain, object? any, string? text)
            {
                return {0};
            }
            public static bool Held<T>(T? held) where T : Component => {1};
        }
        """;

    /// <summary>
    /// The flag follows the static type of the tested operand: Pet and SceneObject count, while
    /// Plain, object and string do not. The row with Live() expects one diagnostic, for its !=
    /// null, since the Exists() call beside it passes.
    /// </summary>
    [Theory]
    [InlineData("pet == null", true)]
    [InlineData("null != pet", true)]
    [InlineData("pet is null", true)]
    [InlineData("pet is not null", true)]
    [InlineData("obj != null", true)]
    [InlineData("(EngineObject?)pet == null", true)]
    [InlineData("pet.Exists()", false)]
    [InlineData("!obj.Exists() && pet.Live() != null", true)]
    [InlineData("plain == null", false)]
    [InlineData("any is null", false)]
    [InlineData("text == null", false)]
    [InlineData("pet is { } p && p.Exists()", false)]
    public void Null_tests_on_engine_objects_are_flagged_and_Exists_passes(string expression, bool flagged)
    {
        // Plain Replace is used because string.Format would choke on the braces of the C# source
        // and of patterns such as { }.
        var found = Analyze(Prelude.Replace("{0}", expression).Replace("{1}", "held.Exists()"));
        Assert.Equal(flagged ? 1 : 0, found.Length);
        if (flagged) Assert.Contains("Exists()", found[0].GetMessage());
    }

    [Fact]
    public void A_type_parameter_constrained_to_a_component_counts_and_the_diagnostic_points_at_the_test()
    {
        var source = Prelude.Replace("{0}", "true").Replace("{1}", "held == null");
        var found = Analyze(source);
        var d = Assert.Single(found);
        Assert.Equal(EngineObjectNullAnalyzer.Id, d.Id);
        // Cutting the reported span out of the source shows that it covers the whole comparison,
        // not just one operand.
        Assert.Equal("held == null", d.Location.SourceTree!.ToString().Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length));
    }

    private static ImmutableArray<Diagnostic> Analyze(string source)
    {
        var references = new List<MetadataReference>
        {
            MetadataReference.CreateFromFile(typeof(Quarnfell.Engine.EngineObject).Assembly.Location),
        };
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        foreach (var path in tpa)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // A snippet that needs a type from a platform assembly not named here fails to
            // compile, so extend this list along with Prelude.
            if (name is "System.Runtime" or "System.Private.CoreLib" or "netstandard" or "System.Numerics.Vectors" or "System.Collections")
                references.Add(MetadataReference.CreateFromFile(path));
        }
        var compilation = CSharpCompilation.Create("Snippet", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Compile errors must fail the test first: an expression that does not bind might yield no
        // diagnostic and let an unflagged row pass for the wrong reason.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors.Select(e => e.ToString())));
        var analyzed = compilation.WithAnalyzers([new EngineObjectNullAnalyzer()]);
        return analyzed.GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }
}
