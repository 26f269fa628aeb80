using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The guide's scene: three steps, each a short clip with its text. The texts and the continue
/// button show only while a clip plays, so a step cannot be skipped before its clip has started.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public const string MenuScene = Ui.MenuScene;

    /// <summary>The display of each step, 0 to 2.</summary>
    public GameObject[] Player = Array.Empty<GameObject>();
    /// <summary>The text of each step, 0 to 2.</summary>
    public GameObject[] Testi = Array.Empty<GameObject>();
    public VideoPlayer? Player1, Player2, Player3;
    int LanguageSel;
    int Continua;
    // Pressed from the keyboard, the continue button takes the focus back when it shows again,
    // so a quick second Enter cannot land on the exit button while the next clip loads.
    bool refocus;
    public GameObject? Loading;
    public GameObject? TestiObject;
    public GameObject? _continua;
    public Label? tx_loading, tx_part1, tx_part2, tx_part3, tx_continua, tx_exit;
    public string[] loading = { "", "" }, continua = { "", "" }, exit = { "", "" }, part1 = { "", "" }, part2 = { "", "" }, part3 = { "", "" };

    /// <summary>The step shown, 0 to 2.</summary>
    public int Step => Continua;

    protected override void Awake() => LoadLanguage();

    void LoadLanguage()
    {
        LanguageSel = Settings.Of(Engine).Language;
        LabelPass.Show(LanguageSel, new LocalizedLabel[]
        {
            new(tx_loading, loading), new(tx_part1, part1), new(tx_part2, part2), new(tx_part3, part3), new(tx_continua, continua), new(tx_exit, exit),
        });
    }

    protected override void Update()
    {
        // Escape is the back key here as everywhere: it leaves the guide for the menu.
        if (Input.EscapeDown) Exit();
        bool playing = Playing(Player1) || Playing(Player2) || Playing(Player3);
        Loading?.SetActive(!playing);
        TestiObject?.SetActive(playing);
        _continua?.SetActive(playing);
        if (playing && refocus)
        {
            refocus = false;
            Engine.Ui.Navigation.FocusOn(_continua?.GetComponent<Button>());
        }
    }

    static bool Playing(VideoPlayer? v) => v != null && v.isActiveAndEnabled && v.isPlaying;

    public void Continue()
    {
        if (Continua > 1)
        {
            Exit();
            return;
        }
        Continua++;
        var button = _continua?.GetComponent<Button>();
        refocus = button != null && Engine.Ui.Navigation.Focused == button;
        foreach (var p in Player) p?.SetActive(false);
        foreach (var t in Testi) t?.SetActive(false);
        if (Continua < Player.Length) Player[Continua]?.SetActive(true);
        if (Continua < Testi.Length) Testi[Continua]?.SetActive(true);
    }

    public void Exit() => Engine.LoadScene(MenuScene);

    /// <summary>Puts the keyboard focus on the continue button as soon as it shows (a control pressed from the keyboard went away).</summary>
    public void FocusContinueWhenShown() => refocus = true;
}
