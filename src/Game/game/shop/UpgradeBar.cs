using Engine;
using Engine.UI;

/// <summary>
/// The level bar of an upgrade: one segment per level, lit up to the current level. With a segment template
/// (<see cref="segmentPrefab"/>) it makes as many segments as the upgrade has levels.
/// </summary>
public sealed class UpgradeBar : Behaviour
{
    public List<UpgradeBarSegment> segments = new();
    public Func<UpgradeBarSegment>? segmentPrefab;

    public void Initialize(PlayerUpgrade upgrade)
    {
        MatchSegmentCount(upgrade.MaxUpgradeLevel);
        for (int k = 0; k < segments.Count; k++)
        {
            segments[k].Initialize(k + 1, upgrade.GetValueForLevel(k + 1), upgrade.UpgradeSymbol);
            segments[k].Activate(k < upgrade.CurrentUpgradeLevel, animate: false);
        }
    }

    /// <summary>Lights the segments up to the current level; newly reached ones fade in.</summary>
    public void FillBarSegments(PlayerUpgrade upgrade)
    {
        for (int k = 0; k < segments.Count; k++)
        {
            bool reached = k < upgrade.CurrentUpgradeLevel;
            segments[k].Activate(reached, animate: reached && !segments[k].IsActive);
        }
    }

    private void MatchSegmentCount(int levels)
    {
        if (segmentPrefab is null) return;
        while (segments.Count > levels)
        {
            Destroy(segments[^1].GameObject);
            segments.RemoveAt(segments.Count - 1);
        }
        while (segments.Count < levels)
        {
            var segment = segmentPrefab();
            segment.Transform.SetParent(Transform, worldPositionStays: false);
            segments.Add(segment);
        }
    }
}

/// <summary>One level of an upgrade bar: level number, value and unit, and a picture that is lit (alpha 1) or dim (0.4).</summary>
public sealed class UpgradeBarSegment : Behaviour
{
    public const float LIT_ALPHA = 1f;
    public const float DIM_ALPHA = 0.4f;
    public const float FADE_SECONDS = 0.6f;

    public Text? levelNumber;
    public Text? upgradeValue;
    public Text? upgradeSymbol;
    public Image? segmentTexture;

    public bool IsActive => segmentTexture.IsAlive() && segmentTexture!.Color.A > 0.8f;

    public void Initialize(int levelNumber, int upgradeValue, string upgradeSymbol)
    {
        if (this.levelNumber.IsAlive()) this.levelNumber!.Value = ShopText.Number(levelNumber);
        if (this.upgradeValue.IsAlive()) this.upgradeValue!.Value = "+" + ShopText.Number(upgradeValue);
        if (this.upgradeSymbol.IsAlive()) this.upgradeSymbol!.Value = (upgradeSymbol ?? "").ToUpperInvariant();
    }

    /// <summary>Lights (alpha 1) or dims (0.4) the segment, over 0.6 s of real time when animated, else at once.</summary>
    public void Activate(bool activate, bool animate)
    {
        if (!segmentTexture.IsAlive()) return;
        var image = segmentTexture!;
        Tween.Cancel(image.GameObject);
        float alpha = activate ? LIT_ALPHA : DIM_ALPHA;
        if (animate) Tween.Float(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, FADE_SECONDS, unscaledTime: true, owner: image);
        else image.Color = image.Color.WithAlpha(alpha);
    }
}
