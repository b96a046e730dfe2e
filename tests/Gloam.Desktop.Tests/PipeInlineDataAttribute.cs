using System.Reflection;
using Xunit.Sdk;

namespace Gloam.Desktop.Tests;

/// <summary>A theory's row that puts a named pipe in a file's place: skipped, with the reason, where the test cannot make one.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PipeInlineDataAttribute : DataAttribute
{
    public const string NoPipes = "a named pipe is made with Linux's mkfifo, which this system does not have";

    private readonly object?[] _row;

    public PipeInlineDataAttribute(params object?[] row)
    {
        _row = row;
        if (!OperatingSystem.IsLinux()) Skip = NoPipes;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_row];
}
