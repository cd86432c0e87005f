namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the preferred (or minimum) size of its content.</summary>
public sealed class SizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    public void MarkForRebuild() => UiModule.MarkForRebuild(this);
    public void RebuildNow() => UiModule.RebuildNow(this);
}
