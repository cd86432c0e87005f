/*
 * Layout overrides for one object, read by LayoutUtility while the component is active and
 * enabled; a negative size leaves the measured value in place.
 */
namespace Engine.UI;

/// <summary>Overrides what layout groups read about one child.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;

    public void MarkForRebuild() => UiModule.MarkForRebuild(this);
    public void RebuildNow() => UiModule.RebuildNow(this);
}
