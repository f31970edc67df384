/*
 * Checks one rule of the current run per frame and ends the run through GameManage when that rule
 * is broken. Update picks the rule from objectiveState, and only while the game is in play and
 * isCompelet is false. The rules share the public counters: Crashes turns vehicle collisions into
 * Damage and DamageBarriers calls that lower them, and the active rule sees the result when it
 * next runs. isCheck and isFuelPoint are one-shot signals that a rule consumes and lowers. A
 * failing rule passes its GameOverReasons text to EndRun.
 */
using System.Collections;
using System.Globalization;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The rule of the run: fuel, stopwatch, barrier allowance, earnings or crash allowance. One rule
/// runs each frame while the level is being driven; a broken rule ends the run.
/// </summary>
public class Objectives : Behaviour
{
    public enum Objective { FuelCheck = 0, Timeout = 1, Barriers = 2, Earning = 3, NoCrashes = 4 }

    public Objective objectiveState;
    public GameManage? gameManage;
    public bool isCompelet;
    /// <summary>
    /// Cleared by Barriers, Earning, NoCrashes and Timeout once handled. Timer and UpdateTime do
    /// not read it, so a signal raised under those rules stays up until another rule consumes it.
    /// </summary>
    public bool isCheck;
    public bool isFuelPoint;

    public Image? imgfuelImage;
    /// <summary>
    /// Seconds to drain a full gauge: at 30, each second takes 1/30 of the fill. Must not be zero,
    /// as Timer divides by it.
    /// </summary>
    public float waitTimePerReduce = 30f;
    /// <summary>
    /// In percent of a full gauge: 25 adds 0.25 to the fill.
    /// </summary>
    public float filAmoutPerCheckPoint;

    public Label? txtTime;
    public float presentLevelTimer;
    /// <summary>
    /// Counts UpdateTime calls from 0 to 59, not milliseconds.
    /// </summary>
    public int countMilliSecond;
    public int mins, secs;
    public float[] timeLeft = Array.Empty<float>();
    public int leftTimeIndex;
    public float incPercheckpointTime;

    public Label? txtEarning;
    public int earningVal;
    public int incPercheckpointEarning;

    public Label? txtCrash;
    public int maxCrashes;
    public int decDamage;
    public string crashMsg = "";
    public Label? txtCrashMsg;
    public GameObject? crashCanvas;
    public bool once;

    public Label? txtBarrir;
    public int maxCrasheBarrir;
    public int decCrasheBarrir;
    public int incCrasheBarrir;
    public bool isWithCrashes;

    protected override void Start()
    {
        SetText(txtCrash, maxCrashes.ToString(CultureInfo.InvariantCulture));
        SetText(txtBarrir, maxCrasheBarrir.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (!gameManage.IsAlive() || gameManage!.gameState != GameManage.GameState.GamePlay || isCompelet) return;
        switch (objectiveState)
        {
            case Objective.FuelCheck: Timer(); break;
            case Objective.Timeout: UpdateTime(); break;
            case Objective.Barriers: Barriers(); break;
            case Objective.Earning: Earning(); break;
            case Objective.NoCrashes: NoCrashes(); break;
        }
    }

    public void Timer()
    {
        if (!imgfuelImage.IsAlive()) return;
        imgfuelImage!.FillAmount -= 1f / waitTimePerReduce * Time.DeltaTime;
        // Tested before the refill below, so a fuel point signalled in the same frame as an empty
        // gauge does not prevent the end of the run.
        if (imgfuelImage.FillAmount == 0f) EndRun(GameOverReasons.Fuel);
        if (isFuelPoint)
        {
            imgfuelImage.FillAmount += filAmoutPerCheckPoint / 100f;
            isFuelPoint = false;
        }
    }

    private void UpdateTime()
    {
        // Split before the timer advances, so a new second reaches the label one call late: with
        // the timer at 59 and the counter at 59, this call shows 0:59:00 and the next 1:00:01.
        mins = (int)(presentLevelTimer / 60f);
        secs = (int)(presentLevelTimer % 60f);
        countMilliSecond++;
        if (countMilliSecond >= 60)
        {
            countMilliSecond = 0;
            presentLevelTimer += 1f;
        }
        SetText(txtTime, string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", mins, secs, countMilliSecond));
    }

    public void Barriers()
    {
        // The allowance is judged before the checkpoint bonus is added, so a checkpoint cannot
        // rescue a count that is already at zero.
        if (maxCrasheBarrir <= 0) EndRun(GameOverReasons.Barriers);
        if (isCheck)
        {
            maxCrasheBarrir += incCrasheBarrir;
            SetText(txtBarrir, maxCrasheBarrir.ToString(CultureInfo.InvariantCulture));
            isCheck = false;
        }
    }

    public void Earning()
    {
        if (!isCheck) return;
        earningVal += incPercheckpointEarning;
        SetText(txtEarning, "$" + earningVal.ToString(CultureInfo.InvariantCulture));
        isCheck = false;
    }

    public void NoCrashes()
    {
        // The once latch keeps later frames from starting a second coroutine during the
        // three-second delay.
        if (maxCrashes <= 0 && !once)
        {
            SetText(txtCrashMsg, crashMsg);
            if (crashCanvas.IsAlive()) crashCanvas.SetActive(true);
            once = true;
            StartCoroutine(gameoverDelay());
        }
        // Checkpoints earn nothing under this rule; the signal is only lowered.
        if (isCheck) isCheck = false;
    }

    /// <summary>The countdown: not run by the per-frame dispatch; a scene that wants it calls it each frame.</summary>
    public void Timeout()
    {
        // stuntsGenerato sets leftTimeIndex to the chosen level's index, so timeLeft needs an
        // entry at that position; without one the countdown does nothing.
        if (leftTimeIndex < 0 || leftTimeIndex >= timeLeft.Length) return;
        timeLeft[leftTimeIndex] -= Time.DeltaTime;
        float value = timeLeft[leftTimeIndex];
        SetText(txtTime, "Time Left:  " + Math.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture));
        // Ends strictly below zero, while the label rounds: at 0.4 seconds it already reads 0 and
        // the run goes on.
        if (value < 0f) EndRun(GameOverReasons.Time);
        if (isCheck)
        {
            timeLeft[leftTimeIndex] += incPercheckpointTime;
            isCheck = false;
        }
    }

    public void Damage()
    {
        // Hits stop counting once the value is negative, not at zero: with 1 left and a cost of 1,
        // two hits give 0 then -1, and a third is ignored. Crashes calls this under every
        // objective, so the label moves even when NoCrashes is not the active rule.
        if (maxCrashes < 0) return;
        maxCrashes -= decDamage;
        SetText(txtCrash, maxCrashes.ToString(CultureInfo.InvariantCulture));
    }

    public void DamageBarriers()
    {
        maxCrasheBarrir -= decCrasheBarrir;
        SetText(txtBarrir, maxCrasheBarrir.ToString(CultureInfo.InvariantCulture));
    }

    public void chagneToTimeAttack() => objectiveState = Objective.Timeout;

    /// <summary>
    /// Selects the same stopwatch rule as chagneToTimeAttack; only the isWithCrashes flag tells the
    /// two modes apart.
    /// </summary>
    public void chagneToDontCrash()
    {
        isWithCrashes = true;
        objectiveState = Objective.Timeout;
    }

    private IEnumerator gameoverDelay()
    {
        yield return new WaitForSeconds(3f);
        if (crashCanvas.IsAlive()) crashCanvas.SetActive(false);
        EndRun(GameOverReasons.Crashes);
    }

    private void EndRun(string reason)
    {
        if (gameManage.IsAlive()) gameManage.GameOver(reason);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive()) label.Text = text;
    }
}

/// <summary>What the failure panel says ended the run, one line per rule.</summary>
public static class GameOverReasons
{
    public const string Fuel = "OUT OF FUEL";
    public const string Barriers = "TOO MANY BARRIER HITS";
    public const string Crashes = "TOO MANY CRASHES";
    public const string Time = "OUT OF TIME";
}

/// <summary>On the player's vehicle: reports hits on obstacles and barriers to the objectives.</summary>
public class Crashes : Behaviour
{
    public Objectives? objectives;
    /// <summary>
    /// Seconds of game time a vehicle must stay clear of what it hit before touching it again is a
    /// new hit: a scrape along a rail, which touches and lets go many times, is one impact.
    /// </summary>
    public float impactGap = 0.5f;

    /// <summary>
    /// One time shared by all barriers, unlike the per-object times for obstacles. Negative
    /// infinity makes the first touch count, since any time minus it exceeds the gap.
    /// </summary>
    [NotCloned] private float lastBarrierTouch = float.NegativeInfinity;
    [NotCloned] private Dictionary<GameObject, float>? lastObstacleTouch;

    protected override void Start() => objectives = FindObjectOfType<Objectives>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!objectives.IsAlive() || collision?.Collider is null) return;
        var other = collision.Collider.GameObject;
        string tag = other.Tag;
        float now = Time.TimeSinceStart;
        if (tag == "obsticals")
        {
            lastObstacleTouch ??= new();
            bool fresh = !lastObstacleTouch.TryGetValue(other, out float last) || now - last > impactGap;
            // Stored even when the touch is not counted, so the quiet period restarts with each
            // contact. With a gap of 0.5, touches at 0, 0.4 and 0.8 seconds are one hit, and one
            // at 1.4 is a second.
            lastObstacleTouch[other] = now;
            if (!fresh) return;
            objectives!.Damage();
            Log.Info("obsticals");
        }
        else if (tag == "Barriers" && objectives!.objectiveState == Objectives.Objective.Barriers)
        {
            bool fresh = now - lastBarrierTouch > impactGap;
            lastBarrierTouch = now;
            if (fresh) objectives.DamageBarriers();
        }
    }
}
