using Skirmish.Engine;

namespace Skirmish.Game.Progression;

/// <summary>
/// What the player owns between launches, kept in the device store: every read goes to the store and
/// every write goes straight back, saved at once.
/// </summary>
public static class CustomizationManager
{
    const string CoinsKey = "coins";
    const int StartingCoins = 500;

    sealed class Listeners { public Action? coinCountChanged; }

    static readonly WorldLocal<Listeners> s_Listeners = new(() => new Listeners());

    /// <summary>Raised after every write of <see cref="CoinCount"/>, also when the value did not change.</summary>
    public static event Action? CoinCountChanged
    {
        add => s_Listeners.Value.coinCountChanged += value;
        remove => s_Listeners.Value.coinCountChanged -= value;
    }

    /// <summary>The coin balance. Written as given: whoever spends checks the balance first.</summary>
    public static int CoinCount
    {
        get => PreferenceStore.GetInt(CoinsKey, StartingCoins);
        set
        {
            PreferenceStore.SetInt(CoinsKey, value);
            PreferenceStore.Save();
            s_Listeners.Value.coinCountChanged?.Invoke();
        }
    }
}
