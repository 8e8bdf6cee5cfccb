using Engine;
using Engine.UI;

/// <summary>
/// Previous and next buttons with a page counter ("2/5") for a horizontal content: each press scrolls by one
/// element over 0.3 s (real time); a press while a scroll runs is ignored. With one element the counter reads
/// "1/1" and with none "0/0", and the buttons do nothing.
/// </summary>
public sealed class HorizontalViewControlls : Behaviour
{
    public const float SCROLL_SECONDS = 0.3f;

    public Button? previousButton;
    public Button? nextButton;
    public Text? pageCounter;
    public ScrollRect? scrollRect;

    public int listItemsCount;
    /// <summary>The share of the scroll range per element.</summary>
    public float elementsOffset;
    public bool isScrolling;
    public int currentPage = 1;

    protected override void Awake()
    {
        previousButton?.OnClick.AddListener(GoToPreviousElement);
        nextButton?.OnClick.AddListener(GoToNextElement);
        SetScrollPosition(0f);
    }

    protected override void OnEnable()
    {
        SetScrollPosition(0f);
        currentPage = 1;
        UpdateCounter(0);
    }

    protected override void OnDisable()
    {
        // A scroll cut short by closing must not keep the buttons locked.
        Tween.Cancel(GameObject);
        isScrolling = false;
    }

    public void SetScrollListItemsCount(int itemsCount)
    {
        listItemsCount = Math.Max(0, itemsCount);
        elementsOffset = listItemsCount > 1 ? 1f / (listItemsCount - 1) : 0f;
        // Back at the first element, so the page shown and the counter agree when a content is shown again.
        Tween.Cancel(GameObject);
        isScrolling = false;
        SetScrollPosition(0f);
        currentPage = 1;
        UpdateCounter(0);
    }

    public void GoToNextElement()
    {
        if (isScrolling || currentPage >= listItemsCount) return;
        ScrollTo(Position + elementsOffset, +1);
    }

    public void GoToPreviousElement()
    {
        if (isScrolling || currentPage <= 1) return;
        ScrollTo(Position - elementsOffset, -1);
    }

    private float Position => scrollRect.IsAlive() ? scrollRect!.HorizontalNormalizedPosition : 0f;

    private void ScrollTo(float target, int direction)
    {
        if (!scrollRect.IsAlive()) return;
        isScrolling = true;
        var view = scrollRect!;
        Tween.Float(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, target, SCROLL_SECONDS, Ease.InQuad,
            unscaledTime: true, onComplete: () =>
            {
                UpdateCounter(direction);
                isScrolling = false;
            }, owner: GameObject);
    }

    private void SetScrollPosition(float position)
    {
        if (scrollRect.IsAlive()) scrollRect!.HorizontalNormalizedPosition = position;
    }

    private void UpdateCounter(int direction)
    {
        currentPage = listItemsCount == 0 ? 0 : Math.Clamp(currentPage + direction, 1, listItemsCount);
        if (pageCounter.IsAlive()) pageCounter!.Value = ShopText.Number(currentPage) + "/" + ShopText.Number(listItemsCount);
    }
}
