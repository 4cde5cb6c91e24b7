/*
 * Decides when the player is asked to rate the game, from a countdown kept as text in the host's
 * store. Awake hides the panel and runs one check, then publishes the component and fills in the
 * app id that the store link needs. Checks lower the count until it is used up; after that the
 * prompt stays due until one of the panel's buttons writes a new count.
 */
using System.Globalization;
using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Remote;

/// <summary>The rating prompt: asks now and then to rate the game and links to its store page.</summary>
public sealed class Rater : Component
{
    public const string KeyFirstTime = "FirstTimeRater";
    public const string KeyCounter = "CounterRater";
    /// <summary>
    /// A count and not a flag: canShowRateIt lowers it by one per check like any other value.
    /// </summary>
    public const string NeverAgain = "100000";

    private static readonly HostLocal<Rater?> instance = new();

    public string AppIDAndroid = "";
    public string AppIdIOS = "";
    public StoreAndroid storeAndroid = StoreAndroid.CHPlayStore;
    public GameObject? raterPanel;
    public int initialLaunchCount = 3;
    public int remindLaterLaunchCount = 3;

    /// <summary>The last prompt created.</summary>
    public static Rater? Instance => instance.Value is { IsDestroyed: false } live ? live : null;

    public string getRateURL() => storeAndroid switch
    {
        StoreAndroid.CHPlayStore => "market://details?id=" + AppIDAndroid,
        StoreAndroid.AmazonStore => "amzn://apps/android?p=" + AppIDAndroid,
        StoreAndroid.SamsungStore => "samsungapps://ProductDetail/" + AppIDAndroid,
        _ => "",
    };

    /// <summary>The due check: counts down "CounterRater" and answers yes once it is used up.</summary>
    public bool canShowRateIt()
    {
        var store = Host.Store;
        if (store.GetString(KeyFirstTime) != "no")
        {
            store.SetString(KeyFirstTime, "no");
            store.SetString(KeyCounter, initialLaunchCount.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        // Text that is not a number counts as 0, which is due at once.
        var counter = int.TryParse(store.GetString(KeyCounter), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : 0;
        var n = counter - 1;
        // The stored 1 is left in place, so later checks are due too. From a stored 3, two checks
        // answer no (storing 2, then 1) and the third answers yes.
        if (n < 1) return true;
        store.SetString(KeyCounter, n.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    public void showAPIRaterFinalX()
    {
        raterPanel?.SetActive(false);
        showAPIRateFinal();
    }

    public void showAPIRateFinal()
    {
        // The check comes first, so the countdown also moves on while offline; a prompt that falls
        // due then is still due at the next check.
        if (canShowRateIt() && DeviceFacts.For(Host).InternetReachable) raterPanel?.SetActive(true);
    }

    public void btnRatingRateIt()
    {
        Host.Store.SetString(KeyCounter, NeverAgain);
        LinkOpener.For(Host).Open(getRateURL());
        raterPanel?.SetActive(false);
    }

    public void btnNeverRate()
    {
        Host.Store.SetString(KeyCounter, NeverAgain);
        raterPanel?.SetActive(false);
    }

    public void btnRatingRemindMeLater()
    {
        Host.Store.SetString(KeyCounter, remindLaterLaunchCount.ToString(CultureInfo.InvariantCulture));
        raterPanel?.SetActive(false);
    }

    protected override void Awake()
    {
        showAPIRaterFinalX();
        GameObject.DontDestroyOnLoad();
        instance.Value = this;
        AppIDAndroid = DeviceFacts.For(Host).ApplicationIdentifier;
        AppIdIOS = Host.GetService<RemoteConfigClient>()?.GetValue("IOS_ID_Store").StringValue ?? "";
    }
}
