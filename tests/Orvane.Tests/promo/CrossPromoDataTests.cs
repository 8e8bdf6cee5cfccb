/*
 * Checks how CrossPromoData gets promotion entries from numbered variables or from an XML feed,
 * and what it does with them: handing them out in turn, building store links, keeping one for a
 * notification, and reporting impressions and clicks. PromoHost supplies a framework, a test
 * server, recorded analytics and opened links. Most loading happens inside Start, so variables,
 * server replies and the random source have to be set before it. The entries, rotation index and
 * provider are static members of CrossPromoData, which tests read and sometimes replace.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;
using Sdk.Analytics;

namespace Orvane.Tests.Promo;

public class CrossPromoDataTests : IDisposable
{
    /// <summary>
    /// An app id or link is appended to this, which makes the store's page address.
    /// </summary>
    private const string STORE = "https://play.google.com/store/apps/details?id=";
    /// <summary>
    /// The escaped middle of the referrer: %26 stands for &amp; and %3D for =. It stays escaped so
    /// that the store sees one referrer parameter and not several of its own.
    /// </summary>
    private const string CAMPAIGN_TAIL = "%26utm_medium%3Dtile%26utm_term%3Dtitle%26utm_content%3Dtile%26utm_campaign%3D";

    /// <summary>
    /// Not readonly, since the link test swaps in a host with another profile name.
    /// </summary>
    private PromoHost _promo = new();

    public void Dispose() => _promo.Dispose();

    /// <summary>
    /// The first argument is a piece of JSON for the profile, the rest are variables given as name
    /// and value pairs.
    /// </summary>
    private PromoHost Start(string profileFields = "", params (string, string)[] variables) => _promo.Start(profileFields, variables);

    /// <summary>
    /// Line(3, "A,a.png,com.a") gives the variable "orvane_promo_3" with that text.
    /// </summary>
    private static (string, string) Line(int n, string line) => ("orvane_promo_" + n, line);

    // ---- promotion lines and store links ----

    [Theory]
    // own app: short id "app"; profile "Desk-Top_VR1" squeezes to the campaign "desktopvr1"
    [InlineData("\"target\": \"GooglePlay\"", "Ruins,ruins.png,com.other.game",
        "https://tarvo.orvane.net/cp/img/ruins.png", STORE + "com.other.game&referrer=utm_source%3Dapp" + CAMPAIGN_TAIL + "desktopvr1", "com.other.game")]
    [InlineData("\"target\": \"GooglePlay\"", "Pier,http://img.test/p.png,com.kestrel.pier,sponsored,kestrel",
        "http://img.test/p.png", STORE + "com.kestrel.pier&referrer=utm_source%3Dapptiles" + CAMPAIGN_TAIL + "app", "com.kestrel.pier")]
    [InlineData("\"target\": \"AppStore\"", "Ruins,ruins.png,123456789",
        "https://tarvo.orvane.net/cp/img/ruins.png", "https://apps.apple.com/app/apple-store/id123456789?pt=118742961&mt=8&ct=app", "123456789")]
    [InlineData("\"target\": \"AppStoreTV\"", "Pier,p.png,987,,kestrel,com.kestrel.pier",
        "https://tarvo.orvane.net/cp/img/p.png", "https://apps.apple.com/app/apple-store/id987?pt=118742961&mt=8&ct=apptiles", "com.kestrel.pier")]
    [InlineData("\"target\": \"Amazon\"", "Web,w.png,https://example.test/page?x=1,,,",
        "https://tarvo.orvane.net/cp/img/w.png", "https://example.test/page?x=1", "")]
    [InlineData("\"target\": \"GooglePlay\"", "Sneaky,s.png,com.a&referrer=evil",
        "https://tarvo.orvane.net/cp/img/s.png", STORE + "com.a%26referrer%3Devil&referrer=utm_source%3Dapp" + CAMPAIGN_TAIL + "desktopvr1", "com.a&referrer=evil")]
    public void A_line_becomes_an_entry_with_its_tile_address_store_link_and_app_id(string target, string line, string tile, string link, string appId)
    {
        // A line holds title, image, link, hint, customer and app id, in that order, and the last
        // three may be missing. The host made by the field is disposed before another takes its
        // place.
        _promo.Dispose();
        _promo = new PromoHost("Desk-Top_VR1");
        Start(target, Line(1, line));

        var entry = Assert.Single(CrossPromoData.entries);
        Assert.Equal(line.Split(',')[0], entry.title);
        Assert.Equal(tile, entry.tileURL);
        // Without a customer the source is "app" and the campaign comes from the profile name;
        // with one, the source is "apptiles" and the campaign "app". A full web address is used as
        // it is. In the "Sneaky" case & and = become %26 and %3D, so the id cannot add a parameter
        // to the link.
        Assert.Equal(link, entry.linkURL);
        // The sixth field wins when present; otherwise a link that is an id serves as app id, and
        // a web address gives an empty one. The id is kept unescaped, unlike in the link.
        Assert.Equal(appId, entry.appid);
        Assert.True(entry.allowVR);
        Assert.False(entry.isRealtime);
    }

    [Fact]
    public void Lines_for_this_app_or_an_installed_app_are_left_out_and_reading_stops_at_the_first_empty_line()
    {
        _promo.Install("# apps on this phone", "com.installed.game");
        Start("",
            Line(1, "Self,a.png,com.test.app"),
            Line(2, "Self by id,a.png,http://x.test/self,,,com.test.app"),
            Line(3, "Installed,a.png,com.installed.game"),
            Line(4, "Installed by id,a.png,http://x.test/i,hint,,com.installed.game"),
            Line(5, "too,short"),
            Line(6, "Kept,a.png,com.kept.game,hint,customer"),
            Line(8, "After the gap,a.png,com.late.game"));

        Assert.Equal(new[] { "Kept" }, _promo.Titles());
        var kept = CrossPromoData.entries[0];
        Assert.Equal(("hint", "customer", "com.kept.game"), (kept.hint, kept.customer, kept.appid));

        // The count includes the short line; a second load appends again.
        int count = -1;
        // The callback has run by the time the call returns, as the next assertion reads the count
        // with no frame in between. The start value of -1 could not be mistaken for a real count.
        CrossPromoData.InitCrossPromos(n => count = n);
        Assert.Equal(2, count);
        Assert.Equal(new[] { "Kept", "Kept" }, _promo.Titles());
    }

    /// <summary>
    /// Each value is escaped before it goes in, so "a&amp;b=c d" becomes "a%26b%3Dc%20d" and cannot
    /// split the query. Image and link are both treated, and two placeholders side by side are both
    /// replaced.
    /// </summary>
    [Fact]
    public void Placeholders_are_replaced_by_url_escaped_values()
    {
        Start("", ("orvane_promo_var", "a&b=c d"));
        // The advertising id arrives in the background; until then "@@aid@@" is empty.
        OrvaneApi.adID = "ad id/1";
        // Loaded by hand after Start, because a line given as a variable would have been read
        // before the advertising id was set.
        CrossPromoData.AddData("P,http://img.test/@@appid@@/@@version@@/t.png?l=@@lang@@&d=@@device@@&t=@@devicetype@@&v=@@var@@,"
                               + "http://link.test/?aid=@@aid@@&did=@@did@@&ua=@@ua@@&os=@@os@@&v=@@var@@@@var@@", "");

        var entry = Assert.Single(CrossPromoData.entries);
        Assert.Equal("http://img.test/com.test.app/1.0/t.png?l=english&d=android&t=handheld&v=a%26b%3Dc%20d", entry.tileURL);
        // These parts are taken from SystemInfo rather than written out, so the test does not
        // depend on the device values of the machine it runs on.
        var expected = "http://link.test/?aid=ad%20id%2F1"
                       + "&did=" + Uri.EscapeDataString(SystemInfo.DeviceUniqueIdentifier)
                       + "&ua=" + Uri.EscapeDataString(SystemInfo.DeviceModel)
                       + "&os=" + Uri.EscapeDataString(SystemInfo.OperatingSystem)
                       + "&v=a%26b%3Dc%20da%26b%3Dc%20d";
        Assert.Equal(expected, entry.linkURL);
    }

    /// <summary>
    /// An entry without a customer is one of the owner's apps. For a notification each campaign in
    /// its link gets the prefix "n_", so "main" becomes "n_main" and "b" becomes "n_b". A
    /// customer's link, or a link for a tile, stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("", false, "https://s.test/?referrer=utm_campaign%3Dn_main%26x%3D1%26utm_campaign%3Dn_b")]
    [InlineData("kestrel", false, "https://s.test/?referrer=utm_campaign%3Dmain%26x%3D1%26utm_campaign%3Db")]
    [InlineData("", true, "https://s.test/?referrer=utm_campaign%3Dmain%26x%3D1%26utm_campaign%3Db")]
    public void A_notification_link_to_an_own_app_marks_every_campaign(string customer, bool forTile, string expected)
    {
        var entry = new CrossPromoEntry("t", "i", "https://s.test/?referrer=utm_campaign%3Dmain%26x%3D1%26utm_campaign%3Db", "", customer, "", true);
        Assert.Equal(expected, entry.GetLink(forNotification: !forTile));
    }

    // ---- handing out ----

    [Fact]
    public void In_ordered_mode_entries_come_in_load_order_and_start_again_after_the_last()
    {
        // Seven loads over three entries go past the end twice, which shows that the rotation
        // begins again at the first entry.
        Start("", ("orvane_promo_mode", "ordered"), Line(1, "A,a.png,com.a"), Line(2, "B,b.png,com.b"), Line(3, "C,c.png,com.c"));
        // The query is lazy: each load happens while Assert.Equal walks through it. Walking it a
        // second time would move the rotation on and give other titles.
        var titles = Enumerable.Range(0, 7).Select(_ => _promo.Load().Entry!.title);
        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C", "A" }, titles);
    }

    /// <summary>
    /// The random source has to be replaced before Start, because the starting index is drawn while
    /// loading. Index 2 hands out C first, then wraps to A and B.
    /// </summary>
    [Fact]
    public void Otherwise_the_rotation_starts_at_a_random_entry()
    {
        CrossPromoData.Random = new FixedRandom(2);
        Start("", Line(1, "A,a.png,com.a"), Line(2, "B,b.png,com.b"), Line(3, "C,c.png,com.c"));
        Assert.Equal(2, CrossPromoData.currentEntry);
        Assert.Equal(new[] { "C", "A", "B" }, Enumerable.Range(0, 3).Select(_ => _promo.Load().Entry!.title));
    }

    /// <summary>
    /// The answer is the same with the native-ad provider in place and with none: no entry and the
    /// reason "No promo", not an exception.
    /// </summary>
    [Fact]
    public void Without_entries_or_a_native_ad_there_is_no_promo()
    {
        Start();
        Assert.Equal((null, "No promo"), _promo.Load());
        CrossPromoData.realtimeProvider = null;
        Assert.Equal((null, "No promo"), _promo.Load());
    }

    /// <summary>
    /// The list has a single slot. Once a is in, adding a again or adding b changes nothing, and
    /// the slot is free again only after clearing.
    /// </summary>
    [Fact]
    public void The_notification_list_takes_one_entry_at_a_time()
    {
        var a = new CrossPromoEntry("a", "", "", "", "", "", true);
        var b = new CrossPromoEntry("b", "", "", "", "", "", true);
        Assert.True(CrossPromoData.HasNotificationSlots());
        CrossPromoData.AddForNotification(a);
        CrossPromoData.AddForNotification(a);
        CrossPromoData.AddForNotification(b);
        Assert.Equal(new[] { a }, CrossPromoData.GetPendingNotifications());
        Assert.False(CrossPromoData.HasNotificationSlots());
        CrossPromoData.ClearPendingNotifications();
        Assert.True(CrossPromoData.HasNotificationSlots());
    }

    // ---- the Tarvo feed ----

    private const string FEED = """
        <?xml version="1.0" encoding="utf-8"?>
        <ads>
          <ad title="Caves, deep, dark" image="caves.png" url="com.caves" hint="new" />
          <ad title="Any runtime" image="http://img.test/any.png" url="http://link.test/any" customer="kestrel" appid="com.any" />
          <ad title="This runtime" image="this.png" url="com.this" vr="NoNe" />
          <ad title="Other runtime" image="other.png" url="com.other" vr="Cardboard" />
          <ad title="Shifted" image="a.png,b.png" url="com.shift" />
          <promo title="Not an ad" image="x.png" url="com.x" />
          <group><ad title="Nested" image="n.png" url="com.nested" /></group>
          <ad title="Self" image="s.png" url="com.test.app" />
        </ads>
        """;

    /// <summary>
    /// Commas in a title turn into spaces, which is why "Caves, deep, dark" comes out with double
    /// spaces. The vr attribute is compared without regard to case. "Cardboard" is another runtime,
    /// the promo element and the nested ad are not ads directly below the root, and "Self" is this
    /// app, so four of the eight are left.
    /// </summary>
    [Fact]
    public void The_feed_is_fetched_with_its_placeholders_and_gives_an_entry_per_ad_element()
    {
        _promo.Server.Text("/feed.xml", FEED);
        Start("", ("orvane_promo_server", _promo.Server.Url("/feed.xml?app=@@appid@@&v=@@var@@")), ("orvane_promo_var", "x&y"),
            ("orvane_promo_mode", "ordered"), Line(1, "Ignored,a.png,com.line"));

        // A feed address replaces the numbered lines, so the entry "Ignored" does not appear. The
        // address gets its placeholders filled in escaped form, with x&y sent as x%26y.
        Assert.Equal(new[] { "/feed.xml?app=com.test.app&v=x%26y" }, _promo.Requests());
        Assert.Equal(new[] { "Caves  deep  dark", "Any runtime", "This runtime", "Shifted" }, _promo.Titles());
        var caves = CrossPromoData.entries[0];
        Assert.Equal(("https://tarvo.orvane.net/cp/img/caves.png", "new", "com.caves"), (caves.tileURL, caves.hint, caves.appid));
        var any = CrossPromoData.entries[1];
        Assert.Equal(("http://link.test/any", "kestrel", "com.any"), (any.linkURL, any.customer, any.appid));
        // A comma in the image shifts the link into the image's place: the link field is now "b.png".
        var shifted = CrossPromoData.entries[3];
        // With one field too many, everything after the image moves one place on, so the url
        // attribute ends up as the hint.
        Assert.Equal(("https://tarvo.orvane.net/cp/img/a.png", "b.png", "com.shift"), (shifted.tileURL, shifted.appid, shifted.hint));
        Assert.All(CrossPromoData.entries, e => Assert.True(e.allowVR));
    }

    /// <summary>
    /// The cases are text that is no XML, a wrong root element, three documents with a DTD, a
    /// malformed declaration, and two with markers that Expand fills in first. Several contain a
    /// good ad, so an entry would show up if the document were read in part.
    /// </summary>
    [Theory]
    [InlineData("this is not xml")]
    [InlineData("<promos><ad title=\"A\" image=\"a.png\" url=\"com.a\" /></promos>")]
    [InlineData("<!DOCTYPE ads [<!ENTITY t \"Boom\">]><ads><ad title=\"&t;\" image=\"a.png\" url=\"com.a\" /></ads>")]
    [InlineData("<!DOCTYPE ads SYSTEM \"http://127.0.0.1:9/ads.dtd\"><ads><ad title=\"A\" image=\"a.png\" url=\"com.a\" /></ads>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE ads [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><ads><ad title=\"&x;\" image=\"a.png\" url=\"com.a\" /></ads>")]
    [InlineData("<?xml version=\"1.0=\" ?><ads><ad title=\"A\" image=\"a.png\" url=\"com.a\" /></ads>")]
    [InlineData("<ads>{deep}{/deep}<ad title=\"A\" image=\"a.png\" url=\"com.a\" /></ads>")]
    [InlineData("<ads>{many}<ad title=\"A\" image=\"a.png\" url=\"com.a\" /></ads>")]
    public void A_feed_that_is_no_ads_document_or_carries_a_dtd_is_refused(string feed)
    {
        _promo.Server.Text("/feed.xml", Testing.HostileXml.Expand(feed));
        Start("", ("orvane_promo_server", _promo.Server.Url("/feed.xml")));

        Assert.Empty(CrossPromoData.entries);
        // Refused content is logged as a warning, unlike a failed download, which the next test
        // expects to stay quiet.
        Assert.Contains(_promo.Fw.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "[orvane] tarvo data invalid!");
        Assert.Single(_promo.Requests());
    }

    /// <summary>
    /// The 404 reply still carries the valid feed, so entries would appear if the status were not
    /// looked at. The -1 is no status but a sign to serve one byte more than FEED_MAX_BYTES.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(-1)] // over the size cap
    public void A_feed_that_cannot_be_downloaded_gives_no_entries_quietly(int status)
    {
        if (status < 0) _promo.Server.Bytes("/feed.xml", (int)CrossPromoData.FEED_MAX_BYTES + 1);
        else _promo.Server.Text("/feed.xml", FEED, status);
        Start("", ("orvane_promo_server", _promo.Server.Url("/feed.xml")));

        Assert.Empty(CrossPromoData.entries);
        Assert.DoesNotContain(_promo.Fw.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("tarvo"));
    }

    /// <summary>
    /// A feed address without a scheme is read from the data folder, and relative images are looked
    /// up from the feed's own folder: "img/local.png" becomes a file address below "Promo". An
    /// image path that climbs out of the folder gives an empty tile address, but its entry stays.
    /// </summary>
    [Fact]
    public void A_feed_in_the_build_data_names_its_images_beside_it()
    {
        _promo.Data.Write("Promo/feed.xml", """
            <ads>
              <ad title="Local" image="img/local.png" url="com.local" />
              <ad title="Escaping" image="../../secret.png" url="com.escape" />
              <ad title="Remote" image="http://img.test/r.png" url="com.remote" />
            </ads>
            """);
        Start("", ("orvane_promo_server", "Promo/feed.xml"), ("orvane_promo_mode", "ordered"));

        Assert.Equal(new[] { "Local", "Escaping", "Remote" }, _promo.Titles());
        Assert.Equal(new Uri(Path.Combine(_promo.Data.Folder, "Promo", "img", "local.png")).AbsoluteUri, CrossPromoData.entries[0].tileURL);
        Assert.Equal("", CrossPromoData.entries[1].tileURL);
        Assert.Equal("http://img.test/r.png", CrossPromoData.entries[2].tileURL);
    }

    /// <summary>
    /// The feed exists both as a local file and on the server, so a missing file cannot be why the
    /// first three kinds load nothing. They are refused for coming from the online settings; the
    /// test before shows a relative path accepted from the default variables.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("path")]
    [InlineData("relative")]
    [InlineData("web")]
    public void An_address_from_the_online_settings_must_be_a_web_address(string kind)
    {
        _promo.Data.Write("Promo/feed.xml", FEED);
        _promo.Server.Text("/feed.xml", FEED);
        var local = Path.Combine(_promo.Data.Folder, "Promo", "feed.xml");
        var address = kind switch
        {
            "file" => new Uri(local).AbsoluteUri,
            "path" => local,
            "relative" => "Promo/feed.xml",
            _ => _promo.Server.Url("/feed.xml"),
        };
        // The downloaded settings set the same variable that other tests pass to Start.
        _promo.Server.Text("/settings.xml", $"<settings><properties><prop name=\"orvane_promo_server\" value=\"{address}\"/></properties></settings>");
        Start($"\"onlineSettings\": true, \"onlineSettingsURL\": \"{_promo.Server.Url("/settings.xml")}\"");

        if (kind == "web") Assert.NotEmpty(CrossPromoData.entries);
        else
        {
            Assert.Empty(CrossPromoData.entries);
            Assert.Contains(_promo.Fw.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a web address"));
        }
    }

    // ---- tracking ----

    [Fact]
    public void Impressions_and_clicks_are_reported_and_their_beacons_requested_one_after_the_other()
    {
        // This address is left without a reply, so its beacon can end only by running into the
        // short timeout set below.
        _promo.Server.Hold("/beacon/slow");
        _promo.Server.Text("/beacon/b", "ok");
        Start();
        CrossPromoData.BeaconTimeoutSeconds = 0.3f;
        var entry = new CrossPromoEntry("", "https://tarvo.orvane.net/cp/img/caves.png", "", "", "", "", true);
        // The third address refuses the connection and never reaches the test server, so four
        // beacons give three requests. That the later ones still arrive, and in order, shows that
        // neither a timeout nor a refusal stops the queue.
        entry.impressionBeacons.AddRange(new[] { _promo.Server.Url("/beacon/slow"), _promo.Server.Url("/beacon/b?n=1"), "http://127.0.0.1:1/refused" , _promo.Server.Url("/beacon/b?n=2") });
        entry.clickBeacons.Add(_promo.Server.Url("/beacon/b?n=click"));

        CrossPromoData.TrackImpression(entry);
        Assert.True(_promo.Fw.RunUntil(() => _promo.Requests().Count == 3, 600));
        Assert.Equal(new[] { "/beacon/slow", "/beacon/b?n=1", "/beacon/b?n=2" }, _promo.Requests());

        CrossPromoData.TrackClick(entry);
        Assert.True(_promo.Fw.RunUntil(() => _promo.Requests().Count == 4, 600));
        Assert.Equal("/beacon/b?n=click", _promo.Requests()[3]);

        // Both events carry the same values. With no title the name comes from the image file, and
        // with no customer "crosspromo" is reported.
        var expected = new[]
        {
            EventParameter.Text("customer", "crosspromo"), EventParameter.Text("title", "caves.png"),
            EventParameter.Text("vrenabled", "False"), EventParameter.Text("scene", FrameworkHost.STARTUP_SCENE),
        };
        Assert.Equal(expected, _promo.Analytics.Last("tarvo_impression"));
        Assert.Equal(expected, _promo.Analytics.Last("tarvo_click"));
        // Failed beacons are part of normal running and must not be logged as errors.
        Assert.Empty(_promo.Fw.Log.Errors);
    }

    /// <summary>
    /// The image name is used only when the picture lies on the promotion's own image server. A
    /// picture from elsewhere is passed over for the app id, then the customer, and at last an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("Title", "https://tarvo.orvane.net/cp/img/x.png", "com.a", "c", "Title")]
    [InlineData("", "https://tarvo.orvane.net/cp/img/x.png", "com.a", "c", "x.png")]
    [InlineData("", "http://other.test/x.png", "com.a", "c", "com.a")]
    [InlineData("", "http://other.test/x.png", "", "c", "c")]
    [InlineData("", "", "", "", "")]
    public void The_tracking_name_falls_back_from_title_to_image_name_app_id_and_customer(string title, string tile, string appId, string customer, string expected)
        => Assert.Equal(expected, CrossPromoData.GetTrackingName(new CrossPromoEntry(title, tile, "", "", customer, appId, true)));

    /// <summary>
    /// The file address is dropped without an exception, so the browser sees the first link alone.
    /// </summary>
    [Fact]
    public void A_link_opens_in_the_browser_only_when_it_is_a_web_address()
    {
        Start();
        CrossPromoData.OpenCrossPromo("https://example.test/app", "kestrel");
        CrossPromoData.OpenCrossPromo("file:///etc/passwd", "");
        Assert.Equal(new[] { "https://example.test/app" }, _promo.Opened.Links);
    }
}
