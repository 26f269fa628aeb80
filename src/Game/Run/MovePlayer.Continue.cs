using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Run;

// Falls, death and the continue offer: the world freezes and a continuation costs coins.
public sealed partial class MovePlayer
{
    // Countdowns fall in float steps; the drift would otherwise add a frame (0.01 × 100 stays above 0).
    const float CountdownEnd = 1e-4f;

    static bool CountdownOver(float value) => value <= CountdownEnd;

    /// <summary>The wallet as stored; a damaged negative balance counts as nothing.</summary>
    int StoredBalance() => Wallet.Of(Engine).Balance;

    void WantsToContinue(string infodeda)
    {
        if (!isYes) return;
        IsInDecision = true;

        // An offer runs out only while the player can see it.
        if (Input.HasFocus)
        {
            Val -= vel;
            if (CountdownOver(Val)) NoContinue();
        }

        isShowing = true;
        int balance = StoredBalance();
        if (isYes) PanelContinue?.SetActive(true);
        if (Tx_Continua != null) Tx_Continua.text = TextPick.Of(Continua, language);

        // Priced once per offer; a run that has just ended gets no price (and no frozen world).
        if (HasIncremented || !isYes) return;

        TimesC += 1;
        DefinePrice = Points >= 50 ? 200 * (Points / 50 + TimesC) : 200 * (TimesC + 1);

        if (balance < DefinePrice)
        {
            NoContinue();
            isShowing = false;
        }
        else
        {
            if (Prezzo != null) Prezzo.text = Digits(DefinePrice);
            // A pause asked for in the frame the fall completed would leave the pause panel over the
            // offer, and resuming it would run the world under an open offer: the offer takes over.
            if (IsPause) ClosePauseForOffer();
            SetDetector(false);
            SetLaneButtons(false);
            Engine.Time.timeScale = 0;
        }
        HasIncremented = true;
    }

    void ClosePauseForOffer()
    {
        IsPause = false;
        IsWaiting = false;
        voll = 1.0f;
        PanelPause?.SetActive(false);
        TS?.SetActive(false);
    }

    public void BuyContinue()
    {
        // Only a priced offer on screen can be bought, and only once, and never past the wallet.
        if (!IsInDecision || !isShowing || !HasIncremented || !isYes) return;
        if (StoredBalance() < DefinePrice)
        {
            Log($"continue costs {DefinePrice} coins; the wallet holds {StoredBalance()}");
            return;
        }

        IsInDecision = false;
        bool fallUnderway = fallsUnderway.Exists(static f => f is { IsFinished: false });
        if (HasNoEnergy) Energy = 1.0f;
        else if (HasCrashed) life += 1;
        else if (HasFalled) anim?.SetTrigger(Resume);
        // A fall that completed, or was still under way, in the same stop as a crash or empty
        // energy: the paid run would otherwise go on with the body below the track, and stop again.
        bool fell = HasFalled || fallUnderway;
        if (fell && (HasNoEnergy || HasCrashed)) anim?.SetTrigger(Resume);
        // Every edge press starts its own wait; the body is back now, so none of them may stop
        // the paid run again for the same fall.
        if (fell)
        {
            foreach (var fall in fallsUnderway) StopCoroutine(fall);
            fallsUnderway.Clear();
        }
        // Lives and energy can run out in the same frame; the crash is what is priced, but a paid
        // continuation that stops again at once for the empty energy would charge twice for one stop.
        if (Energy <= 0) Energy = 1.0f;

        HasNoEnergy = false;
        HasFalled = false;
        HasCrashed = false;
        Val = 1.0f;

        buy();

        SetDetector(true);
        PanelPause?.SetActive(false);
        SetLaneButtons(true);
        PanelContinue?.SetActive(false);

        // The world stays frozen until the continue countdown ends; the body does not: it comes
        // back onto its lane (and takes the lane changes asked for meanwhile) while "Get ready!" shows.
        HasToReposition = true;
        HasToCount = true;
        if (anim != null) anim.UnscaledTime = true;
    }

    void buy()
    {
        ContinuesBought++;
        Wallet.Of(Engine).Add(-DefinePrice);
        LoadCoins();
    }

    void ContinueCountdownStep()
    {
        if (CountdownStep(ref Vil)) FinishBuy();
    }

    /// <summary>
    /// One frame of a countdown on the countdown panel: shown while it runs, hidden once the value
    /// is down; true on that last frame.
    /// </summary>
    bool CountdownStep(ref float value)
    {
        TS?.SetActive(true);
        value -= vel;
        if (Time_Slider != null) Time_Slider.value = value;
        if (!CountdownOver(value)) return false;
        TS?.SetActive(false);
        return true;
    }

    void FinishBuy()
    {
        if (anim != null) anim.UnscaledTime = false;
        HasToReposition = false;
        HasToCount = false;
        Vil = 1.0f;
        Engine.Time.timeScale = 1;
        IsPause = false;
        isShowing = false;
        IsDead = false;
        IsLive = true;
        HasIncremented = false;
    }

    public void NoContinue()
    {
        Engine.Time.timeScale = 1;
        DefinePrice = 0;
        isYes = false;
        PanelPause?.SetActive(false);
        if (PanelContinue != null) Destroy(PanelContinue);
        OnDead(_Info);
    }

    public void OnDead(string DeadInfo)
    {
        // Once per run end: a second decline in the same frame must not pay the run's coins twice.
        if (IsDead) return;
        IsDead = true;
        // The score and coins are final: the run's record is complete with this frame, ready
        // before anything below would send it.
        recorder?.RunEnded(this);

        SaveCoin();
        LoadCoins();

        if (Spawner.Count > 0) Destroy(Spawner[0]);
        for (int i = 0; i < 2 && i < buttonMove.Count; i++) Destroy(buttonMove[i]);

        // A record is one that beats the stored value too: a log-in may have raised it since the start.
        if (Points > record && Record.Of(Engine).Beat(Points))
        {
            recorder?.KeepAsBest();
            StartRecordUpload(Points);
            record = Points;
            if (RecordText != null) RecordText.text = TextPick.Of(RecordString, language);
        }
        else
        {
            record = Math.Max(record, Record.Of(Engine).Best);
            if (RecordText != null) RecordText.text = Digits(record);
            StartRankLookup();
        }

        if (InfoDead != null) InfoDead.text = DeadInfo;
        if (ScoredText != null) ScoredText.text = Digits(Points);
        PanelDead?.SetActive(true);
        if (ScoredCoins != null) ScoredCoins.text = Digits(coin) + "$";
        if (TotalCoins != null) TotalCoins.text = Digits(coinTotal) + "$";
    }

    // A replayed run is not played: it neither sends a record nor looks up a rank it never had.
    bool Replayed => recorder?.IsReplay == true;

    void StartRecordUpload(float point)
    {
        if (!Replayed) StartCoroutine(UploadScore(point));
    }

    void StartRankLookup()
    {
        if (!Replayed) StartCoroutine(nameof(PlayerPos));
    }
}
