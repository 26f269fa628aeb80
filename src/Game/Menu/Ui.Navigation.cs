/*
 * Moves the main menu between its panels and to other scenes. Awake requests the language or
 * account scene, or starts the record sync, and then applies the stored settings. The panel
 * buttons go through OpenPanel to WaitAct, which swaps the panels after a pause, and ButtonBack
 * undoes that according to where the player is. Both directions share IsHome, IsExit, IsShop,
 * HasToReset and IsAnimating. Coroutines such as WaitAct raise the last while they wait, and
 * opening or going back does nothing meanwhile.
 */
using System.Collections;
using System.Globalization;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

public sealed partial class Ui
{
    public const string MenuScene = "Game", LanguageScene = "Cf_Language";
    public const int MenuIndex = 1, LeaderboardIndex = 2, AccountIndex = 3;

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        Settings.Changed += OnSettingChanged;
        if (!Settings.HadLanguage) Engine.LoadScene(LanguageScene);
        else if (Prefs.GetString(PrefKeys.PlayerRegistred).Length == 0 || Prefs.GetString(Trilane.Game.Online.StoredCredential.EndedKey).Length > 0)
        {
            // No account, or one whose session the board ended (the account screen then asks for a log-in).
            // A player who chose to play without an account for now is not sent back at every menu.
            if (!Engine.Session.ContainsKey(Trilane.Game.Online.Register.AccountLaterKey)) Engine.LoadScene(AccountIndex);
        }
        else
        {
            // Set before the coroutine starts, since DownloadScore ends at once on an empty name.
            _Player = Prefs.GetString(PrefKeys.PlayerRegistred);
            StartCoroutine(nameof(DownloadScore));
        }
        // The settings pass runs whatever the route: a requested scene waits for the end of this step.
        LoadSettings();
        CheckGraphics();
        CheckAA();
        LoadTheme();
        LoadVolume();
        Language();
        // ButtonBack reloads the menu when this is true, so it is cleared after the passes above
        // and the menu starts with no reload pending.
        HadToRefresh = false;
        passcode = Prefs.GetString(PrefKeys.Password);
    }

    /// <summary>
    /// Pairs with the subscription in Awake; without it the settings would keep a handler on a
    /// destroyed menu.
    /// </summary>
    protected override void OnDestroy() => Settings.Changed -= OnSettingChanged;

    protected override void Start()
    {
        PanelStart?.SetActive(true);
        PanelSettings?.SetActive(false);
        PanelInfo?.SetActive(false);
        PanelNews?.SetActive(false);
        PanelShop?.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.EscapeDown) ButtonBack();
    }

    // ---------------------------------------------------------------- opening

    public void ButtonShop()
    {
        if (IsAnimating) return;
        shopManager?.GetComponent<ShopManager>()?.pressAbilities();
        OpenPanel(PanelShop);
    }

    public void ButtonSettings() => Open(PanelSettings);
    public void ButtonInfo() => Open(PanelInfo);
    public void ButtonNews() => Open(PanelNews);

    void Open(GameObject? panel)
    {
        if (IsAnimating) return;
        OpenPanel(panel);
    }

    /// <summary>
    /// Has no IsAnimating check of its own: callers test it first, or two runs of WaitAct could
    /// overlap.
    /// </summary>
    void OpenPanel(GameObject? panel)
    {
        anim?.SetTrigger("TouchSomething");
        StartCoroutine(nameof(WaitAct), panel);
    }

    IEnumerator WaitAct(GameObject? panel)
    {
        IsAnimating = true;
        IsHome = false;
        yield return new WaitForSeconds(0.7f);
        // One panel at a time: the one this replaces (info, news or the gift, over the start panel) goes.
        HideOtherPanels(panel);
        panel?.SetActive(true);
        IsAnimating = false;
        // Settings and shop take the start panel's place, while info, news and the gift lie over
        // it. The null test keeps an unset panel from matching an unset PanelSettings.
        if (panel != null && panel == PanelSettings)
        {
            PanelStart?.SetActive(false);
            // ButtonBack does not show the start panel again after settings; this flag makes it
            // reload the scene, where Start activates it.
            HasToReset = true;
            RefreshSettings();
        }
        else if (panel != null && panel == PanelShop)
        {
            IsShop = true;
            PanelStart?.SetActive(false);
        }
    }

    void HideOtherPanels(GameObject? shown)
    {
        foreach (var other in new[] { PanelSettings, PanelInfo, PanelNews, PanelShop, PanelWin })
        {
            if (other == null || other == shown || !other.activeSelf) continue;
            other.SetActive(false);
            if (other == PanelNews) TimeLine?.SetTrigger("Back");
        }
    }

    public void ButtonLeaderBoard()
    {
        if (IsAnimating) return;
        anim?.SetTrigger("TouchSomething");
        StartCoroutine(nameof(LeaderW));
    }

    IEnumerator LeaderW()
    {
        yield return new WaitForSeconds(0.7f);
        // Until that screen exists the request fails (and is logged): bring the start panel back.
        if (!Engine.LoadScene(LeaderboardIndex)) anim?.SetTrigger("TouchBack");
    }

    // ---------------------------------------------------------------- back

    public void ButtonBack()
    {
        if (IsAnimating) return;
        if (IsShop)
        {
            StartCoroutine(nameof(FinishedShop));
            return;
        }
        // The request takes effect only at the end of the step, so the closing code below still
        // runs.
        if (HasToReset) Engine.LoadScene(MenuScene);
        PanelSettings?.SetActive(false);
        PanelInfo?.SetActive(false);
        PanelNews?.SetActive(false);
        PanelShop?.SetActive(false);
        PanelWin?.SetActive(false);
        TimeLine?.SetTrigger("Back");
        // At home a back press asks about leaving: IsHome goes false and IsExit true. The next
        // press finds that pair and takes the last branch, which closes the question. With both
        // false a panel is open, and the middle branch closes it.
        if (IsHome)
        {
            if (IsExit) return;
            StartCoroutine(nameof(IsExitAnim));
            PanelExit?.SetActive(true);
            Exit?.SetTrigger("WExit");
            IsHome = false;
            IsExit = true;
            SetSideButtons(false);
        }
        else if (!IsExit)
        {
            if (HadToRefresh) Engine.LoadScene(MenuScene);
            StartCoroutine(nameof(SimpleBack));
            anim?.SetTrigger("TouchBack");
            PanelExit?.SetActive(false);
        }
        else
        {
            StartCoroutine(nameof(NoExit));
            Exit?.SetTrigger("NoExit");
        }
    }

    /// <summary>
    /// Bt_Play is not in the list, so it keeps its state while the exit question is up.
    /// </summary>
    void SetSideButtons(bool on)
    {
        foreach (var b in new[] { Bt_Info, Bt_Lead, Bt_News, Bt_Settings, Bt_shop })
            if (b != null) b.interactable = on;
    }

    IEnumerator FinishedShop()
    {
        PanelStart?.SetActive(true);
        yield return new WaitForSeconds(0.3f);
        // Cleared before the call, or ButtonBack would start this coroutine again instead of
        // closing the shop.
        IsShop = false;
        ButtonBack();
    }

    /// <summary>
    /// Back presses are ignored for 0.5 s, so a quick second press cannot dismiss the question as
    /// it appears.
    /// </summary>
    IEnumerator IsExitAnim()
    {
        IsAnimating = true;
        yield return new WaitForSeconds(0.5f);
        IsAnimating = false;
    }

    IEnumerator SimpleBack()
    {
        IsAnimating = true;
        yield return new WaitForSeconds(0.5f);
        IsHome = true;
        IsAnimating = false;
    }

    IEnumerator NoExit()
    {
        IsAnimating = true;
        yield return new WaitForSeconds(1.25f);
        // The panel stays active for 1.25 s after the NoExit trigger; hiding it sooner would cut
        // the animation off.
        PanelExit?.SetActive(false);
        IsHome = true;
        IsExit = false;
        IsAnimating = false;
        SetSideButtons(true);
    }

    // ---------------------------------------------------------------- gifts

    /// <summary>Shows the gift panel: a greeting with the player's name and the amount.</summary>
    public void WinPanel(int Coinsss)
    {
        // This only shows the amount and leaves the wallet alone. The texts are set at once,
        // before WaitAct activates the panel 0.7 s later.
        if (IsAnimating) return;
        anim?.SetTrigger("TouchSomething");
        StartCoroutine(nameof(WaitAct), PanelWin);
        if (Tx_Description != null) Tx_Description.text = "Hey " + _Player + " " + Pick(Description);
        if (Tx_Coin != null) Tx_Coin.text = Coinsss.ToString(CultureInfo.InvariantCulture) + "$";
    }

    /// <summary>Credits a gift to the stored wallet (always written, 0 included).</summary>
    public void AddCoin(int CoinToAd) => Wallet.Of(Engine).Add(CoinToAd);

    // ---------------------------------------------------------------- scenes

    public void ButtonStart() => PanelStart?.SetActive(false);
    public void StartGame(string Level) => Engine.LoadScene(Level);
    public void ButtonRestart() => Engine.LoadScene(MenuIndex);
    public void ChangeUsername() => Engine.LoadScene(AccountIndex);
    public void ExitBut() => Engine.Quit();
}
