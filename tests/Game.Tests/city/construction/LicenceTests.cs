/*
 * Checks how a Licence combines with another, prints itself and is created. Adding two licences
 * allows only when both do, and the left denial wins when both refuse, so the order of the
 * operands decides which reason is reported.
 */
namespace Burgmark.Game.Tests.City.Construction;

public class LicenceTests
{
    [Theory]
    [InlineData(Build.DenyReasons.RunOutOfMoney, Build.DenyReasons.OutOfGround, false, Build.DenyReasons.RunOutOfMoney)]
    [InlineData(Build.DenyReasons.none, Build.DenyReasons.OutOfGround, false, Build.DenyReasons.OutOfGround)]
    [InlineData(Build.DenyReasons.IsLocked, Build.DenyReasons.none, false, Build.DenyReasons.IsLocked)]
    [InlineData(Build.DenyReasons.none, Build.DenyReasons.none, true, Build.DenyReasons.none)]
    public void CombiningKeepsTheLeftDenial(Build.DenyReasons left, Build.DenyReasons right, bool allowed, Build.DenyReasons reason)
    {
        // Maps none to an accepted licence, so each row can describe both operands by reason
        // alone.
        static Licence Make(Build.DenyReasons r) => r == Build.DenyReasons.none ? Licence.Accepted : Licence.Denied(r);

        var combined = Make(left) + Make(right);

        Assert.Equal(allowed, combined.IsAllowed);
        Assert.Equal(reason, combined.DenyReason);
    }

    [Fact]
    public void TextsAreTheOnesTheMoveLogPrints()
    {
        // The comparison is exact, down to the trailing space.
        Assert.Equal("Allowed ", Licence.Accepted.ToString());
        Assert.Equal("Denyed OutOfGround", Licence.Denied(Build.DenyReasons.OutOfGround).ToString());
    }

    [Fact]
    public void EveryAcceptedLicenceIsAFreshValue()
    {
        // Two reads give two instances, so callers must test IsAllowed and not compare references.
        Assert.NotSame(Licence.Accepted, Licence.Accepted);
        Assert.NotSame(Licence.Accepted, Licence.Accepted + Licence.Accepted);
    }
}
