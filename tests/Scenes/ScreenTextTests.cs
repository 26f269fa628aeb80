using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Scenes;

/// <summary>
/// What a player reads on the other screens, in English and in Italian, written here and compared
/// with the labels of the shipped scene once it is loaded: the start screen, the language choice,
/// the guide, the leaderboard, a run (its HUD and its panels), free flight, the account screen and the maintenance console.
/// </summary>
[Collection("Scenes")]
public sealed class ScreenTextTests
{
    static readonly Dictionary<string, (string Label, string English, string Italian)[]> Screens = new()
    {
        ["Start"] = new[]
        {
            ("StartTitle", "TRILANE", "TRILANE"),
            ("StartTagline", "Three lanes. One runner. No brakes.", "Tre corsie. Un corridore. Niente freni."),
            ("CheckingText", "Checking for updates…", "Controllo degli aggiornamenti…"),
            ("UpdateTitle", "Update available", "Aggiornamento disponibile"),
            ("Bt_Download_Text", "Download", "Scarica"),
            ("Bt_Skip_Text", "Skip", "Salta"),
        },
        ["Cf_Language"] = new[]
        {
            ("Tx_SelectLanguage", "Choose your language", "Scegli la tua lingua"),
            ("Tx_English", "English", "Inglese"),
            ("Tx_Italian", "Italian", "Italiano"),
            ("Tx_Continue", "Continue", "Continua"),
        },
        ["Tutorial"] = new[]
        {
            ("Tx_GuideTitle", "Guide", "Guida"),
            ("tx_exit", "Exit", "Esci"),
            ("Tx_IntroTitle", "Guide", "Guida"),
            ("Tx_Intro", "Three short clips show you how to play: changing lanes, coins and energy, and what to avoid.",
                "Tre brevi clip ti mostrano come si gioca: cambiare corsia, monete ed energia, e cosa evitare."),
            ("Bt_StartTutorial_Text", "Start", "Inizia"),
            ("tx_loading", "Loading the clip…", "Caricamento della clip…"),
            ("Badge1", "1 / 3", "1 / 3"),
            ("Tx_StepTitle1", "Change lanes", "Cambia corsia"),
            ("tx_part1",
                "Your runner stands on one of three lanes. Press A or D, the arrow keys, or click the lane buttons in the bottom corners to move one lane left or right. Careful at the edges: stepping off an edge lane makes you fall.",
                "Il tuo corridore sta su una delle tre corsie. Premi A o D, le frecce o i pulsanti delle corsie negli angoli in basso per spostarti di una corsia a sinistra o a destra. Attento ai bordi: se esci da una corsia laterale cadi."),
            ("Badge2", "2 / 3", "2 / 3"),
            ("Tx_StepTitle2", "Coins and energy", "Monete ed energia"),
            ("tx_part2",
                "Your energy drains as you run: pick up the energy cells to fill it again. Coins go into your wallet, which lasts from run to run and buys new looks and upgrades in the shop.",
                "L'energia cala mentre corri: raccogli le celle di energia per ricaricarla. Le monete vanno nel portafoglio, che resta da una corsa all'altra e compra nuovi look e potenziamenti nel negozio."),
            ("Badge3", "3 / 3", "3 / 3"),
            ("Tx_StepTitle3", "Obstacles", "Ostacoli"),
            ("tx_part3",
                "Every obstacle you hit costs a life. When your lives or your energy run out, the run is over. The waves come faster and faster: how far can you go?",
                "Ogni ostacolo che colpisci costa una vita. Quando finiscono le vite o l'energia, la corsa è finita. Le ondate arrivano sempre più veloci: fin dove arriverai?"),
            ("tx_continua", "Continue", "Continua"),
        },
        ["LeaderBoard"] = new[]
        {
            ("Title", "LEADERBOARD", "CLASSIFICA"),
            ("Bt_Back_Text", "Back", "Indietro"),
            ("PositionCaption", "POSITION", "POSIZIONE"),
            ("ScoreCaption", "SCORE", "PUNTI"),
            ("InfoText", "Not on the board yet", "Non sei ancora in classifica"),
            ("Tx_LoadMore", "Load more", "Carica altri"),
        },
        ["Level"] = new[]
        {
            ("ScoreCaption", "SCORE", "PUNTI"),
            ("Bt_Buy_Text", "Continue", "Continua"),
            ("Bt_NoContinue_Text", "No thanks", "No grazie"),
            ("GetReady", "Get ready!", "Preparati!"),
            ("PauseTitle", "Paused", "In pausa"),
            ("Bt_Resume_Text", "Resume", "Riprendi"),
            ("Bt_ResumeCountdown_Text", "Resume after countdown", "Riprendi tra poco"),
            ("Bt_PauseRestart_Text", "Restart", "Ricomincia"),
            ("Bt_PauseMenu_Text", "Main menu", "Menu principale"),
            ("Bt_Sound_Text", "Sound", "Suono"),
            ("GameOver", "Game over", "Partita finita"),
            ("RunCoinsCaption", "Coins this run", "Monete della corsa"),
            ("WalletCaption", "Wallet", "Portafoglio"),
            ("Bt_Restart_Text", "Play again", "Gioca ancora"),
            ("Bt_Menu_Text", "Menu", "Menu"),
        },
        // A player with an account opens it to change the name.
        ["Account"] = new[]
        {
            ("Completed", "Change your user name", "Modifica il nome utente"),
            ("DownBox", "Change name", "Modifica nome"),
            ("Tx_Login", "Log in", "Accedi"),
            ("Tx_Username", "New user name", "Nuovo nome utente"),
            ("Tx_Password", "Password", "Password"),
            ("Bt_Go_Text", "Confirm", "Conferma"),
            ("Bt_GoHome_Text", "Continue", "Continua"),
            ("Bt_Back_Text", "Back", "Indietro"),
        },
        // The maintenance console is the operator's, in English whatever the game's language.
        ["Manage"] = new[]
        {
            ("Title", "Leaderboard maintenance", "Leaderboard maintenance"),
            ("LookUpCard_Heading", "Look up an entry", "Look up an entry"),
            ("CaptionGetName", "User name", "User name"),
            ("Bt_GetByUSername_Text", "Find", "Find"),
            ("CaptionGetPosition", "Position (1 is the best)", "Position (1 is the best)"),
            ("Bt_GetByPOsition_Text", "Find", "Find"),
            ("CaptionUsername", "Name", "Name"),
            ("CaptionRecord", "Score", "Score"),
            ("CaptionPosizione", "Position", "Position"),
            ("CaptionregaloMonete", "Gift (coins)", "Gift (coins)"),
            ("Captiondatas", "Date", "Date"),
            ("CaptionText", "Text", "Text"),
            ("Bt_Pass_Text", "Show or hide", "Show or hide"),
            ("GiftCard_Heading", "Give coins or delete", "Give coins or delete"),
            ("CaptionSetName", "User name", "User name"),
            ("CaptionSetCoins", "Coins", "Coins"),
            ("GiftNote", "Replaces the entry's gift; the player's next start credits it.", "Replaces the entry's gift; the player's next start credits it."),
            ("Bt_Set_Text", "Give coins", "Give coins"),
            ("Bt_Delete_Text", "Delete entry", "Delete entry"),
            ("BackupCard_Heading", "Back up the board", "Back up the board"),
            ("CaptionFolder", "Folder (ending with a separator)", "Folder (ending with a separator)"),
            ("CaptionFile", "File name", "File name"),
            ("FileExtension", ".txt", ".txt"),
            ("Bt_BackUp_Text", "Back up", "Back up"),
            ("Tx_Status", "Ready.", "Ready."),
        },
        ["Free"] = new[]
        {
            ("WalletCaption", "Wallet", "Portafoglio"),
            ("FreeTitle", "FREE FLIGHT", "VOLO LIBERO"),
            ("FreeHint", "Fly with W A S D, the arrows or the buttons and catch the coins", "Vola con W A S D, le frecce o i pulsanti e prendi le monete"),
            ("PauseTitle", "Paused", "In pausa"),
            ("Bt_Resume_Text", "Resume", "Riprendi"),
            ("Bt_PauseMenu_Text", "Main menu", "Menu principale"),
        },
    };

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var screen in Screens.Keys)
            for (int language = 0; language < 2; language++) data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryCaptionOfTheScreenReadsAsWritten(string screen, int language)
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language), scene: screen);
        m.Step(2);
        var wrong = new List<string>();
        foreach (var (label, english, italian) in Screens[screen])
        {
            string want = language == 0 ? english : italian, shown = m.Host.Get<Label>(label).text;
            if (shown != want) wrong.Add($"{label}: \"{shown}\", not \"{want}\"");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData(0, new[] { "Change lanes", "Coins and energy", "Obstacles" })]
    [InlineData(1, new[] { "Cambia corsia", "Monete ed energia", "Ostacoli" })]
    public void TheGuideShowsEachStepsTitleWithItsClip(int language, string[] titles)
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language), scene: "Tutorial");
        m.Step().Click("Bt_StartTutorial");
        for (int step = 1; step <= 3; step++)
        {
            Assert.True(m.Host.StepUntil(() => m.Shown("Bt_TutorialContinue"), 2000), $"step {step}'s clip never played");
            var shown = Enumerable.Range(1, 3).Where(i => m.Shown("Tx_StepTitle" + i)).Select(i => m.Text("Tx_StepTitle" + i)).ToArray();
            Assert.Equal(new[] { titles[step - 1] }, shown);
            if (step < 3) m.Click("Bt_TutorialContinue");
        }
    }
}
