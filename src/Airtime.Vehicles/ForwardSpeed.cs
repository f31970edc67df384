using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>Writing a vehicle's speed: nitro and resets set it in km/h along the vehicle's nose.</summary>
internal static class ForwardSpeed
{
    /// <summary>Replaces the body's forward velocity with <paramref name="kmh"/>, keeping its sideways and
    /// vertical motion; (nearly) 0 stops the body altogether.</summary>
    public static void Set(Rigidbody body, Vector3 forward, float kmh)
    {
        var v = body.Velocity;
        body.Velocity = MathF.Abs(kmh) < 0.01f ? Vector3.Zero : v + forward * (kmh / 3.6f - Vector3.Dot(v, forward));
    }
}
