using Burgmark.Game.Services.Gdpr;
using Burgmark.Game.Tests.Persistence;
using GdprSettings = Burgmark.Game.Services.Gdpr.Settings;

namespace Burgmark.Game.Tests.Services;

/// <summary>
/// The consent dialog on the real loading screen: the location check against a server on 127.0.0.1, the dialog
/// answered with the pointer, the stored keys, and the addresses it may use.
/// </summary>
public sealed class ConsentTests
{
    private static string Reply(string code, string status = "success") =>
        $$"""{"status":"{{status}}","country":"Somewhere","countryCode":"{{code}}"}""";

    public static TheoryData<string, int, string, bool, int?> Replies => new()
    {
        // case, HTTP status, body, dialog shown, stored "in a listed country"
        { "DE", 200, Reply("DE"), true, 1 },
        { "GR", 200, Reply("GR"), true, 1 },
        { "GB", 200, Reply("GB"), true, 1 },
        { "US", 200, Reply("US"), false, 0 },
        { "lower-case de", 200, Reply("de"), false, 0 },
        { "status fail", 200, Reply("DE", "fail"), true, null },
        { "malformed", 200, """{"status":"success","countryCode":""", true, null },
        { "not found", 404, "no such page", true, null },
        { "closed port", 0, string.Empty, true, null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_location_decides_whether_the_dialog_shows(string name, int status, string body, bool dialog, int? inEu)
    {
        using var server = status == 0 ? null : new LoopbackServer(_ => (status, Encoding.UTF8.GetBytes(body)));
        var url = server?.Address(string.Empty) ?? $"http://127.0.0.1:{LoopbackServer.FreePort()}/";
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path, url);

        game.Web.WaitForAnswers();
        game.PastTheWait();

        Assert.True(dialog == game.DialogShown, $"{name}: the dialog is {(game.DialogShown ? "shown" : "not shown")}");
        Assert.Equal(inEu, game.Stored(GdprSettings.EuKey));
        Assert.Null(game.Stored(GdprSettings.FirstKey));
        Assert.Null(game.Stored(GdprSettings.ConsentKey));
        if (server is not null)
        {
            Assert.Equal("/json?fields=16387", Assert.Single(server.Requests).RawUrl);
        }

        if (dialog)
        {
            // The loading screen waits for the answer.
            game.Host.RunSeconds(10f);
            Assert.False(game.InGame);
        }
        else
        {
            game.Host.RunUntil(() => game.InGame, 600);
            Assert.True(GdprSettings.Consent);
            Assert.True(AnalyticsController.IsInitialized);
        }
    }

    [Fact]
    public void A_late_answer_still_counts_while_the_dialog_is_up_but_not_after_it_closed()
    {
        using var slow = new LoopbackServer(_ =>
        {
            Thread.Sleep(2500);
            return (200, Encoding.UTF8.GetBytes(Reply("US")));
        });
        using var folder = new TempFolder();
        using (var game = new GameStart(folder.Path, slow.Address(string.Empty)))
        {
            // No answer within the two seconds: the stored value (a listed country) decides.
            game.PastTheWait();
            Assert.True(game.DialogShown);
            game.Web.WaitForAnswers();
            game.Host.RunFrames(2);
            Assert.Equal(0, game.Stored(GdprSettings.EuKey));
            Assert.True(game.DialogShown);
        }

        using var folder2 = new TempFolder();
        using var closed = new GameStart(folder2.Path, slow.Address(string.Empty));
        closed.PastTheWait();
        closed.Tap(closed.Dialog!.OkButton!);
        closed.Web.WaitForAnswers();
        closed.Host.RunUntil(() => closed.InGame, 600);
        Assert.Null(closed.Stored(GdprSettings.EuKey));
    }

    public static TheoryData<int?, int?, int?, bool, bool, bool[], int?> Toggles => new()
    {
        // stored in-list, chosen, consent; forced; mark at opening; mark after each tap; stored consent at the end
        { null, null, null, false, false, [true], 1 },
        { null, null, null, false, false, [true, false], 0 },
        { 0, null, null, true, true, [true], 1 },
        { 0, null, null, true, true, [true, false], 0 },
        { null, 1, 0, true, false, [true], 1 },
        { null, 1, 1, true, true, [false, true, false], 0 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Taps_on_the_accept_box_store_and_flip_the_choice_and_OK_always_closes(int? inEu, int? chosen, int? consent, bool force, bool markAtOpen, bool[] marks, int? storedConsent)
    {
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path, preferences: p =>
        {
            foreach (var (key, value) in new[] { (GdprSettings.EuKey, inEu), (GdprSettings.FirstKey, chosen), (GdprSettings.ConsentKey, consent) })
            {
                if (value is { } v)
                {
                    p.SetInt(key, v);
                }
            }

            // What an earlier start told the advertising network.
            AdvertisingConsent.HasUserConsent = consent == 1;
        }, tune: s => s.ForceGDPRScreen = force);
        game.PastTheWait();
        Assert.True(game.DialogShown);
        var dialog = game.Dialog!;
        Assert.Equal(markAtOpen, dialog.imageAccept!.ActiveSelf);
        Assert.Equal(markAtOpen, dialog.btnOkEnable!.ActiveSelf);

        foreach (var mark in marks)
        {
            game.Tap(dialog.AcceptButton!);
            Assert.Equal(mark, dialog.imageAccept.ActiveSelf);
            Assert.Equal(mark, dialog.btnOkEnable.ActiveSelf);
            Assert.Equal(1, game.Stored(GdprSettings.FirstKey));
            Assert.Equal(mark ? 1 : 0, game.Stored(GdprSettings.ConsentKey));
        }

        // OK answers whichever face it shows: declining is as easy as accepting.
        game.Tap(dialog.btnOkEnable.ActiveSelf ? dialog.btnOkEnable.GetComponent<Engine.UI.Button>()! : dialog.OkButton!);
        game.Host.RunUntil(() => game.InGame, 600);
        Assert.Null(game.Dialog);
        Assert.Equal(storedConsent, game.Stored(GdprSettings.ConsentKey));
        Assert.Equal(storedConsent == 1, AnalyticsController.IsInitialized);

        // The advertising network hears the answer of this start, a withdrawal as well as a consent.
        Assert.Equal(storedConsent == 1, AdvertisingConsent.HasUserConsent);
    }

    [Fact]
    public void A_second_show_while_the_dialog_is_up_is_dropped_and_its_action_never_runs()
    {
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path);
        game.PastTheWait();
        Assert.True(game.DialogShown);
        var second = 0;
        GDPRCanvas.instance.Show(true, () => second++);
        game.Tap(game.Dialog!.OkButton!);
        game.Host.RunUntil(() => game.InGame, 600);
        Assert.Equal(0, second);
    }

    [Fact]
    public void After_a_stored_choice_there_is_no_location_request_and_no_dialog()
    {
        using var server = new LoopbackServer(_ => (200, Encoding.UTF8.GetBytes(Reply("DE"))));
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path, server.Address(string.Empty), p =>
        {
            p.SetInt(GdprSettings.FirstKey, 1);
            p.SetInt(GdprSettings.ConsentKey, 1);
        });
        game.PastTheWait();
        Assert.False(game.DialogShown);
        game.Host.RunUntil(() => game.InGame, 600);
        Assert.Empty(game.Web.Requests);
        Assert.Empty(server.Requests);
        Assert.True(AnalyticsController.IsInitialized);
    }

    public static TheoryData<string, string?, string?> Addresses => new()
    {
        // configured, request address, logged problem
        { string.Empty, null, null },
        { "   ", null, null },
        { "https://geo.example.com", "https://geo.example.com/json?fields=16387", null },
        { "https://geo.example.com/v2/", "https://geo.example.com/v2/json?fields=16387", null },
        { "http://127.0.0.1:8080", "http://127.0.0.1:8080/json?fields=16387", null },
        { "http://localhost:8080/", "http://localhost:8080/json?fields=16387", null },
        { "http://geo.example.com", null, "plain http is allowed only to this machine" },
        { "ftp://geo.example.com", null, "only https addresses are allowed" },
        { "https://user:secret@geo.example.com", null, "neither credentials nor a fragment" },
        { "geo.example.com", null, "not an absolute URL" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_location_service_is_reached_only_over_https_or_on_this_machine(string configured, string? address, string? problem)
    {
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path, configured);
        Assert.Equal(address, GeoCountry.Address(configured)?.AbsoluteUri);
        Assert.Equal(problem is not null, game.Host.Log.Contains(LogLevel.Error, "the location service's address is refused"));
        if (problem is not null)
        {
            Assert.True(game.Host.Log.Contains(LogLevel.Error, problem));

            // A refused address is never asked, and the player counts as in a listed country: the dialog shows.
            Assert.Empty(game.Web.Requests);
            game.PastTheWait();
            Assert.True(game.DialogShown);
        }

        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?> Links => new()
    {
        // configured privacy page, address handed to the browser
        { "https://burgmark.example/privacy", "https://burgmark.example/privacy" },
        { "http://burgmark.example/privacy", "http://burgmark.example/privacy" },
        { string.Empty, null },
        { "/privacy", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "xdg-open; rm -rf ~", null },
        { "ssh://burgmark.example", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_privacy_link_opens_only_an_absolute_web_address(string href, string? opened)
    {
        using var folder = new TempFolder();
        using var game = new GameStart(folder.Path, privacyUrl: href);
        game.PastTheWait();
        game.Tap(game.Dialog!.LinkButton!);

        Assert.Equal(opened is null ? [] : new[] { opened }, game.Opener.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(opened is null && href.Length > 0, game.Host.Log.Contains(LogLevel.Warning, "not an absolute http or https address"));
        Assert.True(game.DialogShown, "the link closed the dialog");
    }
}
