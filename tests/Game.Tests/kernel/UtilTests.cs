/*
 * Checks the small helpers the game shares: rounding, ids and text cut out of strings, enum
 * mapping, lists, scene hierarchy, the bounce animation and packed piece identities. The tests do
 * not depend on one another. Those that touch scene objects create a host first, since the objects
 * need a current runtime, and the one that changes the culture puts it back.
 */
namespace Burgmark.Game.Tests.Kernel;

public class UtilTests
{
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1L, 10L)]
    [InlineData(40L, 40L)]
    [InlineData(41L, 50L)]
    [InlineData(-15L, -10L)]
    [InlineData(-10L, -10L)]
    [InlineData(-1L, 0L)]
    [InlineData(21474836471L, 21474836480L)]
    public void RoundUpGivesTheSmallestMultipleOfTenNotBelow(long value, long expected)
    {
        // Rounding goes towards positive infinity, so -15 becomes -10 and not -20. The last case
        // lies beyond the range of an int and would fail if the sum were done in 32 bits.
        Assert.Equal(expected, Util.RoundUp(value));
    }

    [Fact]
    public void RoundUpBeyondTheLastMultipleOfTenOverflowsLoudly()
    {
        // long.MaxValue ends in 807 and the next multiple of ten would end in 810, which no long
        // can hold; an exception is wanted here instead of a wrapped negative number.
        Assert.Throws<OverflowException>(() => Util.RoundUp(long.MaxValue));
    }

    [Theory]
    [InlineData("Area_12_b", 12)]
    [InlineData("Area_-3", -3)]
    [InlineData("Ground_ 7 _x", 7)]
    [InlineData("4_5", 4)]
    public void IdByNameTakesTheFirstNumericPart(string name, int expected)
    {
        // The name is split at underscores and the first part that parses as a whole number wins,
        // so "4_5" gives 4. Blanks around the number are accepted.
        Assert.Equal(expected, StringUtils.IdByName(name));
    }

    [Fact]
    public void IdByNameFailsNamingTheNameAndIgnoresTheCulture()
    {
        var e = Assert.Throws<FormatException>(() => StringUtils.IdByName("Area_x_y"));
        Assert.Equal("Cannot parse Id in name: Area_x_y", e.Message);

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture whose negative sign is not "-" must not change what a name means.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE") { NumberFormat = { NegativeSign = "\u2212" } };
            Assert.Equal(-3, StringUtils.IdByName("Area_-3"));
        }
        finally
        {
            // Restored even when the assertion fails, so that the changed culture does not leak
            // into other code.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("Build <5> houses", true, "<5>")]
    [InlineData("Build <5> houses", false, "5")]
    [InlineData("Build 5> houses", true, "")]
    [InlineData("Build <5 houses", false, "")]
    [InlineData("a > b <7> c", false, "7")]
    [InlineData("<>", false, "")]
    public void ExtractTakesTheTextBetweenTheMarkers(string text, bool withMarkers, string expected)
    {
        // The end marker is looked for after the start marker, so the early ">" in "a > b <7> c"
        // is passed over. If either marker is missing the result is empty, not the rest of the
        // text.
        Assert.Equal(expected, text.Extract("<", ">", withMarkers));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Soft", "soft")]
    [InlineData("soft", "soft")]
    [InlineData("1abc", "1abc")]
    [InlineData("ÄXY", "äXY")]
    public void ToLowerFirstCharLowersOnlyAnUpperCaseFirstLetter(string input, string expected)
    {
        Assert.Equal(expected, StringUtils.ToLowerFirstChar(input));
    }

    /// <summary>
    /// Has no Meat member, which gives the mapping a currency that must fail.
    /// </summary>
    private enum RewardKind
    {
        Soft,
        Hard,
        Bread,
        Wood,
        Stone,
    }

    [Fact]
    public void CurrenciesMapToTheRewardOfTheSameNameAndCurrenciesWithoutOneFail()
    {
        Assert.Equal(RewardKind.Wood, Currency.Wood.ToRewardType<RewardKind>());
        Assert.Throws<ArgumentException>(() => Currency.Meat.ToRewardType<RewardKind>());
        Assert.True(Currency.Stone.IsDefined());
        Assert.False(((Currency)9).IsDefined());
    }

    [Fact]
    public void ACircularListCyclesAndTellsItsCallbackOnlyOfChanges()
    {
        var heard = new List<string>();
        var list = new CircularList<string>(heard.Add) { };
        list.Add("English");
        list.Add("Russian");
        list.Add("German");
        // Adding items selects none of them; Current stays null until it is set.
        Assert.Null(list.Current);

        list.Current = "English";
        list.GoNext();
        list.GoNext();
        list.GoNext();
        // The third GoNext has already wrapped round to English, so this sets the value it has and
        // the callback stays silent: four calls are heard, not five.
        list.Current = "English";

        Assert.Equal(["English", "Russian", "German", "English"], heard);
        Assert.True(list.Contains("German"));
        Assert.Throws<InvalidOperationException>(() => new CircularList<int>().GoNext());
    }

    [Fact]
    public void ListHelpers()
    {
        Assert.Null(new List<string>().GetLast());
        Assert.Equal(3, new List<int> { 1, 2, 3 }.GetLast());
        var list = new List<int> { 1 };
        Assert.Same(list, ListExtensions.AddRange(list, 2, 3));
        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void SetParentGoHangsUnderTheFirstChildKeepingTheWorldPosition()
    {
        using var host = TestHosts.Create();
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(2, 0, 0);
        var pivot = new SceneObject("Pivot", block.Transform);
        var piece = new SceneObject("Wall");
        piece.Transform.Position = new Vector3(5, 1, 0);
        var lone = new SceneObject("Lone");

        Util.SetParentGO(piece.Transform, block.Transform);
        // Lone has no child to hang things under, so the block goes directly under it.
        Util.SetParentGO(block.Transform, lone.Transform);

        Assert.Same(pivot.Transform, piece.Transform.Parent);
        Assert.Equal(new Vector3(5, 1, 0), piece.Transform.Position);
        Assert.Same(lone.Transform, block.Transform.Parent);
        // Lists direct children only: the pivot and the wall further down are left out.
        Assert.Equal([block.Transform], Util.GetChildList(lone.Transform));
    }

    [Fact]
    public void AddChildMakesANamedChildThatKeepsTheWorldOrigin()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);

        var marker = parent.AddChild<Coroutiner>("Marker");
        var named = parent.AddChild<Coroutiner>();

        Assert.Equal("Marker", marker.SceneObject.Name);
        Assert.Equal(nameof(Coroutiner), named.SceneObject.Name);
        Assert.Same(parent.Transform, marker.Transform.Parent);
        // The parent stands at x = 5, so a child merely attached with a zero local position would
        // be at 5 and not at the origin.
        Assert.Equal(Vector3.Zero, marker.Transform.Position);
    }

    [Fact]
    public void ABounceGrowsToTheRateAndSettlesBackToOne()
    {
        using var host = TestHosts.Create(frameTime: 0.02f);
        var o = new SceneObject("Button");
        var peak = 0f;
        var pop = Util.Bounce(o, 1.3f);
        host.RunUntil(() =>
        {
            // The condition runs once a frame, which makes it the place to sample the scale.
            // Frames may miss the exact top, hence the tolerance on the peak below.
            peak = Math.Max(peak, o.Transform.LocalScale.X);
            return !pop.IsRunning;
        }, 60);

        Assert.InRange(peak, 1.29f, 1.31f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void PackedPieceIdentitiesPlaceEachPartAtItsBit()
    {
        var id = new PrefabID(Country: 2, Material: 5, CornerType: CornerTypes.Outer, RelationType: 53, SideType: SideTypes.BothSided, ElementType: 11, Variator: 3, isDecore: 1);
        // The shifts are the layout of the packed number: a part must stay below the start of the
        // next one, so RelationType has bits 12 to 18 and 53 fits. Moving a shift changes the ID
        // of existing pieces.
        Assert.Equal(2 | (5 << 3) | (2 << 10) | (53 << 12) | (2 << 19) | (11 << 21) | (3 << 27) | (1 << 30), id.ID);
        Assert.True(id.IsDecore);
        // Only a value of 1 has been shown to count as decor; 2 does not, so the flag is not a
        // test for non-zero.
        Assert.False((id with { isDecore = 2 }).IsDecore);
    }
}
