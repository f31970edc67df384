using System.Collections;
using System.Globalization;
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Owns the run of a level: its state and panels, pause through the time scale, payout, level
/// unlocking, the completion advert request and the scene loads; also spawns the player's vehicle
/// and turns the air-rotation and handbrake controls into commands for it.
/// </summary>
public partial class GameManage : Behaviour
{
    public enum GameState { GamePlay = 0, ControlSelection = 1, GameComplete = 2, GameOver = 3, Pause = 4, DelayTime = 5 }

    /// <summary>The payout is skipped when the stored cash plus this would pass <see cref="CashCeiling"/>.</summary>
    public const int PayoutGuard = 2500;
    public const int CashCeiling = 2100000000;

    public GameState gameState;
    public bool isCutScene = true;
    public bool isCar, isBus, isBike;

    public GameObject? uIGamePlay, uIControlSelection, uIGameComplete, uIGameCompleteBike, uIGameOver, uIPause, uIBgBlack, uILoadingPanel;

    public Label? gameTime;
    public Label? txtTimeGameOver, txtScoreGameOver;
    public Label? txtTimeMissionComplete, txtScoreMissionComplete;
    public Label? txtTimeMissionCompleteBike, txtScoreMissionCompleteBike;
    public Label? txtTimePause, txtScorePause;
    /// <summary>The failure panel's line that says which rule ended the run.</summary>
    public Label? txtReasonGameOver;
    public string gameOverReason = "";

    public AudioClip? buttonSound, missionCompleteSound;
    public AudioSource? audioSource;

    public int LevelCompleteMoney;
    public int currentlevelIndex;
    public int nextLevelName;
    public string? openLevels;
    public bool isReviewLevel;
    public GameObject? nitro;

    public float presentLevelTimer;
    public int countMilliSecond;
    public int mins, secs, millisecs;
    public string? levelTime;

    /// <summary>
    /// Advance <see cref="presentLevelTimer"/> by the scaled frame time and run <see cref="UpdateTime"/>
    /// on every <see cref="GameState.GamePlay"/> frame, so the pause and failure panels show the run's time.
    /// </summary>
    public bool driveLevelClock = true;

    [NotCloned] private bool leaving;
    /// <summary>The payout has run (paid or refused by the guard); the panel then shows the stored cash as it is.</summary>
    [NotCloned] private bool payoutSettled;

    [NotCloned] private int endedFrames;
    [NotCloned] private bool completionAdvertPending;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        World.ReportSections["level"] = LevelReport;
    }

    protected override void OnDestroy()
    {
        if (World.ReportSections.TryGetValue("level", out var section) && section == (Func<object?>)LevelReport) World.ReportSections.Remove("level");
    }

    /// <summary>The level's part of the run report: state, rule of the run, checkpoints left.</summary>
    private object? LevelReport()
    {
        if (IsDestroyed) return null;
        var objectives = FindObjectOfType<Objectives>(includeInactive: true);
        var points = FindObjectsOfType<CheckPoints>(includeInactive: true);
        // Live checkpoints sit under a shown parent; templates wait in hidden containers.
        int left = points.Count(p => !p.GameObject.IsDestroyPending && !p.isOver && p.Transform.Parent is { } parent && parent.GameObject.ActiveInHierarchy);
        return new Dictionary<string, object?>
        {
            ["gameState"] = gameState.ToString(),
            ["objective"] = objectives?.objectiveState.ToString(),
            ["checkpointsLeft"] = left,
            ["levelTime"] = levelTime ?? "",
        };
    }

    /// <summary>
    /// The run is over and everything it writes is stored: failed, or complete with its payout,
    /// unlock and advert request made (the request waits a real second).
    /// </summary>
    public bool RunSettled => gameState == GameState.GameOver || (gameState == GameState.GameComplete && !completionAdvertPending);

    protected override void LateUpdate()
    {
        // Automated runs end once the result is on screen; payout and unlock are written by then.
        if (!World.Application.QuitOnEnd) return;
        if (RunSettled)
        {
            if (++endedFrames >= 2) World.Application.Quit();
        }
        else endedFrames = 0;
    }

    protected override void Start()
    {
        instantiateVehicle();
    }

    protected override void Update()
    {
        if (isCutScene) return;
        switch (gameState)
        {
            case GameState.GamePlay:
                GamePlay();
                if (driveLevelClock) RunLevelClock();
                RotationStep();
                NitroStep();
                break;
            case GameState.ControlSelection: ControlSelection(); break;
            case GameState.GameComplete:
                if (isBike) GameCompleteBike(); else GameComplete();
                break;
            case GameState.GameOver: GameOver(); break;
            case GameState.Pause: Puase(); break;
            case GameState.DelayTime:
                if (isBike) GameCompleteBikeDelay(); else GameCompleteDelay();
                break;
        }
    }

    // ---- panel layouts (show, hide, or leave with null) ----------------------------------------

    private void Layout(bool? gamePlay, bool? bgBlack, bool? pause, bool? gameOver, bool? complete, bool? completeBike, bool? controlSelection)
    {
        Set(uIGamePlay, gamePlay);
        Set(uIBgBlack, bgBlack);
        Set(uIPause, pause);
        Set(uIGameOver, gameOver);
        Set(uIGameComplete, complete);
        Set(uIGameCompleteBike, completeBike);
        Set(uIControlSelection, controlSelection);

        static void Set(GameObject? panel, bool? show)
        {
            if (show is { } s && panel.IsAlive()) panel.SetActive(s);
        }
    }

    public void GamePlay() => Layout(true, false, false, false, false, null, false);
    public void ControlSelection() => Layout(false, true, false, false, false, null, true);

    public void GameComplete()
    {
        Layout(false, true, false, false, true, null, false);
        Time.TimeScale = 0.001f;
    }

    public void GameCompleteBike()
    {
        Layout(false, true, false, false, false, true, false);
        Time.TimeScale = 0.001f;
    }

    public void Puase() => Layout(null, true, true, false, false, null, false);
    public void GameCompleteDelay() => Layout(false, true, false, false, false, null, false);
    public void GameCompleteBikeDelay() => Layout(false, false, false, false, false, false, false);

    // ---- pause, failure, payout, completion ---------------------------------------------------

    public void callPause()
    {
        ReleaseNitro();
        PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
        PlayButton();
        gameState = GameState.Pause;
        RetCash(txtTimePause, txtScorePause);
        Time.TimeScale = 0.001f;
    }

    public void callGamePlay()
    {
        IgnoreHeldNitro();
        PlayButton();
        gameState = GameState.GamePlay;
        Time.TimeScale = 1f;
    }

    public void GameOver()
    {
        gameState = GameState.GameOver;
        Layout(false, true, false, true, false, null, false);
        RetCash(txtTimeGameOver, txtScoreGameOver);
        if (txtReasonGameOver.IsAlive()) txtReasonGameOver.Text = gameOverReason;
        Time.TimeScale = 0.001f;
    }

    /// <summary>Ends the run in failure and says why (see <see cref="GameOverReasons"/>).</summary>
    public void GameOver(string reason)
    {
        gameOverReason = reason;
        GameOver();
    }

    public void addCash()
    {
        payoutSettled = true;
        if (!PlayerPrefs.HasKey(StoredKeys.Cash)) PlayerPrefs.SetInt(StoredKeys.Cash, 0);
        if (audioSource.IsAlive()) audioSource.PlayOneShot(missionCompleteSound, 1f);
        // Long arithmetic: near the ceiling an int sum would wrap and slip past the guard.
        long cash = PlayerPrefs.GetInt(StoredKeys.Cash);
        if (cash + PayoutGuard > CashCeiling) return;
        PlayerPrefs.SetInt(StoredKeys.Cash, ClampToInt(cash + LevelCompleteMoney));
    }

    public void ArrivedDist()
    {
        if (nitro.IsAlive()) nitro.SetActive(false);
        if (!isBike && playerAudio.IsAlive()) playerAudio.SetActive(false);
        if (audioSource.IsAlive()) audioSource.Volume = 0.2f;

        // Free roam has no open-level counter: nothing to unlock, the level still completes.
        if (!string.IsNullOrEmpty(openLevels))
        {
            int n = PlayerPrefs.GetInt(openLevels);
            Log.Info($"{(long)n - 1} < {(long)currentlevelIndex + 1}");
            if ((long)n - 1 < (long)currentlevelIndex + 1) PlayerPrefs.SetInt(openLevels, ClampToInt((long)n + 1));
        }

        gameState = GameState.GameComplete;
        if (isBike) RetScore(txtTimeMissionCompleteBike, txtScoreMissionCompleteBike);
        else RetScore(txtTimeMissionComplete, txtScoreMissionComplete);
        if (isReviewLevel) NativeReviewRequest.RequestReview();
        StartCoroutine(ComplateAds());
    }

    public void RetCash(Label? time, Label? score)
    {
        if (time.IsAlive()) time.Text = levelTime ?? "";
        if (score.IsAlive()) score.Text = "$" + PlayerPrefs.GetInt(StoredKeys.Cash).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fills the complete panel: the level time and the balance with this level's reward in it, as
    /// cash is shown everywhere ("$" and the number). The completion sequence pays out first, so the
    /// stored cash already holds the reward (or the guard refused it); adding the reward again would
    /// show the player money they do not have.
    /// </summary>
    public void RetScore(Label? time, Label? score)
    {
        if (time.IsAlive()) time.Text = gameTime.IsAlive() ? gameTime.Text : "";
        long balance = PlayerPrefs.GetInt(StoredKeys.Cash) + (payoutSettled ? 0L : LevelCompleteMoney);
        if (score.IsAlive()) score.Text = "$" + balance.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator ComplateAds()
    {
        completionAdvertPending = true;
        yield return new WaitForSecondsRealtime(1f);
        PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
        completionAdvertPending = false;
    }

    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    // ---- level time -------------------------------------------------------------------------

    /// <summary>Formats <see cref="presentLevelTimer"/> and a frame counter as "ss:ff" (seconds, then 60 − counter).</summary>
    internal void UpdateTime()
    {
        if (gameState != GameState.GamePlay) return;
        mins = (int)(presentLevelTimer / 60f);
        secs = (int)(presentLevelTimer % 60f);
        millisecs = secs;
        countMilliSecond = countMilliSecond + 1 >= 60 ? 0 : countMilliSecond + 1;
        string text = string.Format(CultureInfo.InvariantCulture, "{1:00}:{2:00}", mins, secs, 60 - countMilliSecond);
        levelTime = text;
        if (gameTime.IsAlive()) gameTime.Text = text;
    }

    /// <summary>
    /// The run's clock: time spent driving, in scaled seconds. <see cref="UpdateTime"/> keeps its
    /// fields current; the label then shows the run time as minutes and seconds, which is what a
    /// player reads on the pause and failure panels.
    /// </summary>
    private void RunLevelClock()
    {
        presentLevelTimer += Time.DeltaTime;
        UpdateTime();
        levelTime = FormatRunTime(presentLevelTimer);
        if (gameTime.IsAlive()) gameTime.Text = levelTime;
    }

    public static string FormatRunTime(float seconds)
    {
        int total = (int)MathF.Max(0f, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", total / 60, total % 60);
    }

    // ---- leaving the level ---------------------------------------------------------------------

    public void NextLevel()
    {
        if (leaving) return;
        PlayButton();
        PlayerPrefs.SetInt(StoredKeys.LevelIndex, nextLevelName + 1);
        ShowLoading();
        int current = World.Scenes.ActiveScene?.BuildIndex ?? 0;
        StartCoroutine(LoadYourAsyncScene(current + 1));
        Log.Info("next levele target " + nextLevelName.ToString(CultureInfo.InvariantCulture));
    }

    public void Restart()
    {
        if (leaving) return;
        PlayButton();
        ShowLoading();
        StartCoroutine(LoadYourAsyncScene(World.Scenes.ActiveScene?.BuildIndex ?? 0));
    }

    public void GoToMainMenu()
    {
        if (leaving) return;
        PlayButton();
        ShowLoading();
        StartCoroutine(LoadYourAsyncScene(0));
    }

    private void ShowLoading()
    {
        if (uILoadingPanel.IsAlive()) uILoadingPanel.SetActive(true);
    }

    private IEnumerator LoadYourAsyncScene(int index)
    {
        var scenes = World.Scenes;
        if (index < 0 || index >= scenes.BuildList.Count)
        {
            // A missing scene (e.g. "next level" after the last one) must not strand the player.
            Log.Warning($"no scene at build index {index} (the build list has {scenes.BuildList.Count}); going to the main menu");
            index = 0;
            if (scenes.BuildList.Count == 0) yield break;
        }
        leaving = true;
        var op = scenes.LoadSceneAsync(index, LoadSceneMode.Single);
        while (!op.IsDone) yield return null;
    }

    private IEnumerator LoadYourAsyncScene(string index)
    {
        if (World.Scenes.BuildList.IndexOf(index) < 0)
        {
            Log.Warning($"no scene named '{index}' in the build list");
            yield break;
        }
        leaving = true;
        var op = World.Scenes.LoadSceneAsync(index, LoadSceneMode.Single);
        while (!op.IsDone) yield return null;
    }

    /// <summary>True once a scene load has been started from this level.</summary>
    public bool IsLeaving => leaving;

    public void PlayButton()
    {
        if (audioSource.IsAlive()) audioSource.PlayOneShot(buttonSound, 1f);
    }

    public void hideExtra()
    {
        foreach (var e in extra) if (e.IsAlive()) e.SetActive(false);
    }

    public void ShowExtra()
    {
        foreach (var e in extra) if (e.IsAlive()) e.SetActive(true);
    }
}
