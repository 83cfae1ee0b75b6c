/*
 * Compiles short snippets in memory with PlatformLibrariesRule attached and looks for its
 * diagnostic in the result. Diagnose builds the compilation against the runtime, the engine and
 * both guarded libraries, so that the names in a snippet resolve to real types, and returns what
 * the analyzer reported. One test expects the error and its wording, the other expects the rule to
 * stay silent.
 */
extern alias LayerRule;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using LayerRule::Mirehaul.Layers;

namespace Mirehaul.Tests.Build;

/// <summary>The build rule that keeps Raylib-cs and Jitter2 inside the engine layer.</summary>
public sealed class PlatformLibrariesRuleTests
{
    /// <summary>
    /// The quoted name is the text as written in the snippet. In the last row the type is never
    /// spelled out where the value is used, so the error names "var".
    /// </summary>
    [Theory]
    [InlineData("using Raylib_cs;", "Raylib_cs")]
    [InlineData("static class A { static Raylib_cs.Color Paint; }", "Raylib_cs.Color")]
    [InlineData("static class A { static void F(Jitter2.LinearMath.JVector v) { } }", "Jitter2.LinearMath.JVector")]
    [InlineData("static class A { static void F() { Raylib_cs.Raylib.DrawText(\"x\", 0, 0, 1, default); } }", "Raylib_cs.Raylib.DrawText")]
    [InlineData("static class A { static float F() => new Jitter2.LinearMath.JVector(1, 2, 3).X; }", "Jitter2.LinearMath.JVector")]
    [InlineData("static class A { static float F() { var v = Make(); return v.X; } static Jitter2.LinearMath.JVector Make() => default; }", "var")]
    public void A_name_of_the_window_or_physics_library_is_an_error_that_says_where_it_belongs(string code, string named)
    {
        var errors = Diagnose(code);
        Assert.Contains(errors, d => d.Id == PlatformLibrariesRule.Id && d.Severity == DiagnosticSeverity.Error
            && d.GetMessage().StartsWith($"'{named}' belongs to", StringComparison.Ordinal)
            && d.GetMessage().Contains("only platform/ talks to Raylib-cs/Jitter2; add what you need to the engine layer", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("using System.Numerics; static class A { static Vector3 V = new(1, 2, 3); }")]
    [InlineData("namespace Raylib_cs_like { static class Color { } }")]
    [InlineData("using Mirehaul.Platform.Core; static class A { static Color C; }")]
    public void Our_own_names_pass(string code)
    {
        // The near-miss namespace Raylib_cs_like guards against matching by prefix, and the
        // engine's own Color against matching by short name.
        Assert.DoesNotContain(Diagnose(code), d => d.Id == PlatformLibrariesRule.Id);
    }

    private static ImmutableArray<Diagnostic> Diagnose(string code)
    {
        // The libraries by assembly name: this project is held to the rule as well.
        string[] assemblies = [typeof(object).Assembly.Location, Located("Raylib-cs"), Located("Jitter2"),
            typeof(Platform.Core.Engine).Assembly.Location, typeof(System.Numerics.Vector3).Assembly.Location,
            Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll")];
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(code)],
            assemblies.Select(a => MetadataReference.CreateFromFile(a)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Just analyzer diagnostics come back, not compiler errors, so a snippet that fails to
        // compile does not show itself here.
        return compilation.WithAnalyzers([new PlatformLibrariesRule()]).GetAnalyzerDiagnosticsAsync().Result;
    }

    /// <summary>
    /// Load throws when the library cannot be found, which fails the test instead of leaving the
    /// snippet's names unresolved.
    /// </summary>
    private static string Located(string assembly) => System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(assembly)).Location;
}
