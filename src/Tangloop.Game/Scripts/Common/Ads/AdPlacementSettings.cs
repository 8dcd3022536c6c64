namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>What the desktop ad service pays for a placement and how many completed views it allows per day.</summary>
public sealed class AdPlacementSettings
{
    public string name = "";
    public string rewardName = "";
    public int rewardAmount;

    /// <summary>Completed views per day; a negative value means no limit.</summary>
    public int dailyCap;

    public AdPlacementSettings(string name, string rewardName, int rewardAmount, int dailyCap)
    {
        this.name = name;
        this.rewardName = rewardName;
        this.rewardAmount = rewardAmount;
        this.dailyCap = dailyCap;
    }
}
