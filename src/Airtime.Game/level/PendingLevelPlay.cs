/*
 * Declares field-only behaviours for game state, objectives, checkpoints and resets, which the
 * level builder fills in while it sets up a level. They hold values and links between objects but
 * define no logic of their own. Objectives.Timeout has an empty body, so calling it changes
 * nothing.
 */
using Airtime.Engine;

// Stand-ins until the level-play branch lands (same names and members); removed on merge.
namespace Airtime.Game
{
    public partial class GameManage : Behaviour
    {
        public enum GameState { GamePlay = 0, ControlSelection = 1, GameComplete = 2, GameOver = 3, Pause = 4, DelayTime = 5 }
        public GameState gameState;
        public bool isCutScene = true;
        public bool isCar, isBus, isBike;
        public int LevelCompleteMoney;
        /// <summary>
        /// Receives the index within the vehicle class's own list, after any redirect.
        /// </summary>
        public int currentlevelIndex;
        public int nextLevelName;
    }

    public class Objectives : Behaviour
    {
        public enum Objective { FuelCheck = 0, Timeout = 1, Barriers = 2, Earning = 3, NoCrashes = 4 }
        public Objective objectiveState;
        public float[] timeLeft = System.Array.Empty<float>();
        public int leftTimeIndex;
        public bool isCompelet;
        public void Timeout() { }
    }

    public class CheckPoints : Behaviour
    {
        public GameManage? gameManage;
        public Objectives? objectives;
        public bool isFinalCheckPoint;
        public Transform? player;
        public GameObject? nextPoint;
        public bool active;
        /// <summary>
        /// The builder gives every checkpoint the same reset transform, so moving that one
        /// transform moves the pose for all of them.
        /// </summary>
        public Transform? lastCheckPoint;
        public Transform? ResetPoint;
        public bool isLoop;
    }

    public class ResetCar : Behaviour
    {
        public Transform? resetPoints2;
    }
}

namespace Airtime.Game
{
    public class Check : Behaviour
    {
        public bool done;
    }
}
