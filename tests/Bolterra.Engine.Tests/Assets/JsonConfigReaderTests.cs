/*
 * Loads hand-written JSON through a headless host's asset registry and checks both the objects
 * that come out and the errors reported for broken text. The sample classes are there to be
 * filled: the JSON names their fields directly, and properties let the tests read the private
 * ones. Each registry test has its own temporary assets folder, puts files in it with Write, and
 * loads them by path without the extension. The JsonTree tests work one layer lower, on text
 * alone, with no host or files.
 */
#pragma warning disable CS0649, CS0169, CS0414 // fields are set by the asset reader
using System.Numerics;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;

namespace Bolterra.Engine.Tests.Assets;

/// <summary>
/// Names in JSON must match in case: "Large" is accepted and "large" is refused with the list of
/// names.
/// </summary>
public enum TestKind { None = 0, Small = 1, Large = 2 }

/// <summary>
/// Being abstract, it can't be named as a $type. Its private _label is filled from a derived
/// asset's file, so the reader has to look for fields in base classes too. Name is not in the JSON;
/// it comes from the last part of the path.
/// </summary>
public abstract class TestConfigBase : INamedAsset
{
    public string Name { get; set; } = "";
    string _label = "base default";
    public string Label => _label;
}

/// <summary>
/// Not an asset itself, so it is written in place inside its owner's JSON, while _data holds the
/// path of another asset or null.
/// </summary>
public sealed class TestPart
{
    public int _count;
    public TestConfigBase? _data;
}

public struct TestPoint
{
    public float x;
    public float y;
}

public sealed class TestItemConfig : TestConfigBase
{
    /// <summary>
    /// Weight, kind and level start at values other than zero, so a test can tell a default that
    /// was kept from a field that was cleared.
    /// </summary>
    float _weight = 10f;
    TestKind _kind = TestKind.Small;
    int _level = 3;
    bool _enabled;
    TestPart[] _parts = Array.Empty<TestPart>();
    List<string> _tags = new();
    Vector3 _offset;
    Color _tint = Color.White;
    TestPoint _point;
    Dictionary<string, int>? _table;
    /// <summary>
    /// Having the class's own type lets the tests build a missing reference, one of the wrong
    /// class, and one that leads back to the same file.
    /// </summary>
    TestItemConfig? _next;

    public float Weight => _weight;
    public TestKind Kind => _kind;
    public int Level => _level;
    public bool Enabled => _enabled;
    public TestPart[] Parts => _parts;
    public List<string> Tags => _tags;
    public Vector3 Offset => _offset;
    public Color Tint => _tint;
    public TestPoint Point => _point;
    public Dictionary<string, int>? Table => _table;
    public TestItemConfig? Next => _next;
}

public sealed class TestOtherConfig : TestConfigBase { }

public sealed class JsonConfigReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps their folders apart.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "bolterra-jcr-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public JsonConfigReaderTests()
    {
        Directory.CreateDirectory(_root);
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, AssetsFolder = _root });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// These strings hold the namespace and class name in full. Renaming either class or the
    /// namespace breaks the tests without a compile error.
    /// </summary>
    const string Item = "\"$type\": \"Bolterra.Engine.Tests.Assets.TestItemConfig\"";
    const string Other = "\"$type\": \"Bolterra.Engine.Tests.Assets.TestOtherConfig\"";

    /// <summary>
    /// Takes the same form of path as Load does, with forward slashes and no extension, so one
    /// string serves for writing, loading and referring.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(_root, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Loads as object, so the requested type can't be what causes the failure. The default path
    /// matters to callers: the checks for "Broken.json" and the self-reference test rely on it.
    /// </summary>
    AssetFormatException Broken(string json, string path = "configs/Broken")
    {
        Write(path, json);
        return Assert.Throws<AssetFormatException>(() => _host.Assets.Load<object>(path));
    }

    [Fact]
    public void Fields_by_serialized_name_with_defaults_kept_and_references_resolved_once()
    {
        Write("configs/Coin", "{" + Other + "}");
        // The text starts with a byte order mark, which the reader must skip. File.WriteAllText
        // adds none of its own, so the file holds just this one.
        Write("configs/items/Sword", "\uFEFF{\n" + Item + ",\n" +
            "  \"_weight\": 2.5, \"_kind\": \"Large\", \"_enabled\": true, \"_label\": \"Sword\",\n" +
            "  \"_parts\": [ { \"_count\": 3, \"_data\": \"configs/Coin\" }, { \"_count\": 1, \"_data\": null } ],\n" +
            "  \"_tags\": [\"a\", \"b\"], \"_offset\": [1, 2, 3], \"_tint\": \"#FF0000\", \"_point\": { \"x\": 4, \"y\": 5 },\n" +
            "  \"_table\": { \"k\": 7 }\n}");

        var sword = _host.Assets.Load<TestItemConfig>("configs/items/Sword")!;
        Assert.Equal("Sword", sword.Name);
        Assert.Equal("Sword", sword.Label);
        Assert.Equal(2.5f, sword.Weight);
        Assert.Equal(TestKind.Large, sword.Kind);
        Assert.Equal(3, sword.Level); // not in the file: the class default stays
        Assert.True(sword.Enabled);
        Assert.Equal(2, sword.Parts.Length);
        Assert.Equal(3, sword.Parts[0]._count);
        var coin = Assert.IsType<TestOtherConfig>(sword.Parts[0]._data);
        Assert.Equal("Coin", coin.Name);
        // The object reached through the sword's reference and the one loaded directly must be the
        // same instance, not equal copies.
        Assert.Same(coin, _host.Assets.Load<TestOtherConfig>("configs/Coin"));
        Assert.Null(sword.Parts[1]._data);
        Assert.Equal(new[] { "a", "b" }, sword.Tags);
        Assert.Equal(new Vector3(1, 2, 3), sword.Offset);
        Assert.Equal(new Color(1, 0, 0), sword.Tint);
        Assert.Equal(4f, sword.Point.x);
        Assert.Equal(7, sword.Table!["k"]);
    }

    [Theory]
    [InlineData("{" + Item + ", \"_weight\": 1,\n}", 2, "trailing comma")]
    [InlineData("{" + Item + ",\n\n \"_weight\" 1}", 3, "expected ':'")]
    [InlineData("{" + Item + ",\n \"_level\": 1.5}", 2, "whole number")]
    [InlineData("{" + Item + ",\n \"_level\": 3000000000}", 2, "out of range")]
    [InlineData("{" + Item + ",\n \"_kind\": \"large\"}", 2, "not one of None, Small, Large")]
    [InlineData("{" + Item + ",\n \"_weight\": \"heavy\"}", 2, "field \"_weight\": expected a number, found a string")]
    [InlineData("{" + Item + ",\n \"_wieght\": 1}", 2, "has no field \"_wieght\"")]
    [InlineData("{" + Item + ",\n \"_weight\": 1, \"_weight\": 2}", 2, "appears twice")]
    [InlineData("{" + Item + ",\n \"_next\": \"configs/Missing\"}", 2, "there is no asset \"configs/Missing\"")]
    [InlineData("{\n\"_weight\": 1}", 1, "does not say its class")]
    [InlineData("{\"$type\": \"No.Such.Type\"}", 1, "there is no class \"No.Such.Type\"")]
    [InlineData("{\"$type\": \"Bolterra.Engine.Tests.Assets.TestConfigBase\"}", 1, "abstract")]
    [InlineData("[1, 2]", 1, "not an array")]
    [InlineData("", 1, "empty")]
    [InlineData("{" + Item + ",\n \"_tags\": [\"a\" \"b\"]}", 2, "expected ',' or ']'")]
    [InlineData("{" + Item + ",\n \"_parts\": [{\"_count\": 1, \"_data\": 5}]}", 2, "item 0: field \"_data\"")]
    public void Malformed_assets_name_the_file_the_line_and_the_reason(string json, int line, string reason)
    {
        var e = Broken(json);
        Assert.EndsWith("Broken.json", e.Asset);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
        Assert.Contains($"Broken.json:{line}:", e.Message);
    }

    [Fact]
    public void A_reference_of_the_wrong_class_is_refused_and_a_broken_referenced_asset_names_itself()
    {
        Write("configs/Coin", "{" + Other + "}");
        var e = Broken("{" + Item + ", \"_next\": \"configs/Coin\"}");
        Assert.Contains("is a TestOtherConfig, not a TestItemConfig", e.Reason);

        Write("configs/Bad", "{" + Item + ",\n\"_level\": true}");
        var inner = Broken("{" + Item + ", \"_next\": \"configs/Bad\"}");
        Assert.EndsWith("Bad.json", inner.Asset);
        Assert.Equal(2, inner.Line);
    }

    [Fact]
    public void An_asset_that_refers_to_itself_is_broken_data()
    {
        // The reference is the path that Broken writes to by default, so the asset is met again
        // while it is still being loaded. Following it without a check would recurse without end.
        var e = Broken("{" + Item + ", \"_next\": \"configs/Broken\"}");
        Assert.Contains("refers to itself", e.Reason);
    }
}

public sealed class JsonTreeTests
{
    [Fact]
    public void Values_keep_their_kinds_order_and_lines()
    {
        var root = JsonTree.Parse("{\"b\": 1,\n \"a\": [2.5, -3e2, \"x\\u00e9\\n\", true, null],\n \"big\": 12345678901234567890}");
        // The names come back in the order of the text, with "b" before "a", not sorted.
        Assert.Equal(new[] { "b", "a", "big" }, root.Members.Select(m => m.Name));
        Assert.Equal(JsonKind.Integer, root.Get("b")!.Kind);
        var a = root.Get("a")!;
        Assert.Equal(2, a.Line);
        Assert.Equal(JsonKind.Number, a.Items[0].Kind);
        Assert.Equal(-300, a.Items[1].Number);
        Assert.Equal("x\u00e9\n", a.Items[2].String);
        Assert.Equal(JsonKind.Null, a.Items[4].Kind);
        Assert.Equal(JsonKind.Number, root.Get("big")!.Kind); // beyond 64 bits: a double
    }

    /// <summary>
    /// In the tab case the C# escape puts a raw tab inside the JSON string, which JSON forbids. In
    /// the "\\q" case the backslash itself reaches the parser, as an unknown escape.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 01}")]
    [InlineData("{\"a\": .5}")]
    [InlineData("{'a': 1}")]
    [InlineData("{\"a\": 1} x")]
    [InlineData("{\"a\": \"tab\there\"}")]
    [InlineData("{\"a\": \"\\q\"}")]
    [InlineData("[1, 2")]
    [InlineData("// comment\n{}")]
    [InlineData("{\"a\": NaN}")]
    public void Not_json_is_refused(string text) => Assert.Throws<JsonSyntaxException>(() => JsonTree.Parse(text));

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        // The brackets are also left unclosed, but the depth limit must be what stops the parse. A
        // real stack overflow can't be caught in .NET and would end the test process.
        var e = Assert.Throws<JsonSyntaxException>(() => JsonTree.Parse(new string('[', 100_000)));
        Assert.Contains("nesting", e.Reason);
    }
}
