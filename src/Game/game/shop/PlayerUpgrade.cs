using Engine;

/// <summary>
/// One upgrade of the catalogue. Its fields are set in the scene; <see cref="InitializeInfo"/> (called by the
/// store's Init) copies them into the definition in force, which a configuration may then replace. Levels run
/// from 1 to <see cref="PlayerUpgradeInfo.maxUpgradeLevel"/>; prices and values come from the level lists
/// (the base price and multiplier are carried but never priced with).
/// </summary>
public sealed class PlayerUpgrade : Behaviour
{
    public string upgradeId = "";
    public string upgradeTitle = "";
    public string upgradeDescription = "";
    public int maxUpgradeLevel = 1;
    public float upgradeBasePrice;
    public float upgradePriceMultiplier;
    public string upgradeSymbol = "";
    public List<float> upgradeLevelPrices = new();
    public List<int> upgradeLevelValues = new();

    public PlayerUpgradeInfo playerUpgradeInfo = new();
    public PlayerUpgradeData playerUpgradeData = new();

    public string UpgradeId => playerUpgradeInfo.upgradeId;
    public string UpgradeTitle => playerUpgradeInfo.upgradeTitle;
    public string UpgradeDescription => playerUpgradeInfo.upgradeDescription;
    public string UpgradeSymbol => playerUpgradeInfo.upgradeSymbol;
    public int MaxUpgradeLevel => Math.Max(1, playerUpgradeInfo.maxUpgradeLevel);

    public int CurrentUpgradeLevel
    {
        get => playerUpgradeData.currentUpgradeLevel;
        internal set => playerUpgradeData.currentUpgradeLevel = Math.Clamp(value, 1, MaxUpgradeLevel);
    }

    public bool IsMaxLevel => CurrentUpgradeLevel >= MaxUpgradeLevel;
    public float ValueForCurrentLevel => GetValueForLevel(CurrentUpgradeLevel);

    public int GetValueForLevel(int level) => AtLevel(playerUpgradeInfo.upgradeLevelValues, level);

    public float GetPriceForLevel(int level) => AtLevel(playerUpgradeInfo.upgradeLevelPrices, level);

    /// <summary>What all the levels above the current one cost together; 0 at the maximum.</summary>
    public float GetPriceForMaxLevel()
    {
        float sum = 0f;
        for (int level = CurrentUpgradeLevel + 1; level <= MaxUpgradeLevel; level++) sum += GetPriceForLevel(level);
        return sum;
    }

    public void LevelUp()
    {
        if (!IsMaxLevel) CurrentUpgradeLevel++;
    }

    public void MaxLevelUp() => CurrentUpgradeLevel = MaxUpgradeLevel;

    /// <summary>Takes the definition from the scene fields and starts the player at level 1.</summary>
    public void InitializeInfo()
    {
        Initialize(new PlayerUpgradeInfo
        {
            upgradeId = upgradeId,
            upgradeTitle = upgradeTitle,
            upgradeDescription = upgradeDescription,
            maxUpgradeLevel = maxUpgradeLevel,
            upgradeBasePrice = upgradeBasePrice,
            upgradePriceMultiplier = upgradePriceMultiplier,
            upgradeSymbol = upgradeSymbol,
            upgradeLevelPrices = upgradeLevelPrices,
            upgradeLevelValues = upgradeLevelValues,
        });
        playerUpgradeData = new PlayerUpgradeData { upgradeId = upgradeId, currentUpgradeLevel = 1 };
    }

    /// <summary>Puts a definition in force (a copy of it); the player's level is kept within the new range.</summary>
    public void Initialize(PlayerUpgradeInfo info)
    {
        playerUpgradeInfo = info.Copy();
        if (playerUpgradeInfo.upgradeLevelPrices.Count < MaxUpgradeLevel || playerUpgradeInfo.upgradeLevelValues.Count < MaxUpgradeLevel)
            Log.Warning($"Inventory: upgrade '{info.upgradeId}' has fewer level prices or values than its {MaxUpgradeLevel} levels; the missing levels repeat the last one.");
        CurrentUpgradeLevel = CurrentUpgradeLevel;
    }

    // The level is clamped to the upgrade's range; a list shorter than the level count repeats its last entry
    // rather than failing, and an empty one reads as 0.
    private T AtLevel<T>(List<T> list, int level) where T : struct
    {
        if (list.Count == 0) return default;
        int index = Math.Clamp(level, 1, MaxUpgradeLevel) - 1;
        return list[Math.Min(index, list.Count - 1)];
    }
}
