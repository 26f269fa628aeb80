using System.Collections;
using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Run;

// The run's meters: points, energy, lives and coins, and the contacts that change them.
public sealed partial class MovePlayer
{
    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    void point()
    {
        // A run that ended after a fall is still "live" (its lives and energy are left), but its
        // score is final: the HUD must not count on behind the death panel.
        if (!IsLive || IsDead) return;
        Score_ += Time.deltaTime * PointVel;
        // Halves go to the even neighbour: 2.5 shows 2.
        Points = (int)Math.Round(Score_, MidpointRounding.ToEven);
    }

    void Energ()
    {
        if (!IsLive || IsDead) return;
        Energy -= Time.deltaTime * EnergVel;
    }

    void Life()
    {
        // An empty life counter wins over empty energy.
        if (life <= 0)
        {
            IsLive = false;
            _Info = TextPick.Of(InfoStringCrashed, language);
            EndCause = Replay.RunEnd.Crashed;
            HasCrashed = true;
            WantsToContinue(_Info);
        }
        else if (Energy > 0)
        {
            IsLive = true;
        }
        else
        {
            IsLive = false;
            _Info = TextPick.Of(InfoStringEnergy, language);
            EndCause = Replay.RunEnd.NoEnergy;
            HasNoEnergy = true;
            WantsToContinue(_Info);
        }
    }

    public void UpdateUi()
    {
        if (IsPause || !IsLive) return;
        // The numbers change a few times a second at most; a frame that changes none makes no text.
        if (TextHealth != null) ShowNumber(TextHealth, life, ref shownLife);
        if (TextCoin != null) ShowNumber(TextCoin, coin, ref shownCoin);
        if (TextScore != null) ShowNumber(TextScore, Points, ref shownPoints);
        if (Energy_Slider != null) Energy_Slider.value = Energy;
    }

    int? shownLife, shownCoin, shownPoints;

    static void ShowNumber(Label label, int value, ref int? shown)
    {
        if (shown == value && label.text.Length > 0) return;
        shown = value;
        label.text = Digits(value);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPause) return;
        var hit = other.gameObject;

        // Removal waits for the end of the frame, so each test still sees the tag.
        if (hit.CompareTag(nameObstacle))
        {
            life -= 1;
            LifeSegn?.SetActive(true);
            StartCoroutine(nameof(WaitLife));
            anim2?.SetTrigger("coll");
            Destroy(hit);
        }
        if (hit.CompareTag(nameCoin))
        {
            coin += coinvar + 1;
            audio?.Play();
            Destroy(hit);
        }
        if (hit.CompareTag(nameEn100))
        {
            Energy = Energy <= 0 ? Energy + 1.0f : 1.0f;
            Destroy(hit);
            audio?.Play();
        }
        if (hit.CompareTag(nameEn50))
        {
            Energy = Energy <= 0.5f ? Energy + 0.5f : 1.0f;
            Destroy(hit);
            audio?.Play();
        }
        if (hit.CompareTag(nameEn25))
        {
            Energy = Energy <= 0.75f ? Energy + 0.25f : 1.0f;
            Destroy(hit);
            audio?.Play();
        }
    }

    public void CollideEnergy(float _Energy)
    {
        Energy = Energy <= 1.0f - _Energy ? Energy + _Energy : 1.0f;
    }

    IEnumerator WaitLife()
    {
        yield return new WaitForSeconds(0.2f);
        LifeSegn?.SetActive(false);
    }

    public void SaveCoin()
    {
        if (coin == 0) return;
        // Added to the wallet as stored now, not to the copy loaded at the run's start, so coins
        // another writer added meanwhile stay.
        var wallet = Wallet.Of(Engine);
        int before = wallet.Balance;
        int total = wallet.Add(coin);
        if (total == int.MaxValue && (long)before + coin > int.MaxValue) Log($"coin wallet full; keeping {int.MaxValue}");
    }

    void LoadCoins()
    {
        coinTotal = Wallet.Of(Engine).Balance;
        // Only a damaged store holds a negative number; the wallet's reading rule has set it aside.
        int stored = Prefs.GetInt(PrefKeys.CoinSaved);
        if (stored < 0) Log($"stored coin balance {stored} is negative; counting {coinTotal}");
    }

    /// <summary>The wallet changed (or a change the disk refused was undone): the death panel shows what it holds.</summary>
    void OnWalletChanged(WalletChange change)
    {
        coinTotal = change.Balance;
        if (IsDead && TotalCoins != null) TotalCoins.text = Digits(coinTotal) + "$";
    }

    void LoadRecord()
    {
        int stored = Record.Of(Engine).Raw;
        if (stored < 0) Log($"stored record {stored} is negative; ignoring it");
        else if (stored != 0) record = stored;
        Log(Digits(record));
    }
}
