/*
 * Builds the named materials once, when the class initialises, through two factories (TracerHalo
 * aside): Make leaves Unlit at its default and Glow turns it on. No field reads another, so their
 * order is free. Scenery takes materials from here by field, as the forest does with Trunk and the
 * city with Gunmetal, so a colour edited here changes in all the places that use it. The readonly
 * keyword guards the references but not the slots of EnemyPaints, which must be left as they are.
 */
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>The shared surface looks of the content. Renderers share them; nothing changes them at run time.</summary>
internal static class Paint
{
    public static readonly Material Road = Make("Road", 0.24f, 0.24f, 0.27f);
    /// <summary>
    /// Unlit, unlike the road beneath it, so the stripe keeps its colour whatever light the theme
    /// sets.
    /// </summary>
    public static readonly Material Stripe = Glow("Stripe", 0.95f, 0.93f, 0.82f);
    /// <summary>
    /// Passes a fifth number, the alpha: at 0.55 the line lets a little under half of what lies
    /// behind it through.
    /// </summary>
    public static readonly Material DangerLine = Glow("Danger line", 1f, 0.25f, 0.2f, 0.55f);

    public static readonly Material PlayerBody = Make("Player body", 0.22f, 0.42f, 0.78f);
    public static readonly Material PlayerTrim = Make("Player trim", 0.92f, 0.92f, 0.95f);
    public static readonly Material Tyre = Make("Tyre", 0.1f, 0.1f, 0.11f);
    public static readonly Material Hub = Make("Hub", 0.62f, 0.62f, 0.66f);
    public static readonly Material Glass = Make("Glass", 0.16f, 0.22f, 0.3f);
    /// <summary>
    /// Also the posts and arms of the city's street lights, so a change made for a weapon shows
    /// there too.
    /// </summary>
    public static readonly Material Gunmetal = Make("Gunmetal", 0.3f, 0.32f, 0.35f);
    public static readonly Material Barrel = Make("Barrel", 0.16f, 0.17f, 0.19f);
    public static readonly Material Headlight = Glow("Headlight", 1f, 0.95f, 0.7f);
    public static readonly Material Taillight = Glow("Taillight", 0.9f, 0.1f, 0.1f);
    /// <summary>
    /// Takes Glow's default alpha of 1 and is solid, where the halo round it has 0.32.
    /// </summary>
    public static readonly Material Tracer = Glow("Tracer", 1f, 0.93f, 0.62f);

    /// <summary>The see-through glow round a tracer's bright core.</summary>
    public static readonly Material TracerHalo = new(new Color(1f, 0.72f, 0.22f, 0.32f)) { Name = "Tracer halo", Unlit = true };
    public static readonly Material Rocket = Make("Rocket", 0.36f, 0.42f, 0.3f);
    public static readonly Material RocketTip = Make("Rocket tip", 0.85f, 0.15f, 0.1f);

    public static readonly Material Armour = Make("Armour", 0.46f, 0.47f, 0.5f);
    public static readonly Material ArmourDark = Make("Armour dark", 0.3f, 0.3f, 0.33f);
    /// <summary>
    /// The material's Name is "Uniform", without the field's prefix, and the skin below is likewise
    /// "Skin"; look for those strings when searching by Name.
    /// </summary>
    public static readonly Material SoldierUniform = Make("Uniform", 0.33f, 0.4f, 0.22f);
    public static readonly Material SoldierSkin = Make("Skin", 0.87f, 0.68f, 0.52f);
    public static readonly Material Helmet = Make("Helmet", 0.25f, 0.3f, 0.17f);

    /// <summary>Enemy paints: one is picked per car.</summary>
    public static readonly Material[] EnemyPaints =
    {
        Make("Enemy red", 0.78f, 0.16f, 0.14f),
        Make("Enemy orange", 0.9f, 0.5f, 0.12f),
        Make("Enemy purple", 0.5f, 0.2f, 0.6f),
        Make("Enemy black", 0.16f, 0.16f, 0.18f),
        Make("Enemy olive", 0.45f, 0.45f, 0.2f),
    };

    public static readonly Material BossBody = Make("Boss body", 0.22f, 0.2f, 0.2f);
    public static readonly Material BossStripe = Make("Boss stripe", 0.85f, 0.65f, 0.1f);
    /// <summary>
    /// The bomb and the eye below are unlit, so they stay bright on the dark body, which goes
    /// through Make.
    /// </summary>
    public static readonly Material BossBomb = Glow("Boss bomb", 1f, 0.35f, 0.1f);
    public static readonly Material BossEye = Glow("Boss eye", 1f, 0.1f, 0.05f);

    public static readonly Material Crate = Make("Crate", 0.95f, 0.68f, 0.12f);
    public static readonly Material CrateBand = Make("Crate band", 0.98f, 0.98f, 0.95f);

    public static readonly Material FinishWhite = Make("Finish white", 0.96f, 0.96f, 0.96f);
    public static readonly Material FinishBlack = Make("Finish black", 0.08f, 0.08f, 0.08f);
    public static readonly Material FinishPole = Make("Finish pole", 0.85f, 0.2f, 0.15f);

    /// <summary>
    /// Shared with the forest theme, whose autumn trees stand on this trunk.
    /// </summary>
    public static readonly Material Trunk = Make("Trunk", 0.42f, 0.28f, 0.16f);
    /// <summary>
    /// The forest theme colours its crowns from its own AutumnLeaves, so changing these greens
    /// leaves those trees as they are.
    /// </summary>
    public static readonly Material Leaves = Make("Leaves", 0.2f, 0.52f, 0.22f);
    public static readonly Material LeavesLight = Make("Leaves light", 0.36f, 0.62f, 0.24f);
    public static readonly Material Pine = Make("Pine", 0.12f, 0.36f, 0.24f);
    public static readonly Material Snow = Make("Snow", 0.94f, 0.96f, 1f);
    /// <summary>
    /// The forest cabin's chimney is made of this, not of Chimney further down.
    /// </summary>
    public static readonly Material Rock = Make("Rock", 0.5f, 0.48f, 0.46f);
    public static readonly Material SandRock = Make("Sand rock", 0.74f, 0.52f, 0.32f);
    public static readonly Material Cactus = Make("Cactus", 0.3f, 0.55f, 0.28f);
    public static readonly Material Wall = Make("Wall", 0.9f, 0.86f, 0.76f);
    public static readonly Material WallBlue = Make("Wall blue", 0.55f, 0.68f, 0.82f);
    public static readonly Material Roof = Make("Roof", 0.66f, 0.22f, 0.16f);
    /// <summary>
    /// Covers both roof slabs of the forest cabin.
    /// </summary>
    public static readonly Material RoofDark = Make("Roof dark", 0.3f, 0.3f, 0.34f);
    public static readonly Material Fence = Make("Fence", 0.8f, 0.74f, 0.6f);
    public static readonly Material Field = Make("Field", 0.55f, 0.66f, 0.3f);
    public static readonly Material FieldDark = Make("Field dark", 0.3f, 0.46f, 0.24f);
    public static readonly Material Dune = Make("Dune", 0.86f, 0.72f, 0.48f);
    public static readonly Material Ice = Make("Ice", 0.72f, 0.84f, 0.92f);
    /// <summary>
    /// The container fields are numbered while their Names carry the colour: 1 is red, 2 blue, 3
    /// green.
    /// </summary>
    public static readonly Material Container1 = Make("Container red", 0.7f, 0.2f, 0.16f);
    public static readonly Material Container2 = Make("Container blue", 0.18f, 0.38f, 0.62f);
    public static readonly Material Container3 = Make("Container green", 0.2f, 0.5f, 0.35f);
    public static readonly Material Concrete = Make("Concrete", 0.55f, 0.55f, 0.57f);
    /// <summary>
    /// The city's street lights use that theme's own StreetLight, so this colour does not reach
    /// them.
    /// </summary>
    public static readonly Material Lamp = Glow("Lamp", 1f, 0.85f, 0.5f);
    public static readonly Material Chimney = Make("Chimney", 0.4f, 0.36f, 0.34f);

    /// <summary>
    /// For surfaces shaded by the scene's light. It gives no alpha, leaving that to the
    /// three-number Color constructor.
    /// </summary>
    static Material Make(string name, float r, float g, float b) => new(new Color(r, g, b)) { Name = name };

    /// <summary>
    /// For surfaces that show their colour as given, without shading. Alpha defaults to 1, so a
    /// see-through glow has to ask for less.
    /// </summary>
    static Material Glow(string name, float r, float g, float b, float a = 1f) => new(new Color(r, g, b, a)) { Name = name, Unlit = true };
}
