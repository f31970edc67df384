using System.Collections;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// A trigger volume on the route. Driving in tells the objectives, plays its sounds, shows a short
/// message, moves the reset pose here and removes the checkpoint; the one entered while it is the
/// last child of its parent completes the level.
/// </summary>
public class CheckPoints : Behaviour
{
    public GameManage? gameManage;
    public bool isFinalCheckPoint;
    public bool isThirdPoint;
    public Objectives? objectives;
    public Transform? player;
    public GameObject? nextPoint;
    public bool isArrived;
    public float waitTime = 30f;
    public bool isOver;
    public bool active;
    public AudioClip? checkSound;
    public AudioSource? audioSource;
    public AudioClip? checkPointSound;
    public Transform? lastCheckPoint;
    public Transform? firstCar;
    public Label? txtMsg;
    public GameObject? showingMsg;
    public GameObject? ring;
    public Transform? ResetPoint;
    public ResetCar? resetCar;
    public Animator? animatorMsg;
    public bool isLoop;

    /// <summary>The completion sequence has started: the gate is done, crossing it again changes nothing.</summary>
    [NotCloned] private bool completing;

    /// <summary>True once this gate has finished the level and its completion sequence runs.</summary>
    public bool IsCompleting => completing;

    /// <summary>Checkpoints left: the children of the common parent, this one included.</summary>
    private int Remaining => Transform.Parent?.ChildCount ?? 1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || other.GameObject.Tag != "Player" || completing) return;
        if (isFinalCheckPoint)
        {
            if (Remaining > 1)
            {
                Log.Info("fire get all checkpoints");
                return;
            }
            firstCar = other.Transform.Root;
            Complete(withSound: false);
            return;
        }
        if (isThirdPoint)
        {
            isArrived = true;
            return;
        }

        Feed();
        if (Remaining <= 1)
        {
            // The last one stays until the completion sequence removes it.
            firstCar = other.Transform.Root;
            Complete(withSound: true);
        }
        else
        {
            Pass("checkPoint");
            Destroy(GameObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isFinalCheckPoint && other is not null && other.GameObject.Tag == "Player") isArrived = false;
    }

    public void playSound(AudioClip? _audioClip) => PlayOnce(_audioClip);

    private void PlayOnce(AudioClip? clip)
    {
        if (audioSource.IsAlive()) audioSource.PlayOneShot(clip, 1f);
    }

    public IEnumerator complete()
    {
        if (gameManage.IsAlive()) gameManage.gameState = GameManage.GameState.DelayTime;
        yield return new WaitForSeconds(4f);
        if (gameManage.IsAlive())
        {
            gameManage!.addCash();
            gameManage.ArrivedDist();
        }
        isOver = true;
        Destroy(GameObject);
    }

    /// <summary>Passes this checkpoint without driving through it; <paramref name="ch"/> moves on to the successor.</summary>
    public void SkipCheckPoint(ref CheckPoints? ch)
    {
        if (completing) return;
        if (isFinalCheckPoint)
        {
            if (Remaining > 1)
            {
                Log.Info("fire get all checkpoints");
                return;
            }
            Complete(withSound: false);
            MoveResetPose();
            return;
        }
        if (isThirdPoint)
        {
            isArrived = true;
            return;
        }

        Feed();
        // Outside a loop chain there is no successor: the caller's reference is cleared and the
        // skip still does everything else.
        ch = nextPoint.IsAlive() ? nextPoint.GetComponent<CheckPoints>() : null;
        if (Remaining > 1)
        {
            Pass("Chekcpoint");
            if (resetCar.IsAlive()) resetCar.resetCarNow();
            Destroy(GameObject);
        }
        else
        {
            Complete(withSound: true);
            MoveResetPose();
            foreach (var c in GameObject.GetComponents<Collider>()) c.Enabled = false;
            if (resetCar.IsAlive()) resetCar.resetCarNow();
        }
    }

    /// <summary>What every pass of an ordinary checkpoint tells the objectives and the chain, with its sound.</summary>
    private void Feed()
    {
        if (objectives.IsAlive())
        {
            objectives!.isCheck = true;
            objectives.isFuelPoint = true;
        }
        if (isLoop) Show(nextPoint, true);
        PlayOnce(checkSound);
    }

    /// <summary>A pass that leaves others to go: the reset pose moves here and the message pops.</summary>
    private void Pass(string message)
    {
        MoveResetPose();
        playSound(checkPointSound);
        Message(message);
    }

    /// <summary>The level is done: "Finished", the ring goes, the objectives stop, and the completion sequence starts (once).</summary>
    private void Complete(bool withSound)
    {
        completing = true;
        Show(showingMsg, true);
        if (withSound) playSound(checkPointSound);
        Message("Finished");
        StartCoroutine(complete());
        Show(ring, false);
        if (objectives.IsAlive()) objectives.isCompelet = true;
    }

    private void MoveResetPose()
    {
        if (!resetCar.IsAlive() || !resetCar!.resetPoints2.IsAlive() || !ResetPoint.IsAlive()) return;
        resetCar.resetPoints2!.Position = ResetPoint!.Position;
        resetCar.resetPoints2.Rotation = ResetPoint.Rotation;
    }

    private void Message(string text)
    {
        if (txtMsg.IsAlive()) txtMsg.Text = text;
        if (animatorMsg.IsAlive()) animatorMsg.SetTrigger("play");
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}

/// <summary>Rebuilds the list of checkpoints among its children when asked (one-shot flag).</summary>
public class UpdateCheckPoints : Behaviour
{
    public List<CheckPoints?> checkPoints = new();
    public bool update;
    public Transform? target;

    protected override void Update()
    {
        if (!update) return;
        var list = new List<CheckPoints?>();
        foreach (var child in Transform.Children) list.Add(child.GameObject.GetComponent<CheckPoints>());
        checkPoints = list;
        update = false;
    }
}
