using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The main menu: routing on creation, the start panel and the panels over it, the exit
/// question, coin gifts, its labels and the settings panel. One component split by concern:
/// this file holds its data; .Navigation, .Labels, .Settings and .Sync hold the behaviour.
/// </summary>
public sealed partial class Ui : Behaviour
{
    // ---------------------------------------------------------------- navigation
    public GameObject? PanelStart;
    /// <summary>The next back press reloads the menu (set when the settings panel opens).</summary>
    public bool HasToReset;
    public GameObject? PanelShop, PanelNews, PanelInfo, PanelSettings, PanelWin;
    /// <summary>Triggers "TouchSomething" (a panel is opening) and "TouchBack" (it is closing).</summary>
    public Animator? anim;
    /// <summary>The news timeline; trigger "Back".</summary>
    public Animator? TimeLine;
    /// <summary>The exit question; triggers "WExit" and "NoExit".</summary>
    public Animator? Exit;
    public GameObject? PanelExit;
    /// <summary>The object carrying the shop screen.</summary>
    public GameObject? shopManager;
    /// <summary>The current language number; shop items and the news read it here.</summary>
    public int LanguageSel;
    public Button? Bt_shop, Bt_Lead, Bt_Info, Bt_News, Bt_Settings, Bt_Play;
    public bool IsHome = true;
    public bool IsExit;
    public bool IsAnimating;
    public bool IsShop;
    public int OldRecord;
    public string passcode = "";
    public string _Player = "";
    public bool HadToRefresh;

    /// <summary>The win panel's coin label ("25$").</summary>
    public Label? Tx_Coin;

    // ---------------------------------------------------------------- leaderboard settings
    public string WebUrl = "";
    public string PrivateCode = "";
    public string PublicCode = "";
    /// <summary>The kept runs: the sync proves a record with the run that reached it.</summary>
    public Replay.RunArchive? Runs;

    // ---------------------------------------------------------------- settings
    /// <summary>The menu's music: shown while the sound is on.</summary>
    public GameObject? Sound;
    /// <summary>0 Digital, 1 Pen.</summary>
    public int Theme;
    /// <summary>Carries the sound on/off toggle.</summary>
    public GameObject? toggle;
    public GameObject? BackGround, Bt_yes, Bt_No, Bg_Exit;
    /// <summary>One colour per theme (entry 0 Digital, entry 1 Pen) for each themed picture.</summary>
    public Color[] Img_Shop = new Color[2], Img_Lead = new Color[2], Img_Info = new Color[2], Img_News = new Color[2],
        Img_Settings = new Color[2], Img_Play = new Color[2], Img_BackGround = new Color[2], Img_yes = new Color[2],
        Img_No = new Color[2], Img_Exit = new Color[2];
    /// <summary>The sound is on.</summary>
    public bool vol;
    public Label? Touch, Swipe;
    public bool controlWithSwipe, controlWithTouch;
    public Label? Tx_GraphicsLevel, Tx_AALevel;
    public int Graph;
    public int AALevel;
    public Button? Bt_Pen, Bt_Digital;
    public Label? Tx_Volume;
    /// <summary>The settings panel's language buttons: the current language's stays highlighted.</summary>
    public Button? Bt_English, Bt_Italian;
}
