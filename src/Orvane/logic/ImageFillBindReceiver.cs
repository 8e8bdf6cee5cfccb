using Engine;
using Engine.UI;

namespace Orvane;

/// <summary>
/// Moves the fill amount of the image on its object towards the last bound number, a share of the way each frame
/// (scaled time × <see cref="speed"/>, at most all of it). Texts are ignored.
/// </summary>
public sealed class ImageFillBindReceiver : Behaviour, IBindingReceiver
{
    public float targetVal;
    public float speed = 3f;

    private Image? _im;

    /// <summary>The image's fill amount, read and written directly.</summary>
    public float CurrentVal
    {
        get => _im.IsAlive() ? _im!.FillAmount : 0f;
        set { if (_im.IsAlive()) _im!.FillAmount = value; }
    }

    protected override void Awake() => _im = GetComponent<Image>();

    protected override void Update()
    {
        if (!_im.IsAlive()) return;
        float fill = _im!.FillAmount;
        _im.FillAmount = fill + (targetVal - fill) * MathF.Min(1f, Time.DeltaTime * speed);
    }

    public void UpdateIntBindValue(int val) => targetVal = val;

    public void UpdateFloatBindValue(float val) => targetVal = val;

    public void UpdateStringBindValue(string val) { }
}
