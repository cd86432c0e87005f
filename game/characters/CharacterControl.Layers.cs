using Engine;
using Engine.Animation;

namespace Game.Characters;

// The animator layers a character blends, looked up once by name; a layer the controller lacks reads -1.
public partial class CharacterControl
{
    public int CutifyLayer;
    public int ZombifyLayer;
    public int BrutalizeLayer;
    public int MechifyLayer;
    public int InjuredLayer;
    public int LeanForwardLayer;
    public int InjuredTwohandLayer;
    public int RifleLayer;
    public int UseLayer;
    public int MeleeLayer;
    public int ReloadLayer;
    public int IdlesLayer;
    public int BowLayer;
    public int StealthLayer;
    public int StealthLayerNoHands;
    public int StealthLayerTwoHand;
    public int SneakBaseLayer;
    public int OnehandLayer;
    public int UtilityLayer;
    public int FirstPersonLayer;

    /// <summary>Looks up every layer index that is still 0 (an index set on the component is kept).</summary>
    private void FindAnimatorLayers(Animator a)
    {
        Find(ref CutifyLayer, "Cutify");
        Find(ref ZombifyLayer, "Zombify");
        Find(ref BrutalizeLayer, "Brutalize");
        Find(ref MechifyLayer, "Mechify");
        Find(ref InjuredLayer, "InjuredLayer");
        Find(ref LeanForwardLayer, "LeanForwardLayer");
        Find(ref InjuredTwohandLayer, "InjuredTwohandLayer");
        Find(ref RifleLayer, "RifleLayer");
        Find(ref UseLayer, "UseLayer");
        Find(ref MeleeLayer, "MeleeLayer");
        Find(ref ReloadLayer, "ReloadLayer");
        Find(ref IdlesLayer, "IdlesLayer");
        Find(ref BowLayer, "BowLayer");
        Find(ref StealthLayer, "StealthLayer");
        Find(ref StealthLayerNoHands, "StealthLayerNoHands");
        Find(ref StealthLayerTwoHand, "StealthLayerTwoHand");
        Find(ref SneakBaseLayer, "SneakBase");
        Find(ref OnehandLayer, "OnehandLayer");
        Find(ref UtilityLayer, "UtilityLayer");
        Find(ref FirstPersonLayer, "FirstPersonLayer");

        void Find(ref int layer, string name)
        {
            if (layer == 0) layer = a.GetLayerIndex(name);
        }
    }

    /// <summary>Sets a layer's weight; nothing for a missing (negative) layer or without an animator.</summary>
    public void SetLayerWeight(int layer, float value)
    {
        if (layer < 0) return;
        var a = Animator;
        if (a != null && layer < a.layerCount) a.SetLayerWeight(layer, value);
    }

    /// <summary>The tag hash of a layer's current state; 0 for a missing layer or without an animator.</summary>
    private int LayerTag(int layer)
    {
        var a = Animator;
        if (a == null || layer < 0 || layer >= a.layerCount) return 0;
        return a.GetCurrentStateInfo(layer).tagHash;
    }
}
