namespace _Project.Scripts;

/// <summary>The steps of the upgrades and buffs bought on the upgrade view.</summary>
public sealed class StageStatModifier
{
    /// <summary>A label for the asset; the game does not read it.</summary>
    public string stageName = "Stage 1";

    /// <summary>Added to "Speed" by each speed upgrade.</summary>
    public float UpgradeSpeedModifier;

    /// <summary>Added to "Speed" by the speed buff, subtracted when it is taken back.</summary>
    public float BuffSpeedModifier;

    /// <summary>Subtracted from "Size" by each size upgrade.</summary>
    public float UpgradeSizeModifier;

    /// <summary>Subtracted from "Size" by the size buff, added back when it is taken back.</summary>
    public float BuffSizeModifier;
}
