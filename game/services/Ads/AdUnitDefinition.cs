using Game.Shell;

namespace Game.Services;

/// <summary>One advert placement a provider makes a unit for: its kind and its unit id at the mediation service.</summary>
[Serializable]
public sealed class AdUnitDefinition
{
    public AdType Type;

    public string Id = "";
}
