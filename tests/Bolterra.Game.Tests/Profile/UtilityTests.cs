/*
 * Checks the static helpers for member mapping, parsing, JSON, value holding and geometry by
 * comparing their results with literal values. The mapping tests read two small sample types whose
 * member order forms part of the expected result. The parsing tests share one read-only table of
 * boxed values and a world whose log they inspect, while the JSON tests fix the value kinds that
 * the parser then has to convert, such as long for a whole number. The pointer and canvas tests at
 * the end need a running engine, so they build a scene and step it before they measure.
 */
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Game.Tests.Spine;
using Common;
using Common.Utility;

namespace Bolterra.Game.Tests.Profile;

public class MappedBase
{
    /// <summary>
    /// The instance members and the static or constant ones sit side by side so that mapping has
    /// something to leave out: StaticField and Constant do not appear among the expected keys.
    /// </summary>
    public int BaseField = 1;
    public string BaseProperty { get; set; } = "b";
    public static int StaticField = 9;
    public const string Constant = "c";
}

/// <summary>
/// Declaration order matters here. The mapping test expects properties before fields and, within
/// each kind, the base members first, so swapping Missing with Number or Field with Text breaks its
/// key list.
/// </summary>
public class MappedRecord : MappedBase
{
    public float? Missing { get; set; }
    public double Field = 2.5;
    public int Number { get; set; } = 7;
    public string? Text;
}

public class MappingTests
{
    [Fact]
    public void Members_map_properties_then_fields_base_first_in_declaration_order()
    {
        var map = Utils.ToDictionary(new MappedRecord());
        Assert.Equal(new[] { "BaseProperty", "Missing", "Number", "BaseField", "Field", "Text" }, map.Keys);
        Assert.Equal("7", map["Number"]);   // a property as its text
        Assert.Null(map["Missing"]);
        Assert.Equal(2.5, map["Field"]);    // a field as it is
        // ToTable keeps the boxed int 7, where ToDictionary gave the text "7" for the same
        // property.
        Assert.Equal(7, Utils.ToTable(new MappedRecord())["Number"]);
        // A fresh UserInfo has to map to exactly one entry, so another mapped member on it would
        // fail this comparison.
        Assert.Equal(new Dictionary<string, object?> { ["Name"] = "Player" }, Utils.ToDictionary(new Bolterra.Profile.UserInfo()));
    }

    [Fact]
    public void Update_by_dictionary_sets_named_members_ignores_other_keys_and_does_not_convert()
    {
        var record = new MappedRecord();
        // "Other" matches no member and is passed over without an error, and BaseField, which the
        // dictionary does not name, keeps its 1.
        Utils.UpdateByDictionary(record, new Dictionary<string, object?> { ["Number"] = 3, ["Text"] = "t", ["Other"] = 1 });
        Assert.Equal(3, record.Number);
        Assert.Equal("t", record.Text);
        Assert.Equal(1, record.BaseField);
        // 3L is a boxed long, and the int property does not take it: a caller holding values from
        // the JSON reader must convert them first.
        Assert.ThrowsAny<ArgumentException>(() => Utils.UpdateByDictionary(record, new Dictionary<string, object?> { ["Number"] = 3L }));
    }

    [Fact]
    public void Clone_gives_an_independent_equal_record()
    {
        var original = new BodyPartsHealthData { parts = BodyPartId.Head, health = 40 };
        var copy = Utils.Clone(original);
        Assert.NotSame(original, copy);
        Assert.Equal((BodyPartId.Head, 40f), (copy.parts, copy.health));
        // Writing to the copy after the equality check shows that the two records share no
        // storage: the original still reads 40.
        copy.health = 1;
        Assert.Equal(40, original.health);
    }

    /// <summary>
    /// The last row means that different non-ASCII characters can share a digest. Hashing the UTF-8
    /// bytes instead would change that row and leave the ASCII rows as they are.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")] // non-ASCII becomes "?"
    public void Md5_is_the_standard_digest_in_uppercase(string text, string digest) => Assert.Equal(digest, Utils.CreateMD5(text));

    [Fact]
    public void Is_equal_needs_the_key_the_type_and_an_equal_value()
    {
        var map = new Dictionary<string, object?> { ["n"] = 5L, ["s"] = "x" };
        Assert.True(Utils.IsEqual(map, "n", 5L));
        // The value is compared as a boxed object, so an int 5 does not equal the stored long 5
        // although the numbers match.
        Assert.False(Utils.IsEqual(map, "n", 5));
        Assert.False(Utils.IsEqual(map, "missing", 5L));
        Assert.True(Utils.IsEqual(map, "s", "x"));
    }
}

public class ParseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own world and starts
    /// with its own log. No first scene is loaded, since parsing needs none.
    /// </summary>
    readonly TestWorld _world = new(loadFirstScene: false);
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One entry for each runtime type the parser has to tell apart. The table is static and shared
    /// by the tests, so they must only read it; a test that writes builds its own map.
    /// </summary>
    static readonly Dictionary<string, object?> Map = new()
    {
        ["text42"] = "42", ["long7"] = 7L, ["double7"] = 7.0, ["quarter"] = 0.25, ["int3"] = 3, ["uint9"] = 9u,
        ["null"] = null, ["bad"] = "x", ["neg"] = -1L,
    };

    [Fact]
    public void Parse_converts_between_the_reader_kinds()
    {
        // The type of the fallback picks the target type: the same text "42" becomes an int, a
        // float or a double depending on whether 0, 0f or 0.0 is passed.
        Assert.Equal(42, ParseUtils.Parse("text42", Map, 0));
        Assert.Equal(42f, ParseUtils.Parse("text42", Map, 0f));
        Assert.Equal(42.0, ParseUtils.Parse("text42", Map, 0.0));
        Assert.Equal(7, ParseUtils.Parse("long7", Map, 0));
        Assert.Equal(7.0, ParseUtils.Parse("long7", Map, 0.0));
        Assert.Equal(uint.MaxValue, ParseUtils.Parse("neg", Map, 0u)); // the low 32 bits
        Assert.Equal(0.25f, ParseUtils.Parse("quarter", Map, 0f));
        Assert.Equal(3.0f, ParseUtils.Parse("int3", Map, 0f));
        Assert.Equal(9, ParseUtils.Parse("uint9", Map, 0));
        // A missing key and a stored null differ: the missing key returns the fallback -5, while
        // the null returns 0, the default of the type.
        Assert.Equal(-5, ParseUtils.Parse("absent", Map, -5));
        Assert.Equal(0, ParseUtils.Parse("null", Map, -5));
        Assert.Equal("x", ParseUtils.Parse("bad", Map, ""));
    }

    [Fact]
    public void Parse_failures_throw_and_log_except_for_doubles()
    {
        Assert.ThrowsAny<InvalidCastException>(() => ParseUtils.Parse("double7", Map, 0));
        // This check has to stay ahead of the later failures, because the long7 parse below logs a
        // line starting with "Key [". Up to here only the double has failed, and it logs no such
        // line.
        Assert.DoesNotContain(_world.Log.Messages, m => m.StartsWith("Key [", StringComparison.Ordinal));
        Assert.Throws<FormatException>(() => ParseUtils.Parse("bad", Map, 0));
        // Text converts to int but not to uint, so even the well-formed "42" throws
        // InvalidCastException here, whereas "x" read as an int fails with FormatException.
        Assert.Throws<InvalidCastException>(() => ParseUtils.Parse("text42", Map, 0u));
        Assert.Throws<InvalidCastException>(() => ParseUtils.Parse("long7", Map, (short)0));
        Assert.Contains("Key [long7] Cannot cast from Int64 to Int16", _world.Log.Messages);
    }

    [Fact]
    public void Lists_and_enums()
    {
        var map = new Dictionary<string, object?> { ["d"] = new List<object?> { 1.0, 2.0 }, ["mixed"] = new List<object?> { "a", 1L }, ["e"] = "Head", ["empty"] = "" };
        Assert.Equal(new[] { 1, 2 }, ParseUtils.ParseList("d", map, new List<int>()));
        // An element of the wrong kind is dropped from a string list instead of being converted or
        // throwing: "a" stays and 1L goes.
        Assert.Equal(new[] { "a" }, ParseUtils.ParseList("mixed", map, new List<string>()));
        var fallback = new List<int> { 9 };
        // The entry holds text and not a list, so the caller gets back its own fallback instance
        // and not a copy of it.
        Assert.Same(fallback, ParseUtils.ParseList("e", map, fallback));
        Assert.Equal(BodyPartId.Head, ParseUtils.ParseEnum("e", map, BodyPartId.None));
        Assert.Equal(BodyPartId.None, ParseUtils.ParseEnum("empty", map, BodyPartId.None));
        // Names are matched with their case: "head" does not find Head and throws, whereas the
        // empty text above yields the fallback.
        Assert.Throws<ArgumentException>(() => ParseUtils.ParseEnum("mixed", new Dictionary<string, object?> { ["mixed"] = "head" }, BodyPartId.None));
    }

    /// <summary>
    /// The smallest type that can go through the array helpers. Serialize and DeSerialize must
    /// agree on the key "id", or the ids come back as the fallback text.
    /// </summary>
    sealed class Entry : IDataSerializable
    {
        public string Id = "";
        public Dictionary<string, object?> Serialize() => new() { ["id"] = Id };
        public void DeSerialize(Dictionary<string, object?> data) => Id = ParseUtils.Parse("id", data, "");
    }

    [Fact]
    public void Serialized_arrays_round_trip_through_json_and_the_writers_add_new_keys_only()
    {
        var map = new Dictionary<string, object?>();
        ParseUtils.SerializeArray("entries", map, new List<Entry> { new() { Id = "a" }, new() { Id = "b" } });
        ParseUtils.SerializeIntArray("ints", map, new List<int> { 1, 2 });
        // A null list still writes its key, with an empty list as the value, which is why "none"
        // can be read back below.
        ParseUtils.SerializeStringArray("none", map, null);
        // Going through text changes the number types: the ints 1 and 2 return as longs, so
        // ParseList has to convert them to match the expected list.
        var back = (Dictionary<string, object?>)Json.Deserialize(Json.Serialize(map))!;
        Assert.Equal(new[] { "a", "b" }, ParseUtils.ParseSerializeArray<Entry>("entries", back).Select(e => e.Id));
        Assert.Equal(new[] { 1, 2 }, ParseUtils.ParseList("ints", back, new List<int>()));
        Assert.Empty((List<object?>)back["none"]!);
        // The key "ints" is already in the map, so the writer throws instead of replacing it, even
        // with a null list.
        Assert.Throws<ArgumentException>(() => ParseUtils.SerializeIntArray("ints", map, null));
    }
}

public class ValueHolderAndHelperTests
{
    [Fact]
    public void The_holder_starts_full_notifies_changes_and_clamps_at_zero_only()
    {
        var holder = new CurrMaxValues<float>(100);
        Assert.Equal((100f, 100f), (holder.Value, holder.MaxValue));
        var seen = new List<(float, float, bool)>();
        EventArgsGeneric<float, float, bool>? first = null;
        // One event object is reused for all notifications, so its three values are copied into a
        // tuple at once; a handler that kept the object would later see newer values. They are the
        // new value, the maximum and whether the value rose.
        holder.ValueChanged += (sender, e) => { Assert.Same(holder, sender); first ??= e; Assert.Same(first, e); seen.Add((e.Object1, e.Object2, e.Object3)); };

        // Six assignments give five events. Setting 100 again is silent, -20 is stored as 0, and
        // -5 raises an event although the stored value stays 0. 150 is kept above the maximum of
        // 100.
        holder.Value = 100;
        holder.Value = 60;
        holder.Value = 80;
        holder.Value = -20;
        holder.Value = -5;
        holder.Value = 150;

        Assert.Equal(new[] { (60f, 100f, false), (80f, 100f, true), (0f, 100f, false), (0f, 100f, false), (150f, 100f, true) }, seen);
        Assert.Equal(150, holder.Value);
    }

    [Fact]
    public void Small_helpers()
    {
        var items = new[] { ("a", 3), ("b", 7), ("c", 7), ("d", 5) };
        // "b" and "c" tie at 7 and the earlier one wins. The reversed comparer on the next line
        // turns the search into a minimum and finds "a" with 3.
        Assert.Equal("b", IEnumerableEx.MaxBy(items, i => i.Item2).Item1);
        Assert.Equal("a", IEnumerableEx.MaxBy(items, i => i.Item2, Comparer<int>.Create((x, y) => y.CompareTo(x))).Item1);
        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => IEnumerableEx.MaxBy(Array.Empty<int>(), i => i)).Message);
        Assert.Equal(0, IEnumerableEx.Sum(Array.Empty<int>()));
        Assert.Equal(1.5f, IEnumerableEx.Sum(new[] { 1f, 0.5f }));
        Assert.True(5.IsBetweenEI(1, 5));
        Assert.False(5.IsBetweenEE(1, 5));
        Assert.True(1.IsBetweenIE(1, 5));
        Assert.True(((int[]?)null).IsNullOrEmpty());
        // Units that are zero are left out, so the minutes vanish here and a zero time span gives
        // an empty text.
        Assert.Equal("1h5sec", HelpersUtils.FormatTime(new TimeSpan(1, 0, 5)));
        Assert.Equal("", HelpersUtils.FormatTime(TimeSpan.Zero));
        // 1.125 is 12.5 percent above one and is shown as 12, not 13.
        Assert.Equal("+12%", HelpersUtils.GetPercentText(1.125f));
        Assert.Equal("-10%", HelpersUtils.GetPercentText(0.9f));
        Assert.Equal("first", HelpersUtils.GetText("first\nsecond"u8.ToArray()));
        // The two GetXZ forms differ in shape: one packs X and Z into a Vector2, the other keeps a
        // Vector3 and sets Y to 0.
        Assert.Equal(new System.Numerics.Vector2(1, 3), Vector3Ex.GetXZ(new(1, 2, 3)));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 3), new System.Numerics.Vector3(1, 2, 3).GetXZ());
        // Height is ignored: 3² + 4² = 25, although the points lie 18 apart in Y.
        Assert.Equal(25f, Utils.PlaneDistSquared(new(0, 9, 0), new(3, -9, 4)));
        Assert.Equal(86400, Utils.ConvertToUnixTimestamp(new DateTime(1970, 1, 2)));
    }

    [Fact]
    public void Multi_keys_compare_by_both_parts_and_share_one_hash()
    {
        var a = new MultiKey<string, int>("x", 1);
        MultiKey<string, int>? none = null;
        Assert.True(a == new MultiKey<string, int>("x", 1));
        Assert.True(a != new MultiKey<string, int>("x", 2));
        // The operators must cope with null on either side, because callers compare keys held in
        // nullable variables.
        Assert.True(none == null);
        Assert.False(a == none);
        Assert.False(a.Equals((object)"x"));
        // Equal keys need equal hashes. The expected 0 is fixed, so a hash mixed from the two
        // parts would fail here.
        Assert.Equal(0, a.GetHashCode());
        Assert.Equal("Key1: x Key2: 1", a.ToString());
    }
}

public class SaveJsonTests
{
    [Fact]
    public void The_reader_gives_plain_values_in_text_order()
    {
        // The text opens with a byte order mark, which the reader has to skip. The keys are
        // deliberately out of alphabetical order, so sorting them would show.
        var value = (Dictionary<string, object?>)Json.Deserialize("\uFEFF{\"z\": 1, \"a\": [2.5, true, null, \"s\"], \"m\": {\"k\": -3}}")!;
        Assert.Equal(new[] { "z", "a", "m" }, value.Keys);
        Assert.IsType<long>(value["z"]);
        var list = Assert.IsType<List<object?>>(value["a"]);
        Assert.Equal(new object?[] { 2.5, true, null, "s" }, list);
        Assert.Equal(-3L, ((Dictionary<string, object?>)value["m"]!)["k"]);
        // Text cut off before its closing brace gives null and no exception; TryDeserialize is the
        // way to learn where reading failed.
        Assert.Null(Json.Deserialize("{\"a\": 1"));
        Assert.False(Json.TryDeserialize("", out _, out var error));
        Assert.Contains("line 1", error);
    }

    [Fact]
    public void The_writer_is_compact_standard_json_that_reads_back_the_same()
    {
        var map = new Dictionary<string, object?>
        {
            ["s"] = "q\"b\\n\n\u0001é😀", ["i"] = 3, ["d"] = 2.0, ["f"] = 0.1f, ["nan"] = double.NaN, ["b"] = false, ["n"] = null,
            ["l"] = new[] { 1, 2 }, ["m"] = new Dictionary<string, int> { ["x"] = 1 },
        };
        var text = Json.Serialize(map);
        // 2.0 keeps its ".0" so that it reads back as a double and not a long. The float 0.1f is
        // written in its own short form, without the digits that widening to double would add, and
        // NaN becomes null because JSON has no such number.
        Assert.Equal("{\"s\":\"q\\\"b\\\\n\\n\\u0001é😀\",\"i\":3,\"d\":2.0,\"f\":0.1,\"nan\":null,\"b\":false,\"n\":null,\"l\":[1,2],\"m\":{\"x\":1}}", text);
        var back = (Dictionary<string, object?>)Json.Deserialize(text)!;
        // Only the text and the double are compared, since some other values change type on the
        // way: the int 3, for example, returns as a long.
        Assert.Equal(map["s"], back["s"]);
        Assert.Equal(2.0, back["d"]);
        Assert.Equal("\"\\ud800\"", Json.Serialize("\ud800")); // a lone surrogate stays representable
    }
}

public class PointerCastTests
{
    /// <summary>
    /// Only this test adds this component, and only to the far object, so a match proves which
    /// collider was chosen.
    /// </summary>
    sealed class Marker : Bolterra.Engine.Scene.Behaviour { }

    [Fact]
    public void A_pointer_ray_finds_the_first_collider_carrying_the_component_and_hits_sort_nearest_first()
    {
        using var world = new TestWorld();
        var camera = new Bolterra.Engine.Scene.SceneObject("Camera").AddComponent<Bolterra.Engine.Rendering.Camera>();
        var ray = camera.ScreenPointToRay(Bolterra.Engine.Input.Input.MousePosition);
        var near = new Bolterra.Engine.Scene.SceneObject("Near");
        // Both objects are placed along the pointer's own ray, so the test holds wherever the
        // mouse is. The near one, at 10, carries no Marker, so the search must go on past it to
        // 30.
        near.Transform.Position = ray.GetPoint(10);
        near.AddComponent<Bolterra.Engine.Physics.SphereCollider>();
        var far = new Bolterra.Engine.Scene.SceneObject("Far");
        far.Transform.Position = ray.GetPoint(30);
        far.AddComponent<Bolterra.Engine.Physics.SphereCollider>();
        var marker = far.AddComponent<Marker>();
        world.Host.Step();

        Assert.Same(marker, Utils.RayCastObject<Marker>(camera));
        // A Camera exists in the scene, but on no object that the ray hits, so the result is null.
        Assert.Null(Utils.RayCastObject<Bolterra.Engine.Rendering.Camera>(camera));
        Assert.Null(Utils.RayCastObject<Marker>(null));

        var hits = new[] { new Bolterra.Engine.Physics.RaycastHit { Distance = 5 }, new() { Distance = 1 }, new() { Distance = 3 }, new() { Distance = 0 } };
        // Only the first three entries are sorted: 5, 1, 3 become 1, 3, 5. The last keeps its
        // place although its 0 is the smallest.
        Utils.SortHitsByDistance(hits, 3);
        Assert.Equal(new[] { 1f, 3f, 5f, 0f }, hits.Select(h => h.Distance));
    }
}

public class CanvasProjectionTests
{
    [Fact]
    public void A_world_point_lands_on_the_canvas_measured_from_its_pivot()
    {
        using var host = new Bolterra.Engine.Hosting.HeadlessHost(new Bolterra.Engine.Hosting.HostOptions { LogToConsole = false, ScreenWidth = 1920, ScreenHeight = 1080 });
        host.Scenes.Register("S", _ => { });
        host.Scenes.LoadScene("S");
        var cam = new Bolterra.Engine.Scene.SceneObject("cam").AddComponent<Bolterra.Engine.Rendering.Camera>();
        var canvas = Bolterra.Engine.UI.Canvas.Create("canvas", null);
        host.Step();
        // A camera left at its starting pose looks along +Z, so a point straight ahead must land
        // on the canvas pivot, at zero.
        var ahead = Utils.WorldToCanvasPosition(canvas, cam, new System.Numerics.Vector3(0, 0, 10));
        Assert.True(ahead.Length() < 0.01f, $"{ahead}");
        var right = Utils.WorldToCanvasPosition(canvas, cam, new System.Numerics.Vector3(3, 0, 10));
        var up = Utils.WorldToCanvasPosition(canvas, cam, new System.Numerics.Vector3(0, 3, 10));
        // The bound of 100 is loose on purpose, leaving room for the field of view. What counts is
        // the sign and that the other axis stays at zero.
        Assert.True(right.X > 100 && MathF.Abs(right.Y) < 0.01f, $"{right}");
        Assert.True(up.Y > 100 && MathF.Abs(up.X) < 0.01f, $"{up}");
    }
}
