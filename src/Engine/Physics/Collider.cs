namespace Engine;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit instead of blocking.</summary>
    public bool isTrigger;
}
