using Game.Data;

namespace Game.Characters;

// What the HUD asks of the character: the use bar's progress, and the heal and food buttons' item use.
public partial class CharacterControl
{
    // The left button went down over a HUD control: that press clicks it and never drags the view.
    private bool leftPressOnUi;

    /// <summary>How far the current use is, 0 to 1 (by its start and end times; 0 without a timed use).</summary>
    public float UseProgress
    {
        get
        {
            float span = Timings.useEndTime - Timings.useStartTime;
            return span > 0f ? Engine.Maths.Clamp01((Now - Timings.useStartTime) / span) : 0f;
        }
    }

    /// <summary>How often a HUD button asked to use an item, and the last item asked for.</summary>
    [Engine.NotAuthored] public (int Count, InventoryItem? Last) TriggerUseRequests;

    /// <summary>Uses <paramref name="item"/> from the HUD. Only records the request and hands it to <see cref="UseItem"/>, which does nothing yet.</summary>
    public void TriggerUse(InventoryItem item)
    {
        TriggerUseRequests = (TriggerUseRequests.Count + 1, item);
        UseItem(item, false);
    }
}
