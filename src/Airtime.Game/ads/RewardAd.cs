using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The checkpoint-skip stock and its two buttons: spend a skip, or watch a video for more.</summary>
public class RewardAd : Behaviour
{
    public CheckPoints? checkpoints;
    public ResetCar? resetCar;
    public GameObject? skipMsgBox;
    public Label? txtSkips;
    public bool deleteAll;
    public int temp;
    /// <summary>The checkpoints' common parent: when the held checkpoint has been driven through,
    /// the skip moves on to the next one still ahead instead of doing nothing.</summary>
    public Transform? checkpointParent;

    protected override void Start()
    {
        if (deleteAll) PlayerPrefs.DeleteAll();
        if (!PlayerPrefs.HasKey(StoredKeys.SkipCheckpoint)) PlayerPrefs.SetInt(StoredKeys.SkipCheckpoint, 2);
        ShowCount(PlayerPrefs.GetInt(StoredKeys.SkipCheckpoint));
    }

    public void SkipCheckpoint()
    {
        temp = PlayerPrefs.GetInt(StoredKeys.SkipCheckpoint);
        if (temp < 1)
        {
            if (skipMsgBox.IsAlive()) skipMsgBox.SetActive(true);
            return;
        }
        if (checkpointParent.IsAlive() && (!checkpoints.IsAlive() || checkpoints!.GameObject.IsDestroyPending || checkpoints.IsCompleting)) checkpoints = NextAhead();
        // Nothing left to skip (the level is already finishing): no skip is spent.
        if (!checkpoints.IsAlive() || checkpoints!.IsCompleting) return;
        checkpoints!.SkipCheckPoint(ref checkpoints);
        if (resetCar.IsAlive()) resetCar.resetCarNow();
        temp--;
        PlayerPrefs.SetInt(StoredKeys.SkipCheckpoint, temp);
        ShowCount(temp);
    }

    public void ShowRewardAds()
    {
        PlayerPrefs.SetInt(StoredKeys.AdRewardVideo, 1);
        ShowCount(PlayerPrefs.GetInt(StoredKeys.SkipCheckpoint));
    }

    // The chain is passed in child order, so the first live, shown checkpoint is the one ahead.
    private CheckPoints? NextAhead()
    {
        if (!checkpointParent.IsAlive()) return null;
        for (int i = 0; i < checkpointParent!.ChildCount; i++)
        {
            var go = checkpointParent.GetChild(i).GameObject;
            if (go.IsDestroyPending || !go.ActiveSelf) continue;
            var cp = go.GetComponent<CheckPoints>();
            if (cp.IsAlive() && !cp.IsCompleting) return cp;
        }
        return null;
    }

    private void ShowCount(int count)
    {
        if (txtSkips.IsAlive()) txtSkips.Text = count.ToString();
    }
}
