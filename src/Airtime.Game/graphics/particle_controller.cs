using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// A fireworks show as scenery: each volley sends one rocket per target from the launch point, each to its
/// target shifted by a random whole number of metres per axis; a rocket that has climbed to its target's
/// height bursts there with the volley's burst template. Four seconds after the last rocket has burst the
/// sky is cleared and the next volley goes up, with fresh targets and the next burst template.
/// </summary>
public class particle_controller : Behaviour
{
    public List<Transform> targets = new();
    public Transform? startpos;
    public GameObject? preftracer;
    public List<GameObject> PrefOfExpl = new();
    public float speed = 0.1f;
    public int rangeOfRandom;
    public float timeLerped;
    public float timeToLerp = 2f;
    public Vector3 startingPosition;
    public Vector3[] arrayOfTarget = Array.Empty<Vector3>();
    public GameObject?[] arrayOfTracers = Array.Empty<GameObject?>();
    public GameObject?[] arrayOfExplos = Array.Empty<GameObject?>();
    public byte[] played = Array.Empty<byte>();
    public int amount;
    public float timer;
    public int currentexp;

    /// <summary>Seconds the bursts of a volley stay before the sky is cleared.</summary>
    public const float VolleyRest = 4f;

    protected override void Start()
    {
        amount = targets.Count;
        played = new byte[amount];
        arrayOfExplos = new GameObject?[amount];
        arrayOfTracers = new GameObject?[amount];
        arrayOfTarget = new Vector3[amount];
        if (Missing() is { } missing)
        {
            Log.Warning($"fireworks '{GameObject.Name}' have {missing}; no show");
            Enabled = false;
            return;
        }
        startingPosition = startpos!.Position;
        GenerTargets();
    }

    /// <summary>What the scene did not give the show, or null when it has all it needs.</summary>
    private string? Missing()
    {
        if (amount == 0 || targets.Any(t => !t.IsAlive())) return "no targets";
        if (!startpos.IsAlive()) return "no launch point";
        if (!preftracer.IsAlive() || preftracer!.GetComponentInChildren<ParticleSystem>(includeInactive: true) is null) return "no rocket with a particle system";
        if (PrefOfExpl.Count == 0 || PrefOfExpl.Any(p => !p.IsAlive())) return "no burst";
        return null;
    }

    /// <summary>This volley's targets: each target's position moved by whole metres in -range..range-1 on x, y and z.</summary>
    public void GenerTargets()
    {
        for (int i = 0; i < amount; i++)
        {
            int ox = Rng.Range(-rangeOfRandom, rangeOfRandom);
            int oy = Rng.Range(-rangeOfRandom, rangeOfRandom);
            int oz = Rng.Range(-rangeOfRandom, rangeOfRandom);
            arrayOfTarget[i] = targets[i].Position + new Vector3(ox, oy, oz);
        }
    }

    protected override void Update()
    {
        if (!arrayOfTracers[0].IsAlive())
        {
            for (int i = 0; i < amount; i++)
            {
                arrayOfTracers[i] = Instantiate(preftracer!, startpos!.Position, startpos.Rotation);
                played[i] = 1;
            }
        }

        for (int i = 0; i < amount; i++)
        {
            var tracer = arrayOfTracers[i];
            if (!tracer.IsAlive()) continue;
            var target = arrayOfTarget[i];
            var at = tracer!.Transform.Position;
            if (at.Y < target.Y)
            {
                // Every climbing rocket adds to the one shared progress, so they all fly at the same fraction.
                if (target != at) tracer.Transform.LookAt(target);
                timeLerped += Time.DeltaTime * speed;
                tracer.Transform.Position = Vector3.Lerp(startingPosition, target, Mathf.Clamp01(timeLerped / timeToLerp));
            }
            else
            {
                tracer.GetComponentInChildren<ParticleSystem>()?.Stop();
                if (played[i] == 1)
                {
                    arrayOfExplos[i] = Instantiate(PrefOfExpl[currentexp], target, targets[0].Rotation);
                    played[i] = 0;
                }
            }
        }

        if (played[amount - 1] == 0)
        {
            timer += Time.DeltaTime;
            if (timer >= VolleyRest)
            {
                startingPosition = startpos!.Position;
                for (int i = 0; i < amount; i++)
                {
                    played[i] = 1;
                    Destroy(arrayOfExplos[i]);
                    Destroy(arrayOfTracers[i]);
                }
                timeLerped = 0f;
                timeToLerp = 2f;
                timer = 0f;
                GenerTargets();
                currentexp++;
                if (currentexp >= PrefOfExpl.Count) currentexp = 0;
            }
        }
    }
}
