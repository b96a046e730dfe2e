using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

/// <summary>A trigger volume that acts on one kind of event, entering or staying, as its family's table says.</summary>
public abstract class EnterOrStayTrigger : Component
{
    protected abstract FiresOn FiresOn { get; }

    /// <summary>The member's tests and steps for one event of the other collider.</summary>
    protected abstract void Fire(Collider other);

    protected override void OnTriggerEnter(Collider other)
    {
        if (FiresOn == FiresOn.Enter) Fire(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (FiresOn == FiresOn.Stay) Fire(other);
    }
}
