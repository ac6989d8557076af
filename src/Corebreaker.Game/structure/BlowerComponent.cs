using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Pushes the physics bodies around its object outward on request; scene data may call <see cref="Blow"/>.</summary>
public sealed class BlowerComponent : Component
{
    /// <summary>
    /// Applies an explosion force of strength <paramref name="force"/>, centred on this object and falling to zero at
    /// <paramref name="radius"/>, to the body of every collider overlapping that sphere on any layer, once per
    /// collider. Only a body on the collider's own object is pushed; kinematic bodies stay kinematic.
    /// </summary>
    public void Blow(float radius, float force)
    {
        var centre = Transform.Position;
        foreach (var collider in Physics.OverlapSphere(centre, radius))
        {
            var body = collider.GameObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.AddExplosionForce(force, centre, radius, 0f, ForceMode.Force);
        }
    }
}
