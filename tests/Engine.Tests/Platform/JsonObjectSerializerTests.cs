/*
 * Pins down the save format of JsonObjectSerializer: which fields are written and in what order,
 * how each kind of value looks as text, and how text is read into a new object or over an existing
 * one. The record types come first and exist only as fixtures. Their field names, declaration
 * order and initial values are repeated in the expected texts, so changing one means changing the
 * tests that use it. ToJson and FromJson are checked both apart and as round trips, and a memory
 * sink catches the warnings for values that cannot be written.
 */
using System.Text;

namespace Burgmark.Engine.Tests.Platform;

#pragma warning disable CS0414, CS0067 // field-shaped fixtures are the point here

public enum Shade
{
    Pale = 0,
    /// <summary>
    /// Differs from its position in the enum, so a writer that used the index would give 1 instead
    /// of 7.
    /// </summary>
    Dark = 7,
}

public class BaseRecord
{
    public int BaseFirst = 1;
    public string BaseSecond = "b";
}

/// <summary>
/// Used by itself it shows that inherited fields come first; in a Zoo list it shows that the fields
/// declared here are left out.
/// </summary>
public class DerivedRecord : BaseRecord
{
    public int DerivedFirst = 2;
    public float DerivedSecond = 0.5f;
}

/// <summary>
/// Holds one member of each kind the serializer has to decide about. Only ReadOnly, Kept and
/// _marked belong in the output, and the others start with values that let a test see they were
/// left alone.
/// </summary>
public class MemberRules
{
    public const int Constant = 5;
    public static int Static = 6;
    /// <summary>
    /// Written, and also set on reading, although C# code could not assign it after construction.
    /// </summary>
    public readonly int ReadOnly = 11;
    public int Kept = 1;
    [NonSerialized]
    public int NotSaved = 2;
    [SerializeField]
    private int _marked = 3;
    private int _hidden = 4;
    /// <summary>
    /// Neither the property nor the private field behind it is saved.
    /// </summary>
    public int Property { get; set; } = 7;
    public Dictionary<string, int> Map = new() { ["a"] = 1 };
    public Action? Callback;
    public event Action? Happened;
    public object? Anything;
    /// <summary>
    /// A List&lt;int&gt; field is saved, but the same list declared by its interface is not: the
    /// declared type decides.
    /// </summary>
    public IList<int> ByInterface = new List<int>();
    public decimal Money = 1m;
    public Burgmark.Engine.Scene.SceneObject? Owner;
    public Burgmark.Engine.Scene.Transform? Place;

    /// <summary>
    /// Lets the tests read the private field without reflection.
    /// </summary>
    public int Marked => _marked;

    public void SetMarked(int value) => _marked = value;
}

public class Inner
{
    public int A = 4;
    public string S = "inner";
}

/// <summary>
/// Nested and Text start as null to exercise the rules for missing values, and the rest covers one
/// simple kind each.
/// </summary>
public class Holder
{
    public Inner? Nested;
    public string? Text;
    public List<int> Numbers = new();
    public int[] Fixed = [];
    public Shade Shade;
    public bool Flag;
    public long Big;
    public DateTime When;
}

/// <summary>
/// The list's declared element type, not the type of each object in it, decides which fields are
/// written.
/// </summary>
public class Zoo
{
    public List<BaseRecord> Animals = new();
}

/// <summary>
/// A user-defined struct written like a vector: its fields are X, Y and Z but the keys are
/// lowercase.
/// </summary>
public struct GridPos
{
    public int X;
    public int Y;
    public int Z;

    public GridPos(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }
}

/// <summary>
/// Has read-only properties and no public fields, so the ordinary field rules would write nothing
/// for it. It is still expected to be written with x and y and read back with its values.
/// </summary>
public readonly record struct Cell(int X, int Y);

public class Vectors
{
    public Vector3 Position;
    public Vector2 Flat;
    public GridPos Grid;
    public Cell Cell;
    public List<Vector3> Path = new();
}

public class Numbers
{
    public float F;
    public double D;
    public int I;
    public long L;
    public byte B;
    public uint U;
}

/// <summary>
/// A null Next has to be written as null. Filling it with a fresh Node, as is done for other nested
/// records, would never end.
/// </summary>
public class Node
{
    public int Value;
    public Node? Next;
}

/// <summary>
/// Made to point at itself in a test, which gives a chain with no end.
/// </summary>
public class Loop
{
    public Loop? Self;
}

public class NoDefaultConstructor
{
    public NoDefaultConstructor(int value)
    {
        Value = value;
    }

    public int Value;
}

/// <summary>
/// Bad stays null, so writing it calls for a fresh instance, and its type offers no constructor
/// without arguments.
/// </summary>
public class HoldsBadType
{
    public NoDefaultConstructor? Bad;
}

/// <summary>
/// The initial values differ from what the types give by default. Inner.A is 40 here but 4 in a
/// plain Inner, so a test can tell a kept object from a newly made one.
/// </summary>
public class Settings
{
    public int Count = 10;
    public string Name = "initial";
    public Inner Inner = new() { A = 40 };
    public List<int> Values = new() { 1, 2, 3 };
    public Vector3 Where = new(1, 2, 3);
}

#pragma warning restore CS0414, CS0067

public class JsonObjectSerializerTests
{
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();
    private readonly JsonObjectSerializer _json;

    public JsonObjectSerializerTests()
    {
        _logger.AddSink(_log);
        _json = new JsonObjectSerializer(_logger);
    }

    /// <summary>
    /// Pairs an object with its exact text. Big is 2^53 + 1, which a double cannot hold, so going
    /// through one would change its last digit. When is 739,675 days times 864,000,000,000 ticks a
    /// day.
    /// </summary>
    public static TheoryData<object, string> Written => new()
    {
        // base class fields first, then derived, each in declaration order
        { new DerivedRecord(), """{"BaseFirst":1,"BaseSecond":"b","DerivedFirst":2,"DerivedSecond":0.5}""" },

        // only public instance fields (readonly ones too) and [SerializeField] non-public ones
        { new MemberRules(), """{"ReadOnly":11,"Kept":1,"_marked":3}""" },

        // null string as "", null nested record as a fresh one, enums as integers, dates as ticks
        {
            new Holder { Shade = Shade.Dark, Flag = true, Big = 9_007_199_254_740_993L, When = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc) },
            """{"Nested":{"A":4,"S":"inner"},"Text":"","Numbers":[],"Fixed":[],"Shade":7,"Flag":true,"Big":9007199254740993,"When":639079200000000000}"""
        },

        // null lists and arrays are written empty
        { new Holder { Nested = new Inner(), Numbers = null!, Fixed = null! }, """{"Nested":{"A":4,"S":"inner"},"Text":"","Numbers":[],"Fixed":[],"Shade":0,"Flag":false,"Big":0,"When":0}""" },

        // a list of a base type keeps the base fields only
        { new Zoo { Animals = { new DerivedRecord { BaseFirst = 5 }, new BaseRecord() } }, """{"Animals":[{"BaseFirst":5,"BaseSecond":"b"},{"BaseFirst":1,"BaseSecond":"b"}]}""" },

        // vectors with lowercase keys, float and int alike, our own structs included
        {
            new Vectors { Position = new Vector3(1.5f, -2, 0.25f), Flat = new Vector2(3, 4), Grid = new GridPos(1, 2, 3), Cell = new Cell(7, 8), Path = { Vector3.One } },
            """{"Position":{"x":1.5,"y":-2,"z":0.25},"Flat":{"x":3,"y":4},"Grid":{"x":1,"y":2,"z":3},"Cell":{"x":7,"y":8},"Path":[{"x":1,"y":1,"z":1}]}"""
        },

        // numbers: invariant, shortest form that reads back
        { new Numbers { F = 0.1f, D = 0.1, I = -3, L = long.MinValue, B = 255, U = uint.MaxValue }, """{"F":0.1,"D":0.1,"I":-3,"L":-9223372036854775808,"B":255,"U":4294967295}""" },
        { new Numbers { F = 1e-7f, D = 1e300 }, """{"F":1E-07,"D":1E+300,"I":0,"L":0,"B":0,"U":0}""" },

        // text in any script is written as itself; only JSON's own specials are escaped
        { new Inner { A = 0, S = "Привет, Größe, 城市 😀 \"q\" \\ \n\t\u0001" }, "{\"A\":0,\"S\":\"Привет, Größe, 城市 😀 \\\"q\\\" \\\\ \\n\\t\\u0001\"}" },

        // a record that holds its own type stops where the real chain stops
        { new Node { Value = 1, Next = new Node { Value = 2 } }, """{"Value":1,"Next":{"Value":2,"Next":null}}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void WritesByTheSaveRules(object record, string expected)
    {
        // Compares the whole string, so field order, spacing and number format all count.
        Assert.Equal(expected, _json.ToJson(record));
    }

    /// <summary>
    /// Covers the ends of the range as well as everyday values: float.Epsilon is the smallest
    /// positive float, and 1f / 3f needs all its digits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(0.6f)]
    [InlineData(16777217f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-123.456f)]
    [InlineData(1f / 3f)]
    public void FloatsReadBackBitForBit(float value)
    {
        var back = _json.FromJson<Numbers>(_json.ToJson(new Numbers { F = value, D = value }));
        // Compares bits, so even a difference in the last place fails.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.F));
        // Widening a float to a double is exact, so the double has to come back equal too.
        Assert.Equal((double)value, back.D);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteNumbersAreWrittenAsZeroAndLogged(float value)
    {
        // JSON has no way to write NaN or infinity, so zero takes their place and the text stays
        // readable. Each warning names the type and the field.
        var text = _json.ToJson(new Numbers { F = value, D = value });
        Assert.Equal("""{"F":0,"D":0,"I":0,"L":0,"B":0,"U":0}""", text);
        Assert.True(_log.Contains(LogLevel.Warning, "Numbers.F"));
        Assert.True(_log.Contains(LogLevel.Warning, "Numbers.D"));
        Assert.Equal(0f, _json.FromJson<Numbers>(text).F);
    }

    [Fact]
    public void NonFiniteVectorComponentIsWrittenAsZero()
    {
        var text = _json.ToJson(new Vectors { Position = new Vector3(float.NaN, 1, 2) });
        Assert.StartsWith("""{"Position":{"x":0,"y":1,"z":2}""", text, StringComparison.Ordinal);
        // The logged path goes down to the single component; the good y and z are kept.
        Assert.True(_log.Contains(LogLevel.Warning, "Vectors.Position.x"));
    }

    [Fact]
    public void RoundTripKeepsEveryKindOfValue()
    {
        var original = new Holder
        {
            Nested = new Inner { A = 9, S = "Größe 😀" },
            Text = "line\nnext \"quoted\"",
            Numbers = { 3, 1, 2 },
            Fixed = [5, 6],
            Shade = Shade.Dark,
            Flag = true,
            Big = long.MaxValue,
            When = new DateTime(2025, 12, 31, 23, 59, 59, 999),
        };

        var back = _json.FromJson<Holder>(_json.ToJson(original));

        Assert.Equal(9, back.Nested!.A);
        Assert.Equal("Größe 😀", back.Nested.S);
        Assert.Equal(original.Text, back.Text);
        Assert.Equal(original.Numbers, back.Numbers);
        Assert.Equal(original.Fixed, back.Fixed);
        Assert.Equal(Shade.Dark, back.Shade);
        Assert.True(back.Flag);
        Assert.Equal(long.MaxValue, back.Big);
        // Only the ticks are compared, since the text holds a bare number and says nothing of the
        // DateTime's kind.
        Assert.Equal(original.When.Ticks, back.When.Ticks);
    }

    [Fact]
    public void VectorsReadBack()
    {
        var original = new Vectors { Position = new Vector3(0.1f, -2, 3e-5f), Flat = new Vector2(1, 2), Grid = new GridPos(-4, 5, 6), Cell = new Cell(-1, 2), Path = { Vector3.UnitX, Vector3.UnitZ } };
        var back = _json.FromJson<Vectors>(_json.ToJson(original));
        // Exact equality, without a tolerance, for vectors made of floats as well as of ints.
        Assert.Equal(original.Position, back.Position);
        Assert.Equal(original.Flat, back.Flat);
        Assert.Equal(original.Grid, back.Grid);
        Assert.Equal(original.Cell, back.Cell);
        Assert.Equal(original.Path, back.Path);
    }

    [Fact]
    public void SerializeFieldIsReadBackAndHiddenFieldsAreNot()
    {
        // Names fields that are not saved along with those that are. The first must be passed over
        // without an error and keep their initial values: NotSaved stays 2, Property stays 7 and
        // Map keeps only "a".
        var back = _json.FromJson<MemberRules>("""{"ReadOnly":12,"Kept":5,"_marked":8,"_hidden":9,"NotSaved":9,"Property":9,"Map":{"b":2},"Owner":{}}""");
        Assert.Equal(12, back.ReadOnly);
        Assert.Equal(5, back.Kept);
        Assert.Equal(8, back.Marked);
        Assert.Equal(2, back.NotSaved);
        Assert.Equal(7, back.Property);
        Assert.Equal(1, back.Map["a"]);
        Assert.Single(back.Map);
    }

    [Fact]
    public void NullNestedRecordReadsBackPresentWithItsDefaults()
    {
        // Null does not survive the trip. The nested record is written as a fresh Inner, so it
        // comes back with A = 4, and the null text comes back empty.
        var back = _json.FromJson<Holder>(_json.ToJson(new Holder()));
        Assert.NotNull(back.Nested);
        Assert.Equal(4, back.Nested!.A);
        Assert.Equal(string.Empty, back.Text);
    }

    [Fact]
    public void FromJsonKeepsInitialValuesOfUnmentionedFields()
    {
        // Nested objects and vectors are merged, not replaced. Inner.A stays 40 from the Settings
        // initializer, and Where changes only in y, from (1, 2, 3) to (1, 9, 3).
        var back = _json.FromJson<Settings>("""{"Count":3,"Inner":{"S":"x"},"Where":{"y":9}}""");
        Assert.Equal(3, back.Count);
        Assert.Equal("initial", back.Name);
        Assert.Equal(40, back.Inner.A);
        Assert.Equal("x", back.Inner.S);
        Assert.Equal(new List<int> { 1, 2, 3 }, back.Values);
        Assert.Equal(new Vector3(1, 9, 3), back.Where);
    }

    [Fact]
    public void OverwriteKeepsCurrentValuesAndReplacesLists()
    {
        // The braces after Values add to the initial list, so it holds 1, 2, 3, 4 before the
        // overwrite.
        var target = new Settings { Count = 77, Name = "current", Values = { 4 } };
        target.Inner.A = 55;
        // Kept to show that the nested object is filled in place: code that holds a reference to
        // it goes on seeing the current values.
        var inner = target.Inner;

        _json.Overwrite("""{"Name":"read","Inner":{"S":"read"},"Values":[9,8],"Unknown":{"deep":[1,2]}}""", target);

        Assert.Equal(77, target.Count);
        Assert.Equal("read", target.Name);
        Assert.Same(inner, target.Inner);
        Assert.Equal(55, target.Inner.A);
        Assert.Equal("read", target.Inner.S);
        // Lists are the exception to merging: the old elements go and only those in the text
        // remain.
        Assert.Equal(new List<int> { 9, 8 }, target.Values);
    }

    [Fact]
    public void OverwriteThatFailsChangesNothing()
    {
        var target = new Settings { Count = 77 };
        // The error comes last, at the second list element, after Count and Name have already been
        // read as good. The target must therefore stay untouched until the whole text has been
        // accepted.
        Assert.Throws<JsonFormatException>(() => _json.Overwrite("""{"Count":1,"Name":"read","Values":[1,"two"]}""", target));
        Assert.Equal(77, target.Count);
        Assert.Equal("initial", target.Name);
        Assert.Equal(new List<int> { 1, 2, 3 }, target.Values);
    }

    /// <summary>
    /// Pairs a text with a part of the message it must cause. The "$" paths start at the root
    /// object and name the field at fault, such as $.Inner.A. The rows rely on the field types of
    /// Settings: 1.5 is not whole and 3000000000 is above int.MaxValue, so neither fits Count, and
    /// the string "1" is not converted for a float.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "empty" },
        { "   ", "empty" },
        { "{\"Count\":", "malformed JSON" },
        { "{\"Count\":1,}", "malformed JSON" },
        { "{\"Count\":1} trailing", "malformed JSON" },
        { "[1,2]", "expected a JSON object" },
        { "null", "expected a JSON object" },
        { "{\"Count\":\"ten\"}", "$.Count: expected an integer" },
        { "{\"Count\":1.5}", "$.Count" },
        { "{\"Count\":3000000000}", "$.Count" },
        { "{\"Name\":5}", "$.Name: expected a string" },
        { "{\"Inner\":[1]}", "$.Inner: expected an object" },
        { "{\"Inner\":{\"A\":true}}", "$.Inner.A" },
        { "{\"Values\":{}}", "$.Values: expected an array" },
        { "{\"Where\":{\"x\":\"1\"}}", "$.Where.x" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void BadTextThrowsAClearFormatError(string json, string fragment)
    {
        // Whatever is wrong with the text, callers get one exception type to catch.
        var e = Assert.Throws<JsonFormatException>(() => _json.FromJson<Settings>(json));
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NumbersOutOfRangeForTheirFieldAreRejected()
    {
        // float.MaxValue is about 3.4e38, so 1e39 must be refused, not read as infinity. The next
        // two lie just outside byte and uint.
        Assert.Throws<JsonFormatException>(() => _json.FromJson<Numbers>("""{"F":1e39}"""));
        Assert.Throws<JsonFormatException>(() => _json.FromJson<Numbers>("""{"B":256}"""));
        Assert.Throws<JsonFormatException>(() => _json.FromJson<Numbers>("""{"U":-1}"""));
        // The value counts, not the spelling: 1e3 and 5.0 are whole numbers and fit an int field.
        Assert.Equal(1000, _json.FromJson<Numbers>("""{"I":1e3}""").I);
        Assert.Equal(5, _json.FromJson<Numbers>("""{"I":5.0}""").I);
    }

    [Fact]
    public void OutputIsOneLineOfUtf8WithoutByteOrderMark()
    {
        var text = _json.ToJson(new Zoo { Animals = { new BaseRecord(), new BaseRecord() } });
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(' ', text.Replace("\"b\"", string.Empty, StringComparison.Ordinal));
        // GetBytes adds no mark of its own, so one could appear here only if the text itself began
        // with that character.
        Assert.False(Encoding.UTF8.GetBytes(text).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Fact]
    public void ProgrammingErrorsThrowNamingTheSerializer()
    {
        var cycle = new Loop();
        // The writer has to notice the loop and throw, since following it would run until the
        // stack overflowed.
        cycle.Self = cycle;
        Assert.Contains("JsonObjectSerializer", Assert.Throws<InvalidOperationException>(() => _json.ToJson(cycle)).Message, StringComparison.Ordinal);
        Assert.Contains("parameterless", Assert.Throws<InvalidOperationException>(() => _json.ToJson(new HoldsBadType())).Message, StringComparison.Ordinal);
        // The root must be a record with fields. A string is refused here, and a list type is
        // refused on reading below, even though both are fine as field values.
        Assert.Contains("not a record", Assert.Throws<ArgumentException>(() => _json.ToJson("text")).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => _json.FromJson<List<int>>("{}"));
    }

    [Fact]
    public void LongSelfHoldingChainRoundTrips()
    {
        var head = new Node { Value = 0 };
        var tail = head;
        // Builds 20 nodes with values 0 to 19; the head already holds 0, so the loop starts at 1.
        for (var i = 1; i < 20; i++)
        {
            tail.Next = new Node { Value = i };
            tail = tail.Next;
        }

        var back = _json.FromJson<Node>(_json.ToJson(head));
        var count = 0;
        // Each node's value equals its place in the chain, so a lost or reordered node shows up at
        // once.
        for (var n = back; n is not null; n = n.Next)
        {
            Assert.Equal(count, n.Value);
            count++;
        }

        // Catches a chain that was cut short, which the loop alone would accept.
        Assert.Equal(20, count);
    }
}
