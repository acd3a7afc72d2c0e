/*
 * Exercises the loading of JSON configuration assets through the static Engine.Resources, using
 * real files on disk. The constructor points the shared ContentRoot at a fresh temporary
 * directory, a test writes its files there and loads them by path without the extension, and
 * Dispose puts the previous root back. Results are judged by the returned object and by the log
 * lines that LogWatch gathered, so an empty log is part of what a successful load must show.
 */
using System.Numerics;

namespace Skid.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skid-content-").FullName;
    private readonly LogWatch _log = LogWatch.Attach();

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _previousRoot = Engine.Resources.ContentRoot;

    public ResourcesTests() => Engine.Resources.ContentRoot = _root;

    public void Dispose()
    {
        // The static root is restored before the directory goes, so it never names a deleted
        // folder.
        Engine.Resources.ContentRoot = _previousRoot;
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Takes a path with its extension, unlike Load. Parent folders are created on demand; for a
    /// file directly under the root the parent is the root itself, which CreateDirectory accepts
    /// although it exists.
    /// </summary>
    private void Write(string relative, string json)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Load_ReadsSerialisedMembers_AndKeepsConstructorDefaultsForAbsentKeys()
    {
        Write("Cars/Hatch.json", """
            { "m_Power": 250.5, "m_Stats": { "Seats": 4 }, "Offset": { "X": 1, "Y": 2, "Z": 3 },
              "Paint": { "R": 0.5, "G": 0.25, "B": 0, "A": 1 } }
            """);

        var car = Engine.Resources.Load<CarAsset>("Cars/Hatch");

        Assert.NotNull(car);
        Assert.Equal("Hatch", car.Name);
        Assert.Equal(250.5f, car.Power);
        Assert.Equal(4, car.StatsRecord.Seats);
        // Mass is absent from the nested object, so the 1200 set by its initialiser survives while
        // Seats beside it changes from 2 to 4.
        Assert.Equal(1200f, car.StatsRecord.Mass);
        Assert.Equal(new Vector3(1, 2, 3), car.Offset);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), car.Paint);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("NotSerialised")]
    [InlineData("Skipped")]
    [InlineData("Name")]
    public void Load_IgnoresMembersOutsideTheRule_WithAWarning(string key)
    {
        // With two dollar signs only {{key}} is filled in, and the single braces stay as JSON
        // text.
        Write("Hatch.json", $$"""{ "{{key}}": 1 }""");

        var car = Engine.Resources.Load<CarAsset>("Hatch")!;

        // The file gives 1 for the key, which differs from the three expected values, so a member
        // that was wrongly written would show up here.
        Assert.Equal("Hatch", car.Name);
        Assert.Equal(5f, car.NotSerialised);
        Assert.Equal(7f, car.Skipped);
        Assert.Equal([$"Resources: content/Hatch.json: CarAsset has no member '{key}'; ignored"], _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void References_ResolveToOneSharedInstance_WhereverTheFileLies()
    {
        // Self names the file that is being loaded, so this also covers a cycle: the reference has
        // to end up as the same instance rather than start another load.
        Write("Settings.json", """
            { "m_Regime": "Race", "m_Favourite": "Hatch", "Garage": ["Hatch", "Coupe"], "Self": "Settings" }
            """);
        // The cars are listed in the opposite order to Garage, which is why the assertions below
        // compare Garage[0] with Cars[1] and Garage[1] with Cars[0].
        Write("Regimes/Race.json", """{ "m_SceneName": "RaceScene", "m_Cars": ["Coupe", "Hatch"] }""");
        Write("Cars/Hatch.json", "{}");
        Write("Cars/Deep/Coupe.json", "{}");

        var root = Engine.Resources.Load<RootAsset>("Settings")!;
        // The references used the bare name and this call uses the folder path, yet both must lead
        // to one instance.
        var hatch = Engine.Resources.Load<CarAsset>("Cars/Hatch");

        Assert.Same(root, Engine.Resources.Load<RootAsset>("Settings"));
        Assert.Same(root, root.Self);
        Assert.Same(hatch, root.Favourite);
        Assert.Same(hatch, root.Garage[0]);
        Assert.Same(hatch, root.Regime!.Cars[1]);
        Assert.Same(root.Garage[1], root.Regime.Cars[0]);
        Assert.Equal("Coupe", root.Garage[1]!.Name);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void MissingReference_CountsAsMissing_WithOneErrorNamingFileAndReference()
    {
        Write("Regimes/Race.json", """{ "m_Cars": ["Hatch", "Ghost", ""] }""");
        Write("Hatch.json", "{}");

        var regime = Engine.Resources.Load<RegimeAsset>("Regimes/Race")!;

        // A reference that yields nothing keeps its slot as null, so later entries hold their
        // index. Only the entry at index 1 is logged; the one at index 2 becomes null without a
        // line.
        Assert.Equal(3, regime.Cars.Count);
        Assert.NotNull(regime.Cars[0]);
        Assert.Null(regime.Cars[1]);
        Assert.Null(regime.Cars[2]);
        Assert.Equal(
            [(LogLevel.Error, "Resources: content/Regimes/Race.json: reference 'Ghost' in m_Cars[1] does not resolve to an asset")],
            _log.Lines);
    }

    /// <summary>
    /// The cases are truncated JSON, a root that is not an object, text for a number, a fraction
    /// for an integer, and 1e300, which is valid JSON but beyond the float maximum of about 3.4e38.
    /// Only the start of the message is compared, because the first case goes on with detail that
    /// is not pinned here.
    /// </summary>
    [Theory]
    [InlineData("{ \"m_Power\": ", "Resources: content/Hatch.json is damaged: ")]
    [InlineData("[1, 2]", "Resources: content/Hatch.json is damaged: the file does not hold a JSON object")]
    [InlineData("{ \"m_Power\": \"fast\" }", "Resources: content/Hatch.json is damaged: m_Power: expected a finite number")]
    [InlineData("{ \"m_Stats\": { \"Seats\": 2.5 } }", "Resources: content/Hatch.json is damaged: Seats: expected a 32-bit integer")]
    [InlineData("{ \"m_Power\": 1e300 }", "Resources: content/Hatch.json is damaged: m_Power: expected a finite number")]
    public void DamagedFile_GivesNullAndOneErrorLine_ReportedOnce(string json, string expectedStart)
    {
        Write("Hatch.json", json);

        Assert.Null(Engine.Resources.Load<CarAsset>("Hatch"));
        // The repeated load must give null again without a second log line, which Assert.Single
        // checks below.
        Assert.Null(Engine.Resources.Load<CarAsset>("Hatch"));

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(expectedStart, line.Message);
    }

    [Fact]
    public void DamagedReferencedFile_LeavesTheReferenceMissing_AndTheReferrerLoads()
    {
        Write("Race.json", """{ "m_SceneName": "S", "m_Cars": ["Hatch"] }""");
        Write("Hatch.json", "{ broken");

        var regime = Engine.Resources.Load<RegimeAsset>("Race")!;

        Assert.Equal("S", regime.SceneName);
        // The list still has one entry, now null. The single error belongs to Hatch.json, so the
        // referrer adds no unresolved-reference error of its own.
        Assert.Null(Assert.Single(regime.Cars));
        Assert.StartsWith("Resources: content/Hatch.json is damaged: ", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void TypeKey_PicksTheNamedSubclass_ForABaseTypedReference()
    {
        Write("Settings.json", """{ "m_Regime": "Drift" }""");
        // m_SceneName and m_Front are private fields of the base class, so reading them into the
        // subclass requires going up the inheritance chain. Surface is given by its enum name.
        Write("Drift.json", """
            { "$type": "DriftRegimeAsset", "m_SceneName": "DriftScene", "m_ScoreMultiplier": 2.5,
              "m_Front": { "Grip": 0.75, "Surface": "Ground" } }
            """);

        var root = Engine.Resources.Load<RootAsset>("Settings")!;

        var drift = Assert.IsType<DriftRegimeAsset>(root.Regime);
        Assert.Equal("DriftScene", drift.SceneName);
        Assert.Equal(2.5f, drift.ScoreMultiplier);
        // Tuning is a struct, so this compares the field values and not an identity.
        Assert.Equal(new Tuning { Grip = 0.75f, Surface = Surface.Ground }, drift.Front);
        Assert.Same(drift, Engine.Resources.Load<DriftRegimeAsset>("Drift"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The first three names fail as unknown asset types: a framework class, a name that does not
    /// exist and an abstract asset. CarAsset is a known type but does not derive from the requested
    /// RegimeAsset, hence its different message.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo", "\"$type\" 'System.IO.FileInfo' is not a known configuration asset type")]
    [InlineData("NoSuchAsset", "\"$type\" 'NoSuchAsset' is not a known configuration asset type")]
    [InlineData("AbstractAsset", "\"$type\" 'AbstractAsset' is not a known configuration asset type")]
    [InlineData("CarAsset", "\"$type\" 'CarAsset' is not a RegimeAsset")]
    public void TypeKey_RefusesTypesOutsideTheRequestedAssetType(string typeName, string reason)
    {
        Write("Drift.json", $$"""{ "$type": "{{typeName}}" }""");

        Assert.Null(Engine.Resources.Load<RegimeAsset>("Drift"));

        Assert.Equal([(LogLevel.Error, "Resources: content/Drift.json is damaged: " + reason)], _log.Lines);
    }

    [Fact]
    public void Load_OfAnAbstractType_NeedsTypeKey()
    {
        Write("A.json", "{}");

        Assert.Null(Engine.Resources.Load<AbstractAsset>("A"));

        Assert.Equal([(LogLevel.Error, "Resources: content/A.json is damaged: \"$type\" is needed to pick a concrete AbstractAsset")], _log.Lines);
    }

    [Fact]
    public void Load_OfAnotherTypeThanTheCachedOne_IsRefused()
    {
        Write("Hatch.json", "{}");
        // This load puts a CarAsset in the cache, so the next request meets an existing instance
        // of another type. The refusal is worded as a type mismatch, not as damage.
        Assert.NotNull(Engine.Resources.Load<CarAsset>("Hatch"));

        Assert.Null(Engine.Resources.Load<RegimeAsset>("Hatch"));

        Assert.Equal([(LogLevel.Error, "Resources: content/Hatch.json holds a CarAsset, not a RegimeAsset")], _log.Lines);
    }

    /// <summary>
    /// No file is written here. A missing file is reported by its content path, while a name that
    /// climbs out of the root is reported exactly as it was passed in.
    /// </summary>
    [Theory]
    [InlineData("Missing", "Resources: content/Missing.json not found")]
    [InlineData("../outside", "Resources: '../outside' is outside the content folder")]
    public void Load_OfAFileThatCannotBeUsed_LogsWhy(string name, string expected)
    {
        Assert.Null(Engine.Resources.Load<CarAsset>(name));

        Assert.Equal([(LogLevel.Error, expected)], _log.Lines);
    }

    [Fact]
    public void LoadAll_GivesTheFolder_SortedByPath_SkippingOtherTypes()
    {
        // B is written before A so that creation order cannot pass for sorting. Sub shows that the
        // search goes into subfolders, Race.json is left out silently because of its type, and
        // Other lies outside the requested folder.
        Write("Cars/B.json", "{}");
        Write("Cars/A.json", "{}");
        Write("Cars/Sub/C.json", "{}");
        Write("Cars/Race.json", """{ "$type": "DriftRegimeAsset" }""");
        Write("Other/D.json", "{}");

        var cars = Engine.Resources.LoadAll<CarAsset>("Cars");

        Assert.Equal(["A", "B", "C"], cars.Select(c => c.Name));
        // LoadAll and Load must hand out the same cached instance.
        Assert.Same(cars[0], Engine.Resources.Load<CarAsset>("Cars/A"));
        Assert.Empty(_log.Lines);
    }
}
