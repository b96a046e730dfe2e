using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Gloam.Architecture.Tests;

/// <summary>
/// The bodies of the methods, constructors, accessors and local functions of src/, each as its
/// sequence of tokens (whitespace and comments gone), so that two written out alike compare equal.
/// An expression body and a block of the one statement it makes are the same body.
/// </summary>
internal static class IdenticalBodies
{
    /// <summary>
    /// A body of one statement this short says too little to be a copy worth sharing: an empty body,
    /// a return of a field, a formula of its arguments, a throw of one exception. Counted in tokens,
    /// so <c>=&gt; _rules.For(t)</c> (6) is trivial and two loops over the same list are not.
    /// </summary>
    public const int TrivialTokens = 12;

    /// <summary>
    /// Trivial: empty; or one statement of at most <see cref="TrivialTokens"/> tokens; or one call that
    /// only passes on what it has (names, member reads, literals, this, nameof): the shape a shared
    /// helper leaves behind in each of its callers.
    /// </summary>
    public static bool IsTrivial(SyntaxNode body) => Unwrap(body) switch
    {
        BlockSyntax { Statements.Count: 0 } => true,
        BlockSyntax { Statements: [var only] } => only.DescendantTokens().Count() <= TrivialTokens || IsPassingOn(only),
        BlockSyntax => false,
        var e => e.DescendantTokens().Count() <= TrivialTokens || IsPassingOn(e),
    };

    private static bool IsPassingOn(SyntaxNode node) => node switch
    {
        ExpressionStatementSyntax s => IsPassingOn(s.Expression),
        ReturnStatementSyntax { Expression: { } e } => IsPassingOn(e),
        AwaitExpressionSyntax a => IsPassingOn(a.Expression),
        InvocationExpressionSyntax call => IsRead(call.Expression) && call.ArgumentList.Arguments.All(a => IsRead(a.Expression) || IsNameOf(a.Expression)),
        _ => false,
    };

    private static bool IsRead(ExpressionSyntax e) => e switch
    {
        SimpleNameSyntax or ThisExpressionSyntax or BaseExpressionSyntax or LiteralExpressionSyntax or PredefinedTypeSyntax => true,
        MemberAccessExpressionSyntax m => IsRead(m.Expression),
        _ => false,
    };

    private static bool IsNameOf(ExpressionSyntax e) =>
        e is InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "nameof" } };

    public sealed record Body(string Method, string Place, string Text, bool Trivial);

    public static IEnumerable<Body> Of(IEnumerable<SyntaxTree> trees)
    {
        foreach (var tree in trees)
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                var (name, body) = node switch
                {
                    MethodDeclarationSyntax m => (m.Identifier.Text, (SyntaxNode?)m.Body ?? m.ExpressionBody?.Expression),
                    ConstructorDeclarationSyntax c => (c.Identifier.Text, (SyntaxNode?)c.Body ?? c.ExpressionBody?.Expression),
                    LocalFunctionStatementSyntax l => (l.Identifier.Text, (SyntaxNode?)l.Body ?? l.ExpressionBody?.Expression),
                    AccessorDeclarationSyntax a when a.Parent?.Parent is BasePropertyDeclarationSyntax p =>
                        ($"{NameOf(p)}.{a.Keyword.Text}", (SyntaxNode?)a.Body ?? a.ExpressionBody?.Expression),
                    PropertyDeclarationSyntax p when p.ExpressionBody != null => ($"{p.Identifier.Text}.get", p.ExpressionBody.Expression),
                    IndexerDeclarationSyntax i when i.ExpressionBody != null => ("this[].get", i.ExpressionBody.Expression),
                    OperatorDeclarationSyntax o => ($"operator {o.OperatorToken.Text}", (SyntaxNode?)o.Body ?? o.ExpressionBody?.Expression),
                    _ => (null, null),
                };
                if (name == null || body == null) continue;
                var type = node.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "?";
                yield return new Body($"{type}.{name}", Repo.Place(node), string.Join(" ", Tokens(Unwrap(body))), IsTrivial(body));
            }
    }

    /// <summary>The pairs (and larger groups) of bodies written alike, the trivial ones left out.</summary>
    public static IEnumerable<IReadOnlyList<Body>> Copies(IEnumerable<Body> bodies) =>
        bodies.Where(b => !b.Trivial)
            .GroupBy(b => b.Text, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => (IReadOnlyList<Body>)g.OrderBy(b => b.Place, StringComparer.Ordinal).ToList())
            .OrderBy(g => g[0].Place, StringComparer.Ordinal);

    private static string NameOf(BasePropertyDeclarationSyntax p) => p switch
    {
        PropertyDeclarationSyntax prop => prop.Identifier.Text,
        EventDeclarationSyntax e => e.Identifier.Text,
        _ => "this[]",
    };

    /// <summary>A block of one return or expression statement reads as that expression.</summary>
    private static SyntaxNode Unwrap(SyntaxNode body) => body switch
    {
        BlockSyntax { Statements: [ReturnStatementSyntax { Expression: { } e }] } => e,
        BlockSyntax { Statements: [ExpressionStatementSyntax s] } => s.Expression,
        _ => body,
    };

    private static IEnumerable<string> Tokens(SyntaxNode node) =>
        node.DescendantTokens().Where(t => !t.IsKind(SyntaxKind.None)).Select(t => t.Text);
}
