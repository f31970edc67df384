using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// Finds tricks in the motion of the player's vehicle, one fixed step at a time: jumps (air time,
/// flips, rolls, spins, big drops) and how they were landed, wheelies and stoppies on the motorbike,
/// and crashes. It knows nothing of scenes: the tracker feeds it samples and body contacts.
/// </summary>
public sealed class TrickDetector
{
    /// <summary>Shorter flights are hops over bumps: no jump, no landing to judge.</summary>
    public const float MinJumpSeconds = 0.35f;
    /// <summary>Air time worth points of its own.</summary>
    public const float AirTrickSeconds = 1f;
    /// <summary>How long after touching down the landing is watched (a bounce onto the roof still counts).</summary>
    public const float LandingWindow = 0.4f;
    public const float BigDropMetres = 6f;
    /// <summary>Tilt from the ground's normal up to which a landing is clean, and past which it is a crash (degrees).</summary>
    public const float CleanTilt = 25f, CrashTilt = 55f;
    /// <summary>A rotation this close to whole turns counts them (degrees short or over).</summary>
    public const float TurnSlack = 90f;
    public const float WheelieSeconds = 1f, StoppieSeconds = 0.5f;
    /// <summary>Body contacts faster than this (m/s) that are not on the wheels' side are crashes.</summary>
    public const float CrashImpact = 6f;

    public static class Points
    {
        public const int AirPerSecond = 100, Flip = 500, Roll = 400, Spin = 300, DropPerMetre = 20;
        public const int WheeliePerSecond = 150, StoppiePerSecond = 300, NearMiss = 150, CleanLanding = 100;
    }

    private enum Phase { Ground, Air, Touchdown }

    private readonly bool motorbike;
    private readonly List<StuntEvent> events = new();
    private Phase phase = Phase.Ground;
    private float airTime, takeoffHeight;
    /// <summary>Degrees turned in this flight about the body's own axes: nose up, right side down, nose right.</summary>
    private Vector3 turned;
    private float sinceTouch, worstTilt, landingHeight;
    private bool bodyHit;
    private Vector3 lastGroundNormal = Vector3.UnitY;
    private float wheelie, stoppie, stuck;
    private bool overturned;

    public TrickDetector(bool motorbike) => this.motorbike = motorbike;

    public bool Airborne => phase == Phase.Air;
    /// <summary>In the air or still landing: the combo waits for the outcome.</summary>
    public bool Busy => phase != Phase.Ground || wheelie > 0.3f || stoppie > 0.3f;
    public float AirTime => airTime;

    /// <summary>A contact of the vehicle's body (not its wheels) with the world, <paramref name="normal"/> pointing at the vehicle.</summary>
    public void Impact(Vector3 normal, float speed, string what = "something")
    {
        if (!(speed > CrashImpact) || normal.LengthSquared() < 0.5f) return;
        pendingImpactNormal = Vector3.Normalize(normal);
        pendingImpact = $"hit {what} at {speed:0} m/s";
    }

    private Vector3? pendingImpactNormal;
    private string pendingImpact = "";

    /// <summary>The vehicle was put somewhere else (a reset): whatever it was doing is over, with no landing.</summary>
    public void Teleported()
    {
        phase = Phase.Ground;
        airTime = 0f;
        turned = Vector3.Zero;
        wheelie = stoppie = stuck = 0f;
        pendingImpactNormal = null;
        overturned = false;
    }

    /// <summary>One fixed step; returns what was found in it (the list is reused by the next step).</summary>
    public IReadOnlyList<StuntEvent> Step(in BodySample s, float dt)
    {
        events.Clear();
        var up = s.Up;
        if (s.AnyDown) lastGroundNormal = s.GroundNormal.LengthSquared() > 0.5f ? s.GroundNormal : Vector3.UnitY;
        var impact = pendingImpactNormal;
        pendingImpactNormal = null;

        switch (phase)
        {
            case Phase.Ground:
                if (!s.AnyDown)
                {
                    EndWheelies();
                    phase = Phase.Air;
                    airTime = 0f;
                    turned = Vector3.Zero;
                    takeoffHeight = s.Position.Y;
                    stuck = 0f;
                    goto case Phase.Air;
                }
                Wheelies(s, dt);
                // A hard knock on the nose or the side: a crash, though the wheels stayed down.
                if (impact is { } n && Vector3.Dot(n, up) < 0.5f && !overturned) events.Add(StuntEvent.Crashed(pendingImpact));
                Overturned(Vector3.Dot(up, lastGroundNormal));
                break;

            case Phase.Air:
                if (overturned)
                {
                    // Wrecked: nothing counts until it is back on its wheels.
                    if (s.AnyDown && Vector3.Dot(up, lastGroundNormal) > 0.7f) { overturned = false; phase = Phase.Ground; }
                    break;
                }
                airTime += dt;
                var w = s.AngularVelocity;
                turned += new Vector3(-Vector3.Dot(w, s.Right), -Vector3.Dot(w, s.Forward), Vector3.Dot(w, up)) * dt * Mathf.Rad2Deg;
                bool touched = s.AnyDown || impact is not null;
                if (touched && airTime < MinJumpSeconds)
                {
                    // A hop: back on the ground with nothing to judge.
                    phase = Phase.Ground;
                    if (impact is { } hop && Vector3.Dot(hop, up) < 0.5f) events.Add(StuntEvent.Crashed(pendingImpact));
                    break;
                }
                if (touched)
                {
                    phase = Phase.Touchdown;
                    sinceTouch = 0f;
                    landingHeight = s.Position.Y;
                    bodyHit = false;
                    worstTilt = Tilt(up, s.AnyDown ? lastGroundNormal : impact!.Value);
                    if (impact is { } first) Judge(first, up);
                    break;
                }
                // Lying still on its roof or side with nothing touching the wheels: that flight is over.
                stuck = s.Velocity.Length() < 2f && up.Y < 0.3f ? stuck + dt : 0f;
                if (stuck > 0.5f) Land("stuck on its roof or side");
                break;

            case Phase.Touchdown:
                sinceTouch += dt;
                worstTilt = MathF.Max(worstTilt, Tilt(up, s.AnyDown ? lastGroundNormal : Vector3.UnitY));
                if (impact is { } n2) Judge(n2, up);
                if (worstTilt > CrashTilt) Land($"landed tipped {worstTilt:0} degrees");
                else if (bodyHit) Land("landed on its body");
                else if (sinceTouch >= LandingWindow) Land(null);
                break;
        }
        return events;
    }

    /// <summary>A body contact while landing: on the belly it is a hard landing, anywhere else a crash.</summary>
    private void Judge(Vector3 normal, Vector3 up)
    {
        if (Vector3.Dot(normal, up) < 0.5f) bodyHit = true;
    }

    /// <summary>The jump is over: its tricks and landing, or with a <paramref name="crash"/> reason only the crash.</summary>
    private void Land(string? crash)
    {
        phase = Phase.Ground;
        if (crash is not null)
        {
            events.Add(StuntEvent.Crashed(crash));
            overturned = true;
            return;
        }
        float air = airTime;
        int flips = Turns(turned.X), rolls = Turns(turned.Y), spins = Turns(turned.Z);
        if (flips > 0)
            events.Add(StuntEvent.Of(new Trick(turned.X > 0f ? TrickKind.BackFlip : TrickKind.FrontFlip, flips, flips, flips * Points.Flip)));
        if (rolls > 0) events.Add(StuntEvent.Of(new Trick(TrickKind.Roll, rolls, rolls, rolls * Points.Roll)));
        if (spins > 0) events.Add(StuntEvent.Of(new Trick(TrickKind.Spin, spins, spins, spins * Points.Spin)));
        if (air >= AirTrickSeconds)
            events.Add(StuntEvent.Of(new Trick(TrickKind.Air, 1, MathF.Round(air, 1), RoundTo10(air * Points.AirPerSecond))));
        float drop = takeoffHeight - landingHeight;
        if (drop >= BigDropMetres)
            events.Add(StuntEvent.Of(new Trick(TrickKind.BigDrop, 1, MathF.Round(drop), RoundTo10(drop * Points.DropPerMetre))));
        var landing = worstTilt <= CleanTilt ? LandingKind.Clean : LandingKind.Sketchy;
        if (landing == LandingKind.Clean && (air >= AirTrickSeconds || flips + rolls + spins > 0))
            events.Add(StuntEvent.Of(new Trick(TrickKind.CleanLanding, 1, 0f, Points.CleanLanding)));
        events.Add(StuntEvent.Landed(landing));
    }

    private void Wheelies(in BodySample s, float dt)
    {
        if (!motorbike) return;
        bool moving = Vector3.Dot(s.Velocity, s.Forward) > 2f;
        bool onRear = moving && s.RearDown && !s.FrontDown;
        bool onFront = moving && s.FrontDown && !s.RearDown;
        if (onRear) wheelie += dt; else if (wheelie > 0f) EndWheelies();
        if (onFront) stoppie += dt; else if (stoppie > 0f) EndWheelies();
    }

    private void EndWheelies()
    {
        if (wheelie >= WheelieSeconds)
            events.Add(StuntEvent.Of(new Trick(TrickKind.Wheelie, 1, MathF.Round(wheelie, 1), RoundTo10(wheelie * Points.WheeliePerSecond))));
        if (stoppie >= StoppieSeconds)
            events.Add(StuntEvent.Of(new Trick(TrickKind.Stoppie, 1, MathF.Round(stoppie, 1), RoundTo10(stoppie * Points.StoppiePerSecond))));
        wheelie = stoppie = 0f;
    }

    /// <summary>
    /// Tipped onto its side on the ground (a roll-over, not a jump): one crash until it is back up.
    /// Upright is measured from the road under the wheels: round a loop a vehicle upside down is on its wheels.
    /// </summary>
    private void Overturned(float upright)
    {
        if (overturned) { if (upright > 0.7f) overturned = false; return; }
        if (upright < 0.2f) { overturned = true; events.Add(StuntEvent.Crashed("rolled over")); }
    }

    /// <summary>Whole turns in an angle, allowing <see cref="TurnSlack"/> either side (the assist finishes the rest).</summary>
    public static int Turns(float degrees) => (int)((MathF.Abs(degrees) + TurnSlack) / 360f);

    private static float Tilt(Vector3 up, Vector3 normal) => MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.Normalize(normal)), -1f, 1f)) * Mathf.Rad2Deg;

    private static int RoundTo10(float points) => (int)MathF.Round(points / 10f) * 10;
}
