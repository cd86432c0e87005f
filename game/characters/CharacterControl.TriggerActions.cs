using Game.World;

namespace Game.Characters;

// The HUD's object-trigger buttons: carrying, sleeping, scrapping and doors, each by the kind of the trigger the
// character stands in.
public partial class CharacterControl
{
    /// <summary>Puts down what is carried (any use is cleared), or lifts the liftable trigger stood in.</summary>
    public void ToggleCarry()
    {
        if (IsUsing) ClearUse(true);
        else if (Fields.GameObjectTrigger is LiftableTrigger lift) UseObject(lift);
    }

    /// <summary>Gets up from the bed in use (only a bed ends that way), or lies down on the bed stood in.</summary>
    public void ToggleSleep()
    {
        if (IsUsing)
        {
            if (Fields.UsableObject is SleepTrigger bed)
            {
                bed.UseEnd(this);
                ClearUse(true);
            }
        }
        else if (Fields.GameObjectTrigger is SleepTrigger bed) UseObject(bed);
    }

    /// <summary>Stops scrapping the scrappable in use (only that use ends this way), or scraps the scrappable stood in.</summary>
    public void ToggleScrap()
    {
        if (IsUsing)
        {
            if (Fields.UsableObject is ScrappableTrigger) ClearUse(true);
        }
        else if (Fields.GameObjectTrigger is ScrappableTrigger scrap) UseObject(scrap);
    }

    /// <summary>Opens or closes the door stood in; whether a use started. While using, the use is cleared instead (false).</summary>
    public bool ToggleDoor()
    {
        if (IsUsing)
        {
            ClearUse(true);
            return false;
        }
        return Fields.GameObjectTrigger is DoorTrigger door && UseObject(door);
    }
}
