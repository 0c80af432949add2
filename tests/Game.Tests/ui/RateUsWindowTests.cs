using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.UI;

/// <summary>Stands in for the browser: notes every address it is handed.</summary>
internal sealed class FakeUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>The store page's address, made from the setting and the application's identifier.</summary>
public sealed class StorePageTests
{
    public static TheoryData<string?, string?, string?> Addresses => new()
    {
        // The base set, the identifier, and the address opened (none: nothing opens).
        { null, "com.burgmark.game", null },
        { "   ", "com.burgmark.game", null },
        { "https://store.example/details?id=", "com.burgmark.game", "https://store.example/details?id=com.burgmark.game&reviewId=0" },
        { " https://store.example/details?id= ", "com.burgmark.game", "https://store.example/details?id=com.burgmark.game&reviewId=0" },
        { "https://store.example/details?id=", "a b&x=1#top/../", "https://store.example/details?id=a%20b%26x%3D1%23top%2F..%2F&reviewId=0" },
        { "https://store.example/details?id=", "@evil.example", "https://store.example/details?id=%40evil.example&reviewId=0" },
        { "https://store.example/details?id=", "", null },
        { "http://store.example/details?id=", "com.burgmark.game", null },
        { "javascript:alert(1)//", "com.burgmark.game", null },
        { "file:///etc/passwd?", "com.burgmark.game", null },
        { "https://user:secret@store.example/?id=", "com.burgmark.game", null },
        { "store.example/details?id=", "com.burgmark.game", null },
        // Spaces and quotes in the setting are escaped: the address stays one argument, never a command.
        { "https://store.example/details?id=\"; rm -rf ~;", "x", "https://store.example/details?id=%22;%20rm%20-rf%20~;x&reviewId=0" },
        { "https://store example/?id=", "x", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_an_https_address_with_the_escaped_identifier_is_made(string? baseAddress, string? id, string? expected)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.MakeCurrent();
        Assert.Equal(expected, StorePage.Address(baseAddress, id)?.AbsoluteUri);
    }

    [Theory]
    [InlineData("https://store.example/a?id=", true)]
    [InlineData("http://store.example/a?id=", false)]
    [InlineData("", false)]
    public void The_opener_is_handed_exactly_one_valid_address_or_nothing(string baseAddress, bool opens)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.MakeCurrent();
        var opener = new FakeUrlOpener();
        host.Runtime.SetService<IUrlOpener>(opener);
        host.Runtime.Services.Preferences.SetString(StorePage.BaseAddressKey, baseAddress);
        Assert.Equal(opens, StorePage.Open(host.Runtime));
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
        Assert.All(opener.Opened, u => Assert.Equal("https", u.Scheme));
    }

    [Fact]
    public void The_desktop_opener_refuses_anything_but_https()
    {
        var log = new Logger();
        var opener = new DesktopUrlOpener(log);
        Assert.False(opener.Open(new Uri("file:///etc/passwd")));
        Assert.False(opener.Open(new Uri("http://store.example/")));
        Assert.False(DesktopUrlOpener.IsOpenable(new Uri("https://user:pw@store.example/")));
        Assert.True(DesktopUrlOpener.IsOpenable(new Uri("https://store.example/a?id=x&reviewId=0")));
    }
}

/// <summary>The rate-us window over the settings window in the launched game.</summary>
public sealed class RateUsWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed class Rig : IDisposable
    {
        public Rig(TempFolder folder, string? storeBase)
        {
            Game = new GameLaunch(folder.Path, launch: false);
            Game.Host.Runtime.SetService<IUrlOpener>(Opener);
            Game.Host.Runtime.Services.Preferences.SetString(StorePage.BaseAddressKey, storeBase ?? string.Empty);
            Game.Launch();
            Game.Host.RunSeconds(1.5f);
            Events.Rated.Subscribe(r => Ratings.Add($"{r.Result} {r.Mark}"));
            WindowPlay.Press(Game.Host, WindowPlay.SettingsButton(Game.Scene.Ui.Hud));
            WindowPlay.Press(Game.Host, WindowPlay.Settings.RateUsButton!);
            Assert.True(UiController.IsShowing(WindowName.RateUs));
            Assert.True(UiController.IsInQueue(WindowName.Settings));
        }

        public GameLaunch Game { get; }

        public FakeUrlOpener Opener { get; } = new();

        public List<string> Ratings { get; } = new();

        public RateUsScreenView View => WindowPlay.RateUs;

        public bool OverlayShown => Game.Scene.Ui.Processing.IsShown;

        public void Rate(params int[] stars)
        {
            foreach (var s in stars)
            {
                WindowPlay.Press(Game.Host, View._rateStarButtons[s - 1]);
            }

            WindowPlay.Press(Game.Host, View._rateUsButton!);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Three_stars_are_announced_and_remembered_and_the_thanks_show_with_no_store_page()
    {
        using var r = new Rig(folder, "https://store.example/details?id=");
        Assert.False(r.View._rateUsButton!.Interactable);
        r.Rate(3);
        Assert.Equal(new[] { "Store 3" }, r.Ratings);
        Assert.True(ProgressController.PlayerData.RateGiven);
        Assert.True(ProgressController.PlayerData.isRated);
        Assert.True(r.View._thankMessage!.ActiveSelf);
        Assert.False(r.View._starsContainer!.ActiveSelf);
        Assert.Empty(r.Opener.Opened);
        Assert.True(UiController.IsShowing(WindowName.RateUs));
        Assert.False(r.OverlayShown);
    }

    [Fact]
    public void Two_then_four_stars_light_four_and_rate_four()
    {
        using var r = new Rig(folder, "https://store.example/details?id=");
        WindowPlay.Press(r.Game.Host, r.View._rateStarButtons[1]);
        WindowPlay.Press(r.Game.Host, r.View._rateStarButtons[3]);
        Assert.Equal(new[] { true, true, true, true, false }, r.View._activeStars.Select(s => s.ActiveSelf));
        WindowPlay.Press(r.Game.Host, r.View._rateUsButton!);
        Assert.Equal(new[] { "Store 4" }, r.Ratings);
    }

    [Fact]
    public void Five_stars_open_the_store_page_once_under_the_overlay_and_coming_back_closes_the_window()
    {
        using var r = new Rig(folder, "https://store.example/details?id=");
        r.Rate(5);
        var page = Assert.Single(r.Opener.Opened);
        Assert.Equal("https://store.example/details?id=com.burgmark.game&reviewId=0", page.AbsoluteUri);
        Assert.True(r.OverlayShown);

        // The browser takes the focus, then the player comes back.
        r.Game.Host.Runtime.SetFocus(false);
        r.Game.Host.RunFrames(2);
        Assert.Equal(State.externalActivity, StateController.CurrentState);
        r.Game.Host.Runtime.SetFocus(true);
        r.Game.Host.RunFrames(2);
        Assert.False(r.OverlayShown);
        Assert.True(UiController.IsShowing(WindowName.Settings));
        Assert.Single(r.Opener.Opened);

        // The last close gives the town back in the idle state.
        WindowPlay.Press(r.Game.Host, WindowPlay.CloseButton(WindowPlay.Settings));
        Assert.Null(UiController.CurrentWindow);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void Where_no_store_is_set_five_stars_open_nothing_and_no_overlay_shows()
    {
        using var r = new Rig(folder, null);
        r.Rate(5);
        Assert.Empty(r.Opener.Opened);
        Assert.False(r.OverlayShown);
        Assert.Equal(new[] { "Store 5" }, r.Ratings);
        Assert.True(UiController.IsShowing(WindowName.RateUs));
        Assert.True(r.View._thankMessage!.ActiveSelf);
    }

    [Fact]
    public void The_overlay_never_sticks_when_the_store_never_takes_the_games_place()
    {
        using var r = new Rig(folder, "https://store.example/details?id=");
        r.Rate(5);
        Assert.True(r.OverlayShown);
        r.Game.Host.RunSeconds(RateUsScreenController.StoreReturnTimeout - 1f);
        Assert.True(r.OverlayShown);
        r.Game.Host.RunSeconds(2f);
        Assert.False(r.OverlayShown);
        Assert.True(UiController.IsShowing(WindowName.Settings));
        Assert.True(r.Game.HasLogged(LogLevel.Warning, "did not take the game's place"));
    }

    [Fact]
    public void Later_closes_the_rate_us_and_the_settings_window_and_a_pause_without_rating_changes_nothing()
    {
        using var r = new Rig(folder, "https://store.example/details?id=");
        r.Game.Host.Runtime.SetFocus(false);
        r.Game.Host.RunFrames(2);
        r.Game.Host.Runtime.SetFocus(true);
        r.Game.Host.RunFrames(2);
        Assert.True(UiController.IsShowing(WindowName.RateUs));
        Assert.NotEqual(State.externalActivity, StateController.CurrentState);

        WindowPlay.Press(r.Game.Host, r.View._laterButton!);
        Assert.Null(UiController.CurrentWindow);
        Assert.Empty(r.Ratings);
    }

    [Fact]
    public void A_rating_kept_in_the_save_leaves_only_the_thanks_after_the_city_loads()
    {
        using (var first = new Rig(folder, null))
        {
            first.Rate(2);
            first.Game.Quit();
        }

        using var again = new Rig(folder, null);
        Assert.True(again.View._thankMessage!.ActiveSelf);
        Assert.False(again.View._rateUsButton!.SceneObject.ActiveSelf);
        Assert.False(again.View._laterButton!.SceneObject.ActiveSelf);
        Assert.False(again.View._starsContainer!.ActiveSelf);
    }
}
