using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Gloam.Architecture.Tests;

/// <summary>What the tests themselves keep to.</summary>
public class TestRules
{
    /// <summary>A test method: one marked [Fact] or [Theory], or with an attribute of ours that ends in either (VirtualDisplayFact).</summary>
    private static bool IsTest(MethodDeclarationSyntax m) =>
        m.AttributeLists.SelectMany(l => l.Attributes).Any(a =>
        {
            var name = a.Name switch
            {
                QualifiedNameSyntax q => q.Right.Identifier.Text,
                SimpleNameSyntax s => s.Identifier.Text,
                _ => a.Name.ToString(),
            };
            if (name.EndsWith("Attribute", StringComparison.Ordinal)) name = name[..^"Attribute".Length];
            return name.EndsWith("Fact", StringComparison.Ordinal) || name.EndsWith("Theory", StringComparison.Ordinal);
        });

    /// <summary>The return statements of the method's own body, not of the lambdas and local functions in it.</summary>
    private static IEnumerable<ReturnStatementSyntax> OwnReturns(MethodDeclarationSyntax m) =>
        (((SyntaxNode?)m.Body ?? m.ExpressionBody)?.DescendantNodes(n => n is not (AnonymousFunctionExpressionSyntax or LocalFunctionStatementSyntax)) ?? [])
            .OfType<ReturnStatementSyntax>();

    /// <summary>
    /// A test method returns nothing, so a return in it only ever leaves before assertions that
    /// follow, and the run reports Passed for what was not checked. A case that cannot run here is
    /// skipped, visibly (a Skip on its attribute, or an attribute that sets one, as VirtualDisplayFact
    /// does); a row a theory's test does not apply to is not a row of that theory; a test whose rows
    /// check different things says so with if and else.
    /// </summary>
    [Fact]
    public void No_test_returns_early_instead_of_being_skipped()
    {
        var early = Repo.Tests
            .SelectMany(t => t.GetRoot().DescendantNodes().OfType<MethodDeclarationSyntax>())
            .Where(IsTest)
            .SelectMany(m => OwnReturns(m).Select(r => $"{Repo.Place(r)} {m.Identifier.Text} returns early"));
        Violations.None("a test that returns early instead of skipping", early);
    }
}
