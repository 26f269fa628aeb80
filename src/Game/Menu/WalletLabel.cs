using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>Shows the stored coin balance on a label, following every change.</summary>
public sealed class WalletLabel : Behaviour
{
    public Label? Text;
    int shown = int.MinValue;

    protected override void Update()
    {
        int now = CoinWallet.Balance(Prefs);
        if (now == shown || Text == null) return;
        shown = now;
        Text.text = now.ToString(CultureInfo.InvariantCulture);
    }
}
