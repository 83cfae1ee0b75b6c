using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Mirehaul.Layers;

/// <summary>
/// Refuses any name outside platform/ that stands for something of Raylib-cs or Jitter2: a type in
/// a declaration, a call, a constant, a using. Their packages reach every project above the
/// platform so that the app ships their native parts; this keeps their code from following.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class PlatformLibrariesRule : DiagnosticAnalyzer
{
    public const string Id = "MH0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Only platform/ talks to Raylib-cs and Jitter2",
        "'{0}' belongs to {1}: only platform/ talks to Raylib-cs/Jitter2; add what you need to the engine layer",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.Analyze | GeneratedCodeAnalysisFlags.ReportDiagnostics);
        context.EnableConcurrentExecution();
        context.RegisterSyntaxNodeAction(Check, SyntaxKind.IdentifierName, SyntaxKind.GenericName);
    }

    private static void Check(SyntaxNodeAnalysisContext context)
    {
        var name = (SimpleNameSyntax)context.Node;
        // A dotted name is judged once, by its last part, and reported whole.
        SyntaxNode whole = name;
        if (name.Parent is QualifiedNameSyntax q && q.Right == name || name.Parent is MemberAccessExpressionSyntax m && m.Name == name)
            whole = name.Parent!;
        if (IsLeftOfDot(whole)) return;
        var info = context.SemanticModel.GetSymbolInfo(name, context.CancellationToken);
        var symbol = info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null);
        if (symbol == null) return;
        string text = whole.ToString();
        string? library = LibraryOf(symbol);
        if (library == null && symbol is not INamespaceSymbol && TypeOf(symbol) is { } type)
        {
            // A local, field or parameter of theirs, named without naming the type.
            library = LibraryOf(type);
            text += " (" + type.Name + ")";
        }
        if (library == null) return;
        context.ReportDiagnostic(Diagnostic.Create(Rule, whole.GetLocation(), text, library));
    }

    private static bool IsLeftOfDot(SyntaxNode node) =>
        node.Parent is QualifiedNameSyntax q && q.Left == node
        || node.Parent is MemberAccessExpressionSyntax m && m.Expression == node;

    private static ITypeSymbol? TypeOf(ISymbol symbol) => symbol switch
    {
        ILocalSymbol l => l.Type,
        IFieldSymbol f => f.Type,
        IPropertySymbol p => p.Type,
        IParameterSymbol p => p.Type,
        IMethodSymbol { MethodKind: MethodKind.Constructor } c => c.ContainingType,
        _ => null,
    };

    private static string? LibraryOf(ISymbol? symbol)
    {
        if (symbol == null) return null;
        var ns = symbol as INamespaceSymbol ?? symbol.ContainingNamespace;
        while (ns != null && !ns.IsGlobalNamespace && !ns.ContainingNamespace.IsGlobalNamespace) ns = ns.ContainingNamespace;
        return ns?.Name switch
        {
            "Raylib_cs" => "Raylib-cs",
            "Jitter2" => "Jitter2",
            _ => null,
        };
    }
}
