using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>A gate throws confetti over the vehicle that drives through it: a copy of its hidden confetti, left to fall and cleared.</summary>
public class GateConfetti : Behaviour
{
    public GameObject? confetti;
    /// <summary>Metres above the gate's foot the confetti flies from.</summary>
    public float height = 7f;
    public float clearAfter = 3.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!confetti.IsAlive() || other is null) return;
        var body = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (body.Tag != "Player") return;
        var burst = Instantiate(confetti!, Transform.Position + Transform.Up * height, Transform.Rotation);
        burst.SetActive(true);
        Destroy(burst, clearAfter);
    }
}
