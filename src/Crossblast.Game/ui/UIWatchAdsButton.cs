using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Ui;

/// <summary>A button enabled while a video of its placement is ready; pressed, it plays the video and reports the result.</summary>
public sealed class UIWatchAdsButton : Component
{
    public enum WatchAdsButtonType
    {
        RewardCurrency = 0,
        Custom = 1,
    }

    public string adsPlacement = "";
    public WatchAdsButtonType buttonType;

    private Button? button;

    public event Action<MonetizationManager.RemakeShowResult>? onShowAdResult;

    /// <summary>The placement played: the configured one for <see cref="WatchAdsButtonType.Custom"/>, else the manager's rewarded placement.</summary>
    public string AdsPlacement => buttonType == WatchAdsButtonType.Custom
        ? adsPlacement
        : MonetizationManager.Singleton?.rewardVideoPlacement ?? "";

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button is not null) button.Clicked += OnClick;
    }

    protected override void Update()
    {
        if (button is not null) button.Interactable = MonetizationManager.IsAdsReady(AdsPlacement);
    }

    public void OnClick()
    {
        if (buttonType == WatchAdsButtonType.Custom) MonetizationManager.ShowAd(adsPlacement, OnShowAdResult);
        else MonetizationManager.ShowRewardedAd(OnShowAdResult);
    }

    private void OnShowAdResult(MonetizationManager.RemakeShowResult result) => onShowAdResult?.Invoke(result);
}
