/*
 * Holds three independent scene behaviours that share no state. One copies stunt templates onto
 * slots when callGenerateStunts is called with a group index. Another polls two flags each frame
 * and switches the first child under each child of a container. The last hooks an event into the
 * intro clip in Start, and when that event fires EndCutscene picks the cameras and panels for the
 * vehicle type and turns the cutscene off.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>Places one configured group of stunt pieces on request (bound to a control or an event).</summary>
public class initializePosAndPartners : Behaviour
{
    public bool isNewPosition;
    public Transform? newPosition;
    public int groupIndex;
    public List<Groups> groups = new();

    /// <summary>
    /// The two lists are paired by index: stunts[k] is the template for the slot positions[k], so
    /// reordering one list alone moves pieces to other slots.
    /// </summary>
    [Serializable]
    public class Groups
    {
        public List<Transform> stunts = new();
        public List<Transform> positions = new();

        /// <summary>Spawns each piece with a static mesh collider and seats it on its slot.</summary>
        public void doEverything()
        {
            // Stops at the end of the shorter list: three stunts with two positions place two
            // pieces. Each call makes new copies and leaves earlier ones where they are.
            for (int k = 0; k < stunts.Count && k < positions.Count; k++)
            {
                var copy = Instantiate(stunts[k]);
                copy.GameObject.AddComponent(new MeshCollider { Mesh = copy.GameObject.GetComponent<MeshFilter>()?.Mesh });
                copy.SetParent(positions[k], true);
                // Zeroed only after SetParent, because local values are relative to the parent:
                // set here they put the piece exactly on its slot.
                copy.LocalPosition = Vector3.Zero;
                copy.LocalRotation = Quaternion.Identity;
                if (copy.GameObject.GetComponent<MeshCollider>() is { } first) first.Convex = false;
            }
        }
    }

    public void callGenerateStunts(int index)
    {
        // An index outside the list does nothing, so a control bound to a missing group is
        // harmless.
        if (index >= 0 && index < groups.Count) groups[index].doEverything();
    }
}

/// <summary>Shows or hides the first child of every child of a container, on one-shot flags polled every frame.</summary>
public class showGroup : Behaviour
{
    public bool show;
    public bool hide;
    public GameObject? objcts;

    protected override void Update()
    {
        if (show)
        {
            SetFirstChildren(true);
            // Cleared after use, so one request gives one pass. With both flags set in a frame,
            // show runs first and hide second, which leaves the objects hidden.
            show = false;
        }
        if (hide)
        {
            SetFirstChildren(false);
            hide = false;
        }
    }

    private void SetFirstChildren(bool visible)
    {
        if (objcts is null) return;
        foreach (var child in objcts.Transform.Children.ToArray())
            if (child.ChildCount > 0) child.GetChild(0).GameObject.SetActive(visible);
    }
}

/// <summary>Switches from the intro cutscene to the driving cameras and control panels.</summary>
public class cutSceneController : Behaviour
{
    public enum TypeCutscene { Car = 0, Bus = 1, Bike = 2 }

    public TypeCutscene typeCutscene;
    public GameObject? CutScenes;
    public Animator? animator;
    public AnimationClip? clip;
    public AnimationEvent? evt;
    public int index;
    public GameObject? VHCMainCamera;
    public GameObject? VHCCanvas;
    public GameObject? bikeCanvas;
    public BikeCamera? bikeCamera;

    protected override void Start()
    {
        evt = new AnimationEvent { functionName = "EndCutscene", time = 0.05f, intParameter = index };
        // Without an animator, a controller or a clip this stays null and no event is added, so no
        // clip calls EndCutscene.
        clip = animator?.runtimeAnimatorController?.Clips.FirstOrDefault();
        clip?.AddEvent(evt);
    }

    /// <summary>Called by the clip's "EndCutscene" event.</summary>
    public void EndCutscene()
    {
        switch (typeCutscene)
        {
            case TypeCutscene.Bike:
                VHCMainCamera?.SetActive(true);
                VHCCanvas?.SetActive(false);
                bikeCanvas?.SetActive(true);
                bikeCamera?.GameObject.SetActive(true);
                break;
            case TypeCutscene.Bus:
                VHCMainCamera?.SetActive(true);
                VHCCanvas?.SetActive(true);
                bikeCanvas?.SetActive(false);
                bikeCamera?.GameObject.SetActive(false);
                break;
            // Cars land here, and the bike canvas and bike camera keep whatever state the scene
            // gave them.
            default:
                VHCMainCamera?.SetActive(true);
                VHCCanvas?.SetActive(true);
                break;
        }
        animator?.SetBool("Start", true);
        CutScenes?.SetActive(false);
    }
}
