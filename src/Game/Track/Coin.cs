using System.Globalization;
using System.Numerics;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// The free-moving mode's coin spawner and coin counter. Every <see cref="CoinTime"/> seconds (the
/// first time after 7) it draws 1 to 99 and, by that draw, places one pickup at one of eight
/// spots. It holds the mode's count, which starts from the wallet, shows it on a label and a row
/// of icons, and stores what was gained into the wallet on request.
/// </summary>
public sealed class Coin : Behaviour
{
    /// <summary>Entry 0: the no-coins icon; entries 1 to 6: one per digit of the count.</summary>
    public List<GameObject?> CoinsTexture = new();
    /// <summary>The eight pickup spots, 0 to 7.</summary>
    public List<Transform?> SpawnPoint = new();
    /// <summary>Pickup templates 0, 1 and 2.</summary>
    public List<Template?> CoinPrefab = new();
    public Label? CoinObject;
    public int Coins;
    /// <summary>Seconds between placements after the first.</summary>
    public float CoinTime = 7f;
    public string CoinString = "";
    public bool HasReset;
    /// <summary>The current spawner: the last one created, until its scene ends.</summary>
    public static Coin? singleton;
    public Camera? camera1;
    public bool CanBreak;
    /// <summary>The last draw, 1 to 99; 0 again after each placement.</summary>
    public int Difficulties;
    public bool HasDone;

    /// <summary>The first placement always comes this long after the first frame.</summary>
    public const float FirstDelay = 7f;

    /// <summary>How much of <see cref="Coins"/> the wallet already holds (the balance loaded, then each store).</summary>
    int inWallet;
    /// <summary>The count <see cref="CoinString"/> was last made from; none at first.</summary>
    int shownCount = -1;

    protected override void Awake()
    {
        LoadCoins();
        singleton = this;
    }

    protected override void OnDestroy()
    {
        // A pickup of a later scene must never credit a spawner that is gone.
        if (singleton == this) singleton = null;
    }

    protected override void Start() => Invoke(nameof(SearchForDifficulties), FirstDelay);

    protected override void Update()
    {
        // The label shows the count as of the previous frame.
        if (CoinObject != null) CoinObject.text = CoinString;
        // Made again only when the count changed: the same text object keeps its layout, and a
        // steady frame allocates nothing.
        if (Coins != shownCount)
        {
            shownCount = Coins;
            CoinString = Digits(Coins);
        }
    }

    /// <summary>
    /// Stores the coins gained since the last store into the wallet. They are added to the
    /// balance as stored now, number and text in one commit, so nothing another writer stored
    /// meanwhile is overwritten and calling it twice never counts a coin twice. Nothing gained:
    /// nothing written.
    /// </summary>
    public void SaveCoin()
    {
        long gained = (long)Coins - inWallet;
        if (Coins == 0 || gained <= 0) return;
        var wallet = Wallet.Of(Engine);
        int before = wallet.Balance;
        int total = wallet.Add((int)gained);
        if (total == int.MaxValue && before + gained > int.MaxValue) Log($"coin wallet full; keeping {int.MaxValue}");
        inWallet = Coins;
    }

    public void Add1Coin() => AddCoins(1);
    public void Add5Coin() => AddCoins(5);
    public void Add10Coin() => AddCoins(10);

    /// <summary>Adds to the count; it stops at the largest balance the wallet can hold rather than wrapping.</summary>
    public void AddCoins(int amount) => Coins = (int)Math.Clamp((long)Coins + amount, 0, int.MaxValue);

    void LoadCoins()
    {
        var wallet = Wallet.Of(Engine);
        Coins = wallet.Balance;
        inWallet = Coins;
        // The text is only shown and measured for the icons: a never-written wallet stays empty,
        // any other is shown as the digits of its count.
        string stored = wallet.BalanceText;
        CoinString = Coins == 0 && stored == "" ? "" : Digits(Coins);
        AssignCoinIcon();
    }

    void AssignCoinIcon()
    {
        for (int i = 1; i <= CoinString.Length; i++)
        {
            if (Coins != 0)
            {
                Icon(0)?.SetActive(false);
                Icon(i)?.SetActive(true);
            }
            else
            {
                Icon(0)?.SetActive(true);
                CanBreak = true;
                break;
            }
        }
    }

    GameObject? Icon(int i) => i < CoinsTexture.Count ? CoinsTexture[i] : null;

    void SearchForDifficulties()
    {
        Difficulties = Random.Range(1, 100);
        Log($"coin draw {Difficulties}");
        switch (Difficulties)
        {
            case <= 10: HardUp(); break;
            case <= 20: Hard1Up(); break;
            case <= 30: MediumUp(); break;
            case <= 40: Easy0(); break;
            case <= 50: Easy3(); break;
            case <= 60: Easy2(); break;
            case <= 70: Easy1(); break;
            case <= 80: MediumDown(); break;
            case <= 90: Hard1Down(); break;
            default: HardDown(); break;
        }
        Difficulties = 0;
    }

    void HardUp() => Place(2, 7);
    void Hard1Up() => Place(0, 7);
    void MediumUp() => Place(1, 5);
    void Easy0() => Place(0, 0);
    void Easy3() => Place(0, 3);
    void Easy2() => Place(0, 2);
    void Easy1() => Place(0, 1);
    void MediumDown() => Place(1, 4);
    void Hard1Down() => Place(0, 6);
    void HardDown() => Place(2, 6);

    void Place(int prefab, int spot)
    {
        HasDone = false;
        var template = prefab < CoinPrefab.Count ? CoinPrefab[prefab] : null;
        var point = spot < SpawnPoint.Count ? SpawnPoint[spot] : null;
        // A spot or template the scene lacks skips this placement, not the whole chain.
        if (template != null && point != null) Instantiate(template, point.position, Quaternion.Identity);
        else Log($"coin placement skipped: no template {prefab} or spot {spot}");
        Invoke(nameof(SearchForDifficulties), CoinTime);
    }

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
