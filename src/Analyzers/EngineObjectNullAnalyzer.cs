using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Quarnfell.Analyzers;

/// <summary>
/// A destroyed engine object (a scene object, a component) is still a live C# reference, so comparing it with null
/// says nothing about whether it still exists. This flags <c>x == null</c>, <c>x != null</c>, <c>x is null</c> and
/// <c>x is not null</c> where x is of an engine object type (the engine's object base or anything deriving from it,
/// or a type parameter constrained to one), and points to <c>Exists()</c>. The engine's own core, which defines what
/// destroyed means and whose lifecycle handles destroyed references on purpose, is not checked; every project built on
/// it is.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "QF0001";

    public const string EngineObjectName = "Quarnfell.Engine.EngineObject";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine object compared with null",
        "'{0}' is an engine object ({1}): a destroyed one is not null; test it with Exists() (or Live())",
        "Correctness",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "A destroyed engine object is not C# null. Use obj.Exists() to ask whether it is still there.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null || SymbolEqualityComparer.Default.Equals(engineObject.ContainingAssembly, start.Compilation.Assembly)) return;
            start.RegisterOperationAction(c => AnalyzeBinary(c, engineObject), OperationKind.Binary);
            start.RegisterOperationAction(c => AnalyzeIsPattern(c, engineObject), OperationKind.IsPattern);
        });
    }

    private static void AnalyzeBinary(OperationAnalysisContext context, INamedTypeSymbol engineObject)
    {
        var op = (IBinaryOperation)context.Operation;
        if (op.OperatorKind != BinaryOperatorKind.Equals && op.OperatorKind != BinaryOperatorKind.NotEquals) return;
        IOperation? other = null;
        if (IsNullLiteral(op.RightOperand)) other = op.LeftOperand;
        else if (IsNullLiteral(op.LeftOperand)) other = op.RightOperand;
        if (other is null) return;
        Report(context, Unwrap(other), engineObject, op.Syntax);
    }

    private static void AnalyzeIsPattern(OperationAnalysisContext context, INamedTypeSymbol engineObject)
    {
        var op = (IIsPatternOperation)context.Operation;
        var pattern = op.Pattern;
        if (pattern is INegatedPatternOperation negated) pattern = negated.Pattern;
        if (pattern is not IConstantPatternOperation constant || !IsNullLiteral(constant.Value)) return;
        Report(context, Unwrap(op.Value), engineObject, op.Syntax);
    }

    private static void Report(OperationAnalysisContext context, IOperation value, INamedTypeSymbol engineObject, SyntaxNode at)
    {
        var type = value.Type;
        if (type is null || !IsEngineObject(type, engineObject)) return;
        context.ReportDiagnostic(Diagnostic.Create(Rule, at.GetLocation(), value.Syntax.ToString(), type.ToDisplayString()));
    }

    private static bool IsNullLiteral(IOperation operation)
    {
        operation = Unwrap(operation);
        return operation.ConstantValue is { HasValue: true, Value: null } && operation.Kind == OperationKind.Literal;
    }

    // Conversions the compiler adds around an operand (to object, to the other side's type) are looked through.
    private static IOperation Unwrap(IOperation operation)
    {
        while (operation is IConversionOperation { IsImplicit: true } conversion) operation = conversion.Operand;
        return operation;
    }

    private static bool IsEngineObject(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        if (type is ITypeParameterSymbol parameter)
        {
            foreach (var constraint in parameter.ConstraintTypes)
                if (IsEngineObject(constraint, engineObject)) return true;
            return false;
        }
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }
}
