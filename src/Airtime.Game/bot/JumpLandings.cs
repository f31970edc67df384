using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Bot;

/// <summary>
/// Follows the player's vehicle over a course's jumps and keeps, for each jump flown, the furthest it
/// came down along its landing (negative: short of it, into the gap). The benchmarks and the nitro
/// tests use it with the bot driving flat out.
/// </summary>
public sealed class JumpLandings(IReadOnlyList<CourseJump> jumps)
{
    private CourseJump? flying;
    private bool wasDown = true;

    /// <summary>Metres along the landing by the gap's track index.</summary>
    public Dictionary<int, float> Landed { get; } = new();

    public bool AllFlown => jumps.All(j => Landed.ContainsKey(j.Gap));

    /// <summary>One step of the vehicle of <paramref name="gm"/>; true when a jump has just ended.</summary>
    public bool Step(GameManage gm)
    {
        var at = gm.tempPlayerPre!.GetComponent<Rigidbody>()!.WorldCenterOfMass;
        bool down = gm.carController?.IsGrounded ?? gm.bikeControl!.IsGrounded;
        bool ended = false;
        if (!down && wasDown) flying = jumps.FirstOrDefault(j => Vector3.Distance(j.Lip, at) < 12f);
        // Fallen into the gap: short of the landing, however far it falls.
        bool fell = flying is { } f && at.Y < MathF.Min(f.LandingStart.Y, f.Foot) - 6f;
        if ((down && !wasDown || fell) && flying is { } jump)
        {
            float along = fell ? -1f : Vector3.Dot(at - jump.LandingStart, jump.Along);
            Landed[jump.Gap] = Landed.TryGetValue(jump.Gap, out float before) ? MathF.Max(before, along) : along;
            flying = null;
            ended = true;
        }
        wasDown = down;
        return ended;
    }

    /// <summary>The bot flat out wherever the bends allow, its nitro bar full at every step or empty.</summary>
    public static void FlatOut(Autopilot pilot, GameManage gm, bool nitro)
    {
        if (pilot.driver is not { } driver) return;
        driver.MaxSpeedKmh = 400f;
        for (int i = 0; i < driver.SpeedsKmh.Count; i++) driver.SpeedsKmh[i] = 0f;
        var nos = (NitroDrive?)gm.NosSystem ?? gm.NosSystem1;
        if (nos is not null) nos.isReady = nitro;
    }
}
