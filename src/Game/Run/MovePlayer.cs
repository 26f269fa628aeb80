using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// The run's player controller. One class, split by concern across files: this one holds the
/// data; set-up and lanes, meters, death and continue, and pause live beside it.
/// </summary>
public sealed partial class MovePlayer : Behaviour
{
    // Leaderboard settings; only the record upload and rank lookup read them.
    public string WebUrl = "";
    public string PrivateCode = "";
    public string PublicCode = "";

    // ------------------------------------------------------------ scene data
    /// <summary>Player body: lane, fall and resume triggers, and the bool "IsVel".</summary>
    public Animator? anim;
    /// <summary>Hit effect on the trigger "coll".</summary>
    public Animator? anim2;
    public Slider? Energy_Slider;
    /// <summary>Slider of the countdown panel.</summary>
    public Slider? Time_Slider;
    /// <summary>The countdown panel.</summary>
    public GameObject? TS;
    /// <summary>Player skins, indexed by "Skin".</summary>
    public List<Material> materials = new();
    /// <summary>Terrain looks, indexed by "Terrain".</summary>
    public List<Material> TerrainMaterial = new();
    public GameObject? PanelPause;
    /// <summary>Element 0, the spawner, is removed when the run ends.</summary>
    public List<GameObject> Spawner = new();
    /// <summary>Elements 0 and 1: the lane buttons, shown and hidden together.</summary>
    public List<GameObject> buttonMove = new();
    /// <summary>Hit indicator, shown for 0.2 s after an obstacle hit.</summary>
    public GameObject? LifeSegn;
    /// <summary>The terrain; its surface is replaced at set-up.</summary>
    public GameObject? Terreno;
    /// <summary>Plays the pickup sound.</summary>
    public AudioSource? audio;
    /// <summary>Elements 0 and 1 are active while sound is on.</summary>
    public List<GameObject> Sound = new();
    /// <summary>Active while sound is off.</summary>
    public GameObject? NoVolume;
    public GameObject? PanelContinue;
    /// <summary>Shows the decision countdown.</summary>
    public Slider? times;
    public string nameObstacle = "Obstacle";
    public string nameCoin = "Coin";
    public string nameEn25 = "En25";
    public string nameEn50 = "En50";
    public string nameEn100 = "En100";
    /// <summary>Points per second of game time.</summary>
    public float PointVel;
    /// <summary>Energy lost per second of game time.</summary>
    public float EnergVel;
    /// <summary>Current energy; 1.0 is full.</summary>
    public float Energy;
    /// <summary>Step by which each countdown falls per frame.</summary>
    public float vel;
    /// <summary>Decision countdown.</summary>
    public float Val;
    /// <summary>Continue countdown.</summary>
    public float Vil;
    /// <summary>Resume countdown.</summary>
    public float voll;
    /// <summary>Lives left: the scene value plus "lifevar".</summary>
    public int life;
    public bool isVel;
    public Label? TextScore;
    public Label? TextCoin;
    public Label? TextHealth;
    public GameObject? PanelDead;
    public Label? RecordText;
    public Label? LeaderBoard;
    public Label? InfoDead;
    public Label? ScoredText;
    public Label? ScoredCoins;
    public Label? TotalCoins;
    public Label? Tx_Continua;
    public Label? Prezzo;
    public string[] LeaderString = { "", "" };
    public string[] RecordString = { "", "" };
    public string[] InfoStringCrashed = { "", "" };
    public string[] InfoStringEnergy = { "", "" };
    public string[] InfoStringFall = { "", "" };
    public string[] NotLeaderString = { "", "" };
    public string[] Continua = { "", "" };

    // ------------------------------------------------------------ run state
    public int coin;
    public int Points;
    public int record;
    /// <summary>Current lane: 0 right, 1 centre, 2 left.</summary>
    public int colon;
    public bool IsCentre;
    public bool IsLeft;
    public bool IsRight;
    public bool HasNoEnergy;
    public float Score_;
    public string Username = "";
    public bool IsLive;
    public string _Info = "";
    public int Selection;
    public int TerSel;
    public string passcode = "";
    public string Resume = "";
    public bool IsPause;
    public bool isShowing;
    public int coinTotal;
    public bool SwipeRight;
    public bool SwipeLeft;
    public bool ControlWithTouch;
    public bool HasToReposition;
    public bool controlWithSwipe;
    public bool IsDoing1;
    public bool IsDoing;
    public bool HasToCount;
    public int lifevar;
    public int coinvar;
    public int language;
    public int TimesC;
    public int DefinePrice;
    /// <summary>Continuations paid for in this run: what the wallet it started with bought.</summary>
    public int ContinuesBought { get; private set; }
    public static MovePlayer? singleton;
    public string right = "";
    public string left = "";
    public string centre = "";
    public string centre2 = "";
    public string start = "";
    public bool vol;
    public string volstring = "";
    public bool HasIncremented;
    public bool isYes;
    public bool IsInDecision;
    public bool IsWaiting;
    public bool HasCrashed;
    public bool HasFalled;
    public bool IsDead;

    /// <summary>The run's record keeper, told when the run ends.</summary>
    internal Replay.RunRecorder? recorder;
    /// <summary>What stopped the run last: the cause its end reports.</summary>
    internal Replay.RunEnd EndCause = Replay.RunEnd.Other;

    public MovePlayer()
    {
        Val = 1.0f;
        Vil = 1.0f;
        voll = 1.0f;
        IsCentre = true;
        IsLive = true;
        isYes = true;
    }
}
