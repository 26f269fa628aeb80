/*
 * Writes the wallet's balance once on Awake and then from the balance each change carries, until
 * OnDestroy drops the subscription.
 */
using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>Shows the coin balance on a label, following every change the wallet announces.</summary>
public sealed class WalletLabel : Behaviour
{
    public Label? Text;
    Wallet? wallet;

    protected override void Awake()
    {
        wallet = Wallet.Of(Engine);
        wallet.Changed += OnChanged;
        Show(wallet.Balance);
    }

    protected override void OnDestroy()
    {
        // A null wallet means Awake never subscribed, so there is nothing to undo.
        if (wallet != null) wallet.Changed -= OnChanged;
    }

    void OnChanged(WalletChange change) => Show(change.Balance);

    void Show(int balance)
    {
        if (Text != null) Text.text = balance.ToString(CultureInfo.InvariantCulture);
    }
}
