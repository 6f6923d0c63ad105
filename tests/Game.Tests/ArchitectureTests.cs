namespace Game.Tests;

/// <summary>
/// The game's layers depend one way: content, presentation and the bot → gameplay → the SDK glue and the
/// framework → engine; the session client (its own project) on the engine only.
/// References are read from the compiled IL, so a call inside a method body counts as much as a signature.
/// </summary>
public class ArchitectureTests
{
    static readonly System.Reflection.Assembly Game = typeof(Quelmo.Bootstrap).Assembly;

    const string Framework = "Quelmo";
    const string Gameplay = "TurretRoad.Gameplay";
    const string Content = "TurretRoad.Content";
    const string Presentation = "TurretRoad.Presentation";
    const string Bot = "TurretRoad.Bots";
    const string Sdk = "TurretRoad.Analytics";
    const string Tervane = "Tervane";

    static readonly Lazy<List<TypeReference>> references = new(() => TypeReferences.Of(Game));

    /// <summary>
    /// The per-scene record is a framework type whose gameplay part (the run's player and enemy registry)
    /// lives with the gameplay: its fields, and the constructor that fills them with new collections of
    /// exactly their declared types, may name gameplay types. Nothing else of it may.
    /// </summary>
    static bool GameDataGameplayField(TypeReference r)
    {
        if (r.From.FullName != typeof(Quelmo.GameData).FullName) return false;
        var fields = references.Value.Where(x => x.From == r.From && x.Where == "field" && x.To.In(Gameplay)).ToList();
        if (r.Where == "field") return fields.Any(f => f.Member == r.Member);
        return r.Member == ".ctor" && r.Where is "newobj" or "stfld" && fields.Any(f => f.Construct == r.Construct);
    }

    static List<string> Offending(string layer, Func<TypeReference, bool> exempt, params string[] forbidden) =>
        references.Value
            .Where(r => r.From.In(layer) && forbidden.Any(f => r.To.In(f)) && !exempt(r))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();

    static List<string> Offending(string layer, params string[] forbidden) => Offending(layer, _ => false, forbidden);

    [Fact]
    public void Framework_DependsOnNothingAboveIt()
    {
        var offending = Offending(Framework, GameDataGameplayField, Gameplay, Content, Presentation, Bot, Sdk, Tervane);
        Assert.True(offending.Count == 0, "framework refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void Gameplay_DependsOnNoContent()
    {
        // gameplay reports progress through the SDK glue, which sits below it
        var offending = Offending(Gameplay, Content, Presentation, Bot);
        Assert.True(offending.Count == 0, "gameplay refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void TheBot_PlaysThroughInputOnly_NamingNeitherContentNorPresentation()
    {
        var offending = Offending(Bot, Content, Presentation);
        Assert.True(offending.Count == 0, "the bot refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void SdkGlue_ReachesNeitherGameplayNorContent()
    {
        var offending = Offending(Sdk, Gameplay, Content, Presentation, Bot);
        Assert.True(offending.Count == 0, "the SDK glue refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void TheReader_SeesCallsInsideMethodBodies()
    {
        // the restart's order is a call in a method body of the framework, through a seam that is a property
        Assert.Contains(references.Value, r => r.From.FullName == "Quelmo.Bootstrap" && r.Where is "call" or "callvirt"
            && r.To.FullName == "Quelmo.FrameworkHooks");
        // a generic call names its type argument: the tutorial asks the bootstrap for the shooting system
        Assert.Contains(references.Value, r => r.From.FullName == "TurretRoad.Gameplay.TutorControllerSystem" && r.Where == "call"
            && r.To.FullName == "TurretRoad.Gameplay.ShootPlayerSystem");
    }

    [Fact]
    public void Engine_KnowsNothingOfTheGame()
    {
        var engine = typeof(Engine.SceneObject).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == Game.GetName().Name || a.Name == "Tervane");
    }
}
