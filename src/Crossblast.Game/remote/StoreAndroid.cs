namespace Crossblast.Game.Remote;

/// <summary>Which app store the rating and update links go to.</summary>
public enum StoreAndroid
{
    CHPlayStore = 0,
    AmazonStore = 1,
    SamsungStore = 2,
}
