using System.Buffers.Binary;
using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Persistence;

/// <summary>
/// The player's purse. The balance is stored at once on every change, with a signature that resets an
/// edited balance to 0 when the purse is next loaded.
/// </summary>
public class PlayerMoney : Behaviour
{
    public const string MONEY_PREFS_TAG = "player_money";
    public const string INFINITE_TEXT = "INF";

    public bool withSound;
    public bool debug;
    public readonly BoundEvent<string> onMoneyUpdate = new();
    public readonly BoundEvent<int> onMoneyChanged = new();

    /// <summary>Plays the money sound; the content wires it (the engine's sound source lives elsewhere).</summary>
    public Action? playSound;

    private string mMoney = Encode(0);

    public int Money
    {
        get
        {
            // Earlier versions stored a plain integer; a text value reads as the default here.
            int legacy = Prefs.GetInt(MONEY_PREFS_TAG, -1);
            if (legacy != -1)
            {
                Prefs.DeleteKey(MONEY_PREFS_TAG);
                Money = legacy;
                return legacy;
            }
            return Decode(mMoney);
        }
        set
        {
            mMoney = Encode(value);
            Prefs.SetString(MONEY_PREFS_TAG, mMoney);
        }
    }

    protected override void OnEnable() => LoadMoney();

    public void LoadMoney()
    {
        mMoney = Prefs.GetString(MONEY_PREFS_TAG, Encode(0));
        string? expected = null;
        if (Prefs.HasKey(MONEY_PREFS_TAG))
        {
            int balance = Money;
            Money = balance;
            expected = Utilities.Md5Sum(balance.ToString(CultureInfo.InvariantCulture));
        }
        string? stored = Prefs.HasKey(Utilities.moneyVerifyField) ? Prefs.GetString(Utilities.moneyVerifyField) : null;
        if (expected != null && expected != stored)
        {
            Money = 0;
            SaveMoney();
        }
        onMoneyUpdate.Invoke(BalanceText());
    }

    public void AddMoney(int value) => AddMoney(value, true);

    public void AddMoney(int money, bool sound)
    {
        if (money == 0) return;
        // Saturate instead of wrapping: a wrapped purse would turn a fortune into a debt.
        long next = (long)Money + money;
        Money = (int)Math.Clamp(next, int.MinValue, int.MaxValue);
        SaveMoney();
        onMoneyUpdate.Invoke(BalanceText());
        onMoneyChanged.Invoke(money);
        if (sound && withSound) playSound?.Invoke();
    }

    /// <summary>Spends <paramref name="value"/> if the purse holds it.</summary>
    public bool GetMoney(int value)
    {
        if (!debug && Money < value) return false;
        AddMoney(-value, true);
        return true;
    }

    public bool TryToGetMoney(int value) => debug || Money >= value;

    public void GetAll()
    {
        if (debug) return;
        AddMoney(-Money, false);
    }

    public void SaveMoney() =>
        Prefs.SetString(Utilities.moneyVerifyField, Utilities.Md5Sum(Money.ToString(CultureInfo.InvariantCulture)));

    private string BalanceText() => debug ? INFINITE_TEXT : Money.ToString(CultureInfo.InvariantCulture);

    internal static string Encode(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>A damaged stored text reads as 0 (and then fails its signature) instead of throwing.</summary>
    internal static int Decode(string text)
    {
        Span<byte> bytes = stackalloc byte[8];
        if (Convert.TryFromBase64String(text, bytes, out int n) && n == 4) return BinaryPrimitives.ReadInt32LittleEndian(bytes);
        Log.Error("Corrupt preference file for " + MONEY_PREFS_TAG);
        return 0;
    }
}
