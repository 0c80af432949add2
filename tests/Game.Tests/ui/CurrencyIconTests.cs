/*
 * Checks the currency icons as sprites in an atlas, found by icon name and by sprite asset name,
 * and as raw pixels taken straight from their sources. Only the atlas lookup by currency needs a
 * headless host.
 */
namespace Burgmark.Game.Tests.UI;

public class CurrencyIconTests
{
    /// <summary>
    /// Built from the enum, so a currency added later is tested without a change here.
    /// </summary>
    public static TheoryData<Currency> Currencies => new(Enum.GetValues<Currency>());

    private static UiColor Pixel(SpriteSource s, int x, int y)
    {
        // Rows of four-byte pixels: (64, 5) in a width of 128 starts at byte (5 * 128 + 64) * 4 =
        // 2816.
        var i = ((y * s.Width) + x) * 4;
        return UiColor.FromBytes(s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2], s.Rgba[i + 3]);
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Every_currency_has_its_icon_and_sprite_asset_in_the_game_atlas(Currency currency)
    {
        using var host = new HeadlessHost();
        var atlas = GameSprites.Install(host.Runtime);

        Assert.True(atlas.TryGet(CurrencyIcons.IconName(currency), out var icon), currency.ToString());
        Assert.Equal(("Icon_" + currency, 128, 128), (icon.Name, icon.Width, icon.Height));
        // Both names must lead to the very same sprite object, not to an equal copy.
        Assert.Same(icon, atlas.ResolveSpriteAsset(CurrencyIcons.SpriteAssetName(currency), 0));
        Assert.Same(icon, atlas.ResolveSpriteAsset(GameSprites.SpecializationSprite(currency, "MarketItem"), 0));
    }

    [Fact]
    public void Adding_the_icons_twice_keeps_one_of_each()
    {
        var atlas = UiSprites.CreateAtlas();
        CurrencyIcons.AddTo(atlas);
        var wood = atlas.Find(CurrencyIcons.IconName(Currency.Wood));

        CurrencyIcons.AddTo(atlas);

        Assert.Same(wood, atlas.Find(CurrencyIcons.IconName(Currency.Wood)));
    }

    [Fact]
    public void The_coin_has_its_outline_and_a_clear_corner()
    {
        var coin = CurrencyIcons.Source(Currency.Soft);
        var outline = Pixel(coin, 64, 5);
        Assert.True(
            MathF.Abs(Palette.Outline.R - outline.R) <= 0.05f && MathF.Abs(Palette.Outline.G - outline.G) <= 0.05f
            && MathF.Abs(Palette.Outline.B - outline.B) <= 0.05f,
            $"expected {Palette.Outline}, got {outline}");
        // Compared to two decimals, so an alpha of 1/255 still counts as clear.
        Assert.Equal(0, Pixel(coin, 2, 2).A, 2);
    }

    [Fact]
    public void No_icon_has_a_pure_black_or_white_pixel()
    {
        // Checked first, since the loop below would pass on an empty list.
        Assert.Equal(Enum.GetValues<Currency>().Length, CurrencyIcons.All.Count);
        foreach (var s in CurrencyIcons.All)
        {
            for (var i = 0; i < s.Width * s.Height; i++)
            {
                // A fully clear pixel shows no colour, so black bytes there do not count.
                if (s.Rgba[(i * 4) + 3] == 0)
                {
                    continue;
                }

                var (r, g, b) = (s.Rgba[i * 4], s.Rgba[(i * 4) + 1], s.Rgba[(i * 4) + 2]);
                Assert.False(r == 0 && g == 0 && b == 0, $"{s.Name} has a black pixel");
                Assert.False(r == 255 && g == 255 && b == 255, $"{s.Name} has a pure white pixel");
            }
        }
    }
}
