namespace Vantor;

/// <summary>Whether a physics query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,

    /// <summary>Triggers are never hit.</summary>
    Ignore = 1,

    /// <summary>Triggers are hit like any other collider.</summary>
    Collide = 2,
}
