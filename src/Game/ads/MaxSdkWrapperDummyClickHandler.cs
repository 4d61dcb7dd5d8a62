using Kiln;
using Kiln.Ui;

namespace Tessel;

/// <summary>Passes a click on one of the simulator's pictures back to it, with the picture's region id.</summary>
public class MaxSdkWrapperDummyClickHandler : Component, IPointerClickHandler
{
    public MaxSdkWrapperDummy? parent;
    public int id;

    public void Init(MaxSdkWrapperDummy parent, int id)
    {
        this.parent = parent;
        this.id = id;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (parent != null) parent.OnClick(id);
    }
}
