/*
 * Feeds TrickDetector hand-made motions and ComboScore hand-made tricks, with no physics world or
 * level. Motion plays the body: each step it passes its pose, velocities and wheel contacts to the
 * detector, collects the events that come back, and then integrates the pose. There is no ground
 * in it, so a landing is simply a step whose wheel flags are set, whatever the height. A test
 * strings together Ground, Fly and Run phases and then reads Tricks, Get or Landing. The score
 * tests add tricks and pass time through Tick.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Stunts;

namespace Airtime.Game.Tests.Stunts;

/// <summary>Drives a body through known motions, step by step, and checks what the detector makes of them.</summary>
public class TrickDetectorTests
{
    /// <summary>
    /// Used both to integrate the motion and as the detector's step, so the turns and times the two
    /// see agree.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A body moving through the air and onto the ground, its pose integrated from its motion.</summary>
    private sealed class Motion(bool motorbike = false)
    {
        public readonly TrickDetector Detector = new(motorbike);
        public readonly List<StuntEvent> Events = new();
        public Vector3 Position = new(0, 10, 0);
        public Vector3 Velocity = new(0, 0, 25);
        public Quaternion Rotation = Quaternion.Identity;

        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

        /// <summary>Steps with a world angular velocity; wheels down at either end as given.</summary>
        public void Run(float seconds, Func<Motion, Vector3> spin, bool front = false, bool rear = false, bool gravity = true)
        {
            // Rounded, not cut: 1.5 / 0.02 must give 75 steps even if the float quotient falls
            // just under.
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            {
                // Asked anew at each step, so a spin given about the body's own axis follows the
                // body as it turns.
                var w = spin(this);
                Events.AddRange(Detector.Step(new BodySample(Position, Rotation, Velocity, w, front, rear, Vector3.UnitY), Dt));
                Position += Velocity * Dt;
                // One wheel down is enough to stop the fall, and Velocity is otherwise left alone:
                // after a flight the body keeps its downward speed in the ground phase.
                if (gravity && !front && !rear) Velocity += new Vector3(0, -9.81f * Dt, 0);
                // The spin is in world axes, so the step's turn goes on the left of the product.
                // Normalizing a zero vector would give NaN, hence the check, and normalizing the
                // result keeps rounding from building up.
                if (w.LengthSquared() > 0f) Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * Dt) * Rotation);
            }
        }

        public void Ground(float seconds) => Run(seconds, _ => Vector3.Zero, front: true, rear: true, gravity: false);
        public void Fly(float seconds, Func<Motion, Vector3>? spin = null) => Run(seconds, spin ?? (_ => Vector3.Zero));

        public IEnumerable<TrickKind> Tricks => Events.Where(e => e.Kind == StuntEventKind.Trick).Select(e => e.Trick.Kind);
        /// <summary>
        /// Single throws when the trick is missing or was reported twice, so each call is also a
        /// check for exactly one.
        /// </summary>
        public Trick Get(TrickKind k) => Events.Single(e => e.Kind == StuntEventKind.Trick && e.Trick.Kind == k).Trick;
        /// <summary>
        /// Taken from the last event that is not a trick, so a later landing or crash hides an
        /// earlier one.
        /// </summary>
        public LandingKind? Landing => Events.LastOrDefault(e => e.Kind != StuntEventKind.Trick) is { Kind: not StuntEventKind.Trick } e ? e.Landing : null;
    }

    // A full turn, spread over a flight: nose-up is about -right, right-side-down about -forward.
    private static Func<Motion, Vector3> NoseUp(float degreesPerSecond) => m => -m.Right * degreesPerSecond * Mathf.Deg2Rad;
    /// <summary>
    /// A positive turn about forward lifts the right side, hence the minus.
    /// </summary>
    private static Func<Motion, Vector3> RightDown(float degreesPerSecond) => m => -m.Forward * degreesPerSecond * Mathf.Deg2Rad;
    /// <summary>
    /// A positive turn about up carries forward (+Z) towards right (+X), so no minus is needed
    /// here.
    /// </summary>
    private static Func<Motion, Vector3> NoseRight(float degreesPerSecond) => m => m.Up * degreesPerSecond * Mathf.Deg2Rad;

    [Fact]
    public void A_flat_jump_earns_its_air_time_and_a_clean_landing()
    {
        var m = new Motion();
        m.Ground(0.5f);
        m.Fly(1.5f);
        m.Ground(1f);
        // The order counts as well as the set. In 1.5 s the body falls about 11 m, which also
        // earns the drop.
        Assert.Equal(new[] { TrickKind.Air, TrickKind.BigDrop, TrickKind.CleanLanding }, m.Tricks);
        Assert.Equal(1.5f, m.Get(TrickKind.Air).Amount, 1);
        Assert.Equal(150, m.Get(TrickKind.Air).Points);
        Assert.Equal(LandingKind.Clean, m.Landing);
    }

    [Theory]
    [InlineData(300f, TrickKind.BackFlip, 1)]
    [InlineData(-300f, TrickKind.FrontFlip, 1)]
    [InlineData(600f, TrickKind.BackFlip, 2)]
    public void A_flip_is_counted_by_whole_turns_and_its_direction(float rate, TrickKind kind, int count)
    {
        var m = new Motion();
        m.Position = new Vector3(0, 40, 0);
        m.Velocity = new Vector3(0, 8, 25);
        m.Ground(0.2f);
        // 300 degrees a second for 1.2 s is 360, one turn; 600 gives 720, two turns; a negative
        // rate turns the other way, into a front flip.
        m.Fly(1.2f, NoseUp(rate));
        // The spin has stopped at a whole turn, so the body is level when the wheels touch and the
        // landing counts as clean.
        m.Fly(0.6f);
        m.Ground(1f);
        var flip = m.Get(kind);
        Assert.Equal(count, flip.Count);
        Assert.Equal(count * TrickDetector.Points.Flip, flip.Points);
        Assert.Equal(count == 2 ? "DOUBLE BACK FLIP" : kind == TrickKind.BackFlip ? "BACK FLIP" : "FRONT FLIP", flip.Name);
        Assert.Equal(LandingKind.Clean, m.Landing);
    }

    [Fact]
    public void A_barrel_roll_and_a_motorbike_spin_are_found_on_their_own_axes()
    {
        var car = new Motion();
        car.Ground(0.2f);
        // Again 300 × 1.2 = 360 degrees, but about the forward axis, so no flip may be reported.
        car.Fly(1.2f, RightDown(300f));
        car.Fly(0.3f);
        car.Ground(1f);
        Assert.Contains(TrickKind.Roll, car.Tricks);
        Assert.DoesNotContain(TrickKind.BackFlip, car.Tricks);

        var bike = new Motion(motorbike: true);
        bike.Ground(0.2f);
        bike.Fly(1.2f, NoseRight(300f));
        bike.Fly(0.3f);
        bike.Ground(1f);
        Assert.Equal("360 SPIN", bike.Get(TrickKind.Spin).Name);
    }

    [Theory]
    [InlineData(15f, LandingKind.Clean)]
    [InlineData(40f, LandingKind.Sketchy)]
    [InlineData(70f, LandingKind.Crash)]
    public void A_nose_first_landing_is_judged_by_how_far_it_is_tipped(float noseDown, LandingKind expected)
    {
        var m = new Motion();
        m.Ground(0.2f);
        m.Fly(1.2f);
        // The pose is set at a stroke while the angular velocity stays zero, so the body arrives
        // tipped without any spin. It holds that pose for the five steps of front contact.
        m.Rotation = Rotations.Euler(noseDown, 0, 0);
        // The front wheels touch first, then the body settles onto all four.
        m.Run(0.1f, _ => Vector3.Zero, front: true);
        m.Rotation = Quaternion.Identity;
        m.Ground(1f);
        Assert.Equal(expected, m.Landing);
        // A crash forfeits even the air time. A sketchy landing keeps it and only misses the clean
        // landing bonus.
        if (expected == LandingKind.Crash) Assert.Empty(m.Tricks);
        else Assert.Contains(TrickKind.Air, m.Tricks);
        Assert.Equal(expected == LandingKind.Clean, m.Tricks.Contains(TrickKind.CleanLanding));
    }

    [Fact]
    public void Landing_on_the_roof_is_one_crash_however_long_it_lies_there()
    {
        var m = new Motion();
        m.Ground(0.2f);
        // 180 degrees a second for 1 s is half a turn, which leaves the body upside down.
        m.Fly(1f, NoseUp(180f));
        // Upside down it comes down on the roof: a body contact, no wheels.
        m.Detector.Impact(Vector3.UnitY, 9f);
        m.Velocity = Vector3.Zero;
        // 150 steps lying still without a wheel down; none of them may add a second crash.
        m.Run(3f, _ => Vector3.Zero, gravity: false);
        Assert.Single(m.Events, e => e.Kind == StuntEventKind.Crash);
        Assert.Empty(m.Tricks);

        // Set back on its wheels, it jumps and lands cleanly again.
        m.Detector.Teleported();
        m.Rotation = Quaternion.Identity;
        m.Velocity = new Vector3(0, 0, 25);
        // Emptied so that Landing below can only come from the new jump.
        m.Events.Clear();
        m.Ground(0.3f);
        m.Fly(1.2f);
        m.Ground(1f);
        Assert.Equal(LandingKind.Clean, m.Landing);
    }

    [Fact]
    public void A_hop_over_a_bump_is_no_jump()
    {
        var m = new Motion();
        m.Ground(0.5f);
        // Ten steps in the air and 40 degrees of turn: too short to count, so not even a landing
        // is reported.
        m.Fly(0.2f, NoseUp(200f));
        m.Ground(1f);
        Assert.Empty(m.Events);
    }

    [Theory]
    [InlineData(true, false, true, TrickKind.Wheelie)]
    [InlineData(false, true, true, TrickKind.Stoppie)]
    [InlineData(true, false, false, null)] // a car on its rear wheels is only climbing a ramp
    public void On_one_wheel_a_motorbike_earns_a_wheelie_or_a_stoppie_when_it_comes_down(bool rear, bool front, bool motorbike, TrickKind? expected)
    {
        var m = new Motion(motorbike);
        m.Ground(0.5f);
        m.Run(1.5f, _ => Vector3.Zero, front: front, rear: rear, gravity: false);
        // Nothing is paid while the wheel is still up. The trick comes once both are down, with
        // the time balanced as its amount.
        Assert.Empty(m.Events);
        m.Ground(0.5f);
        if (expected is { } kind) Assert.Equal(1.5f, m.Get(kind).Amount, 1);
        else Assert.Empty(m.Events);
    }
}

/// <summary>
/// Calls ComboScore directly, with tricks of chosen worth and time passed by hand, so the sums can
/// be checked exactly.
/// </summary>
public class ComboScoreTests
{
    private static Trick Worth(int points) => new(TrickKind.Air, 1, 1f, points);

    [Fact]
    public void Chained_tricks_multiply_and_bank_once_the_vehicle_has_settled()
    {
        var score = new ComboScore();
        (int Points, int Multiplier)? banked = null;
        score.ComboBanked += (p, x) => banked = (p, x);
        score.Add(Worth(100));
        score.Tick(2f, busy: false);
        score.Add(Worth(200));
        // In the air the window does not run out, however long the flight.
        score.Tick(5f, busy: true);
        score.Add(Worth(300));
        // Three tricks make the multiplier 3: (100 + 200 + 300) × 3 = 1800. Total already includes
        // the combo while it is still open.
        Assert.Equal(1800, score.Total);
        // Stops 0.1 s inside the window, counted from the last trick, and the next tick of 0.2 s
        // crosses its end.
        score.Tick(ComboScore.Window - 0.1f, busy: false);
        Assert.Null(banked);
        score.Tick(0.2f, busy: false);
        Assert.Equal((1800, 3), banked);
        Assert.Equal(1800, score.Banked);
        Assert.Empty(score.Combo);
    }

    [Fact]
    public void A_crash_loses_the_open_combo_but_not_what_was_banked()
    {
        var score = new ComboScore();
        int? lost = null;
        score.ComboLost += p => lost = p;
        score.Add(Worth(100));
        score.Bank();
        score.Add(Worth(100));
        score.Add(Worth(100));
        score.Crash();
        // The open combo was (100 + 100) × 2 = 400. The 100 banked earlier is all that stays in
        // Total.
        Assert.Equal(400, lost);
        Assert.Equal(100, score.Total);
    }

    [Fact]
    public void The_multiplier_stops_at_five()
    {
        var score = new ComboScore();
        for (int i = 0; i < 8; i++) score.Add(Worth(10));
        Assert.Equal(ComboScore.MaxMultiplier, score.Multiplier);
        // Eight tricks of 10 make 80 points, paid five times: 400, where an uncapped multiplier of
        // 8 would give 640.
        Assert.Equal(80 * 5, score.ComboPoints);
    }
}
