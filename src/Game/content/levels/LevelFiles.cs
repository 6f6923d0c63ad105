using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>
/// Level files on disk: reading one (bounded, as untrusted input), the campaign's files shipped beside the
/// game, and making a checked <see cref="LevelFile"/> into the <see cref="LevelDesign"/> the scene is built from.
/// </summary>
internal static class LevelFiles
{
    public const string Extension = ".json";

    /// <summary>The shipped campaign, one file per level, played in the order of their names.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Reads and checks one file; the messages name it by its file name.</summary>
    public static LevelFile? Load(string path, out List<string> errors) => Load(path, out errors, out _);

    /// <summary>Reads and checks one file, and gives its text as read.</summary>
    public static LevelFile? Load(string path, out List<string> errors, out string text)
    {
        var label = Path.GetFileName(path);
        text = "";
        // one byte over the limit is enough to know the file is too big; a pipe or device is refused unread
        var outcome = PlainFile.Read(path, LevelSchema.MaxFileBytes, out var bytes, out var why);
        if (outcome != PlainFile.Outcome.Read)
        {
            errors = [label + ": " + (outcome == PlainFile.Outcome.Missing ? "no such file" : why)];
            return null;
        }
        text = System.Text.Encoding.UTF8.GetString(bytes);
        return LevelReader.Read(label, bytes, out errors);
    }

    /// <summary>The campaign's files in play order (by file name).</summary>
    public static string[] ShippedFiles()
    {
        var files = Directory.GetFiles(ShippedFolder, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The shipped campaign; a shipped file that does not load is a broken installation and stops the game.</summary>
    public static LevelDesign[] LoadCampaign()
    {
        var files = ShippedFiles();
        if (files.Length == 0) throw new InvalidDataException("No level files in " + ShippedFolder + ": the installation is incomplete");
        var designs = new LevelDesign[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            var file = Load(files[i], out var errors) ?? throw new InvalidDataException("A shipped level file is broken: " + string.Join("; ", errors));
            designs[i] = ToDesign(file);
        }
        return designs;
    }

    public static LevelDesign ToDesign(LevelFile f)
    {
        var look = Look(f.Theme.Look);
        var theme = look with
        {
            Sky = f.Theme.Sky ?? look.Sky,
            Ground = f.Theme.Ground ?? look.Ground,
            Shoulder = f.Theme.Shoulder ?? look.Shoulder,
            Light = f.Theme.Light ?? look.Light,
            Ambient = f.Theme.Ambient ?? look.Ambient,
            Horizon = f.Theme.Horizon ?? look.Horizon,
            SunColor = f.Theme.Sun ?? look.SunColor,
            FogStart = f.Theme.FogStart ?? look.FogStart,
            FogDensity = f.Theme.FogDensity ?? look.FogDensity,
            Gap = f.Theme.Gap is { } gap ? Gap(gap) : look.Gap,
            Hills = f.Scenery.Hills ?? look.Hills,
        };
        var road = new RoadLayout(f.Road.Width, Surface(f.Road.Surface), Marking(f.Road.Markings),
            Map(f.Road.Features, static x => new RoadFeature(Feature(x.Kind), x.At, x.Length)));
        var wave = new WaveDesign(f.Wave.Pattern, f.Wave.Gap, f.Wave.Start ?? LevelSchema.DefaultWaveStart, f.Wave.Phase ?? 0f, f.Wave.Tail ?? LevelSchema.DefaultWaveTail);
        return new LevelDesign(f.Name, f.Length, theme, f.Scenery.Seed, road, wave, f.Boss is { } b ? Boss(b) : null)
        {
            Mix = Map(f.Wave.Mix ?? [], Kind),
            ScenerySets = f.Scenery.Sets is { } sets ? Map(sets, Look) : null,
            SceneryDensity = f.Scenery.Density ?? 1f,
            Unlocked = f.Wave.Unlocked,
        };
    }

    // a plain loop: query operators over the content's value types are compiled at their first call, in the
    // start-up, even in an ahead-of-time build
    static TOut[] Map<TIn, TOut>(TIn[] from, Func<TIn, TOut> make)
    {
        var to = new TOut[from.Length];
        for (int i = 0; i < to.Length; i++) to[i] = make(from[i]);
        return to;
    }

    static BossDesign Boss(BossPlan b)
    {
        var escort = new List<EscortCar>();
        foreach (var group in b.Escort)
        {
            var cars = Map(group.Cars, Car);
            var placed = group.Formation switch
            {
                "flank" => BossDesign.Flank(cars[0], cars[1]),
                "wedge" => BossDesign.Wedge(cars),
                _ => BossDesign.Column(cars),
            };
            // one by one: a list's range copy from an array goes through the array's generic interface, compiled at its first call
            foreach (var car in group.Back is { } back && back > 0f ? BossDesign.Back(back, placed) : placed) escort.Add(car);
        }
        return new BossDesign(b.Look == "tank" ? BossLook.Tank : BossLook.Hauler, b.Armour, b.Health, escort.ToArray(), b.Interval);
    }

    public static LevelTheme Look(string name) => name switch
    {
        "desert" => Themes.Desert,
        "snow" => Themes.Snow,
        "harbour" => Themes.Harbour,
        "forest" => Themes.Forest,
        "canyon" => Themes.Canyon,
        "city" => Themes.City,
        "volcano" => Themes.Volcano,
        _ => Themes.Meadow,
    };

    static Material Gap(string name) => name switch
    {
        "ice" => Themes.Snow.Gap,
        "lava" => Themes.Volcano.Gap,
        _ => Levels.Water,
    };

    static Material Surface(string name) => name switch
    {
        "gravel" => Roads.Gravel,
        "basalt" => Roads.Basalt,
        "avenue" => Roads.Avenue,
        _ => Paint.Road,
    };

    static RoadMarking Marking(string name) => name switch
    {
        "none" => RoadMarking.None,
        "double-line" => RoadMarking.DoubleLine,
        "avenue" => RoadMarking.Avenue,
        _ => RoadMarking.CentreDashes,
    };

    static RoadFeatureKind Feature(string name) => name switch
    {
        "overpass" => RoadFeatureKind.Overpass,
        "arch" => RoadFeatureKind.Arch,
        "crossing" => RoadFeatureKind.Crossing,
        _ => RoadFeatureKind.Bridge,
    };

    static EnemyKind Kind(string name) => name switch
    {
        "jeep" => EnemyKind.Jeep,
        "truck" => EnemyKind.Truck,
        _ => EnemyKind.Buggy,
    };

    static CarDesign Car(string name) => name switch
    {
        "jeep" => Cars.Jeep,
        "truck" => Cars.Truck,
        _ => Cars.Buggy,
    };
}
