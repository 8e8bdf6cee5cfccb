using Engine.UI;

/// <summary>A scroll view whose dragging can be switched off (paged contents move only by their buttons).</summary>
public sealed class DraggableScrollRect : ScrollRect
{
    public bool disableDragging;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!disableDragging) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!disableDragging) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!disableDragging) base.OnEndDrag(eventData);
    }
}
