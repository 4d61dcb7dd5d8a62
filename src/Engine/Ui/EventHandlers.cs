namespace Kiln.Ui;

/// <summary>
/// Base of the pointer callback interfaces. A component that implements one of them receives that
/// callback from the <see cref="EventSystem"/>, before any component's per-frame tick of the same frame,
/// while it is enabled and its object active in the hierarchy.
/// </summary>
public interface IEventSystemHandler;

/// <summary>A press began on this object, or on a descendant without a down handler of its own.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The press that this object took ended: released anywhere, or taken over by a drag of another object.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press that began on this object was released over it, without a drag of another object in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer, pressed on this object or a descendant, moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer moved during this object's drag (also in the step in which the drag begins).</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The pointer was released during this object's drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The pointer came over this object or a descendant.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left this object and its descendants.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
