using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>A change of the balance: made (<see cref="Undone"/> null), or undone because the disk refused it.</summary>
public sealed record WalletChange(int Before, int Balance, StoreProblem? Undone);

/// <summary>
/// The coin wallet's owner, one per game: it holds the balance, makes every change of it in one
/// transaction (the rules are <see cref="CoinWallet"/>'s) and announces each change, and each
/// change the disk refused and the store undid, through <see cref="Changed"/>. Labels and shop
/// items follow the event; none reads the store in a frame.
/// </summary>
public sealed class Wallet
{
    readonly PreferenceStore store;

    Wallet(PreferenceStore store)
    {
        this.store = store;
        Read();
        store.Changed += OnStoreChanged;
    }

    public static Wallet Of(Engine engine) => engine.Services.Get(() => new Wallet(engine.Store));

    /// <summary>The balance, never below 0 (<see cref="CoinWallet.Balance"/>).</summary>
    public int Balance { get; private set; }

    /// <summary>The balance as shown: the stored text, "" before the first write.</summary>
    public string BalanceText { get; private set; } = "";

    public event Action<WalletChange>? Changed;

    void Read()
    {
        Balance = CoinWallet.Balance(store);
        BalanceText = CoinWallet.BalanceText(store);
    }

    void OnStoreChanged(StoreChange change)
    {
        if (!change.Touches(PrefKeys.CoinSaved) && !change.Touches(PrefKeys.CoinStringS)) return;
        int before = Balance;
        Read();
        Changed?.Invoke(new WalletChange(before, Balance, change.Undone));
    }

    /// <summary>Adds to the balance (a negative amount spends), within 0 and int.MaxValue; returns the new balance.</summary>
    public int Add(int amount) => CoinWallet.Add(store, amount);

    /// <summary>Sets the balance.</summary>
    public void Write(int balance) => CoinWallet.Write(store, balance);

    /// <summary>
    /// Charges <paramref name="price"/> and writes what <paramref name="grant"/> buys in one commit,
    /// when the balance is more than the price; the new balance, or null (too little).
    /// </summary>
    public int? Purchase(int price, Action<IPreferences> grant) => CoinWallet.Purchase(store, price, grant);

    /// <summary>A change of the wallet together with other keys, in one commit (the coin adder's mark and gift).</summary>
    public T Change<T>(Func<IPreferences, T> change) => store.InTransaction(change);
}
