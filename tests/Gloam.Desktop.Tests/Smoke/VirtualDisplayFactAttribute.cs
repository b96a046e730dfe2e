namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// A window test that needs Xvfb. Without it the test is reported as skipped, with the reason,
/// rather than passing unseen; with CI=true it runs anyway and fails, since .ci/run installs xvfb.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public const string MissingReason = "Xvfb is not installed: the window smoke test needs a virtual display (required when CI=true)";

    public VirtualDisplayFactAttribute()
    {
        if (!GameProcess.OnCi && GameProcess.Find("Xvfb") == null) Skip = MissingReason;
    }
}
