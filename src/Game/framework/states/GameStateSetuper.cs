using Engine;

namespace Quelmo;

/// <summary>
/// The authored description of one state, on the state's scene object; its direct children carry the
/// state's systems, one each.
/// </summary>
public sealed class GameStateSetuper : Behaviour
{
    public EGamestate type;
    public bool isRestarting;
    public bool useAdditionalScreens;
    public bool useAdditionalStates;
    public List<EGamestate> allowedTransitions = new();
    public List<EGamestate> additionalStatesInTheBegining = new();
    public List<EGamestate> additionalStatesInTheEnd = new();
    public List<EGamestate> additionalScreens = new();

    public EGamestate Type => type;
    public bool IsRestarting => isRestarting;
    public bool UseAdditionalScreens => useAdditionalScreens;
    public bool UseAdditionalStates => useAdditionalStates;
    public List<EGamestate> AllowedTransitions => allowedTransitions;
    public List<EGamestate> AdditionalStatesInTheBegining => additionalStatesInTheBegining;
    public List<EGamestate> AdditionalStatesInTheEnd => additionalStatesInTheEnd;
    public List<EGamestate> AdditionalScreens => additionalScreens;
}
