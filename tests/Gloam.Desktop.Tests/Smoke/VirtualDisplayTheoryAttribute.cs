namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The theory form of <see cref="VirtualDisplayFactAttribute"/>: every row skipped, with the reason, where Xvfb is missing off CI.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class VirtualDisplayTheoryAttribute : TheoryAttribute
{
    public VirtualDisplayTheoryAttribute()
    {
        if (!GameProcess.OnCi && GameProcess.Find("Xvfb") == null) Skip = VirtualDisplayFactAttribute.MissingReason;
    }
}
