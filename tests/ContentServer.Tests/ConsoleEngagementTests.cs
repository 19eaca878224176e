/*
 * Checks the engagement figures from stored views to tables and page. The tests write views,
 * viewing times and likes with chosen dates into the stores, then read them back through
 * EngagementTables.Build or the console page. What they write stays in the shared stores, so each
 * test works in dates of its own, and a new test must pick a range that the others do not touch.
 * The last two tests check plain text functions and need no stored data.
 */
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed partial class ConsoleTests
{
    /// <summary>
    /// Noon UTC keeps the view on its date even if a few hours are added or taken away.
    /// </summary>
    static DateTimeOffset At(int year, int month, int day) => new(year, month, day, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Engagement_Headline_ComparesWithThePeriodBefore_AndCountsLikesByTheirDate()
    {
        var catalogue = server.Service<CatalogueStore>();
        var engagement = server.Service<EngagementStore>();
        var accounts = server.Service<AccountStore>();
        var configuration = catalogue.ConfigurationBySlug(TestCatalogue.Plain.Slug)!.Id;
        var contents = catalogue.Contents(configuration, "");
        var auditor = accounts.UserByEmail(TestCatalogue.Auditor.Email)!.Id;
        var other = accounts.UserByEmail(TestCatalogue.Other.Email)!.Id;
        // The range below is 1 to 10 March, ten days, so the period before it is 19 to 28
        // February. Dates in March count as now and 25 February as before.
        engagement.AddView(contents[0].Id, TestCatalogue.Auditor.Email, "", At(2023, 3, 2));
        engagement.AddView(contents[0].Id, TestCatalogue.Auditor.Email, "", At(2023, 3, 4));
        // Anonymous readers count by their device: one device twice in the range, and none for a view without one.
        engagement.AddView(contents[1].Id, "", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", At(2023, 3, 9));
        engagement.AddView(contents[0].Id, "", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", At(2023, 3, 6));
        engagement.AddView(contents[0].Id, "", "", At(2023, 3, 7));
        engagement.AddView(contents[1].Id, "", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", At(2023, 2, 25));
        engagement.AddViewTimes([new ViewTime(contents[0].Id, 30)], TestCatalogue.Auditor.Email, At(2023, 3, 4));
        engagement.SetLike(auditor, contents[0].Id, true, At(2023, 3, 5));
        engagement.SetLike(other, contents[0].Id, true, At(2023, 2, 25));
        // The row is written directly because SetLike takes a date, and this like must have none.
        using (var db = server.Service<ContentDatabase>().Connect())
        {
            // A like from before likes carried their date.
            db.Execute("INSERT INTO likes (user_id, content_id) VALUES ($u, $c)", ("$u", other), ("$c", contents[1].Id));
        }

        var tables = EngagementTables.Build(server.Service<EngagementReport>(), configuration, new DateOnly(2023, 3, 1), new DateOnly(2023, 3, 10));

        // The five views are those of 2, 4, 6, 7 and 9 March. The auditor's two views make one
        // reader, the device seen twice makes one device, and the view without a device adds to
        // the views alone. The like without a date is in neither figure.
        Assert.Equal(
            [("Views", 5, 1), ("Signed-in readers", 1, 0), ("Anonymous devices", 1, 1), ("Viewing time", 30, 0), ("Likes", 1, 1)],
            tables.Headline.Select(f => (f.Title, f.Now, f.Before)).Select(f => (f.Title, (int)f.Now, (int)f.Before)));
        var likes = tables.Tables.Single(t => t.Name == "likes");
        Assert.StartsWith("Likes before ", likes.Columns[2]);
        // The first cell, the content, is skipped. The first content has one like in the range;
        // its like of 25 February is dated but out of range, so it is in neither column. The
        // second content has just the like without a date, which goes to the last column.
        Assert.Equal([1L, 0L], likes.Rows[0][1..]);
        Assert.Equal([0L, 1L], likes.Rows[1][1..]);
    }

    [Fact]
    public async Task Engagement_PageHeat_TintsEachContentByItsViews_OnlyWhenTheRangeHasViews()
    {
        var catalogue = server.Service<CatalogueStore>();
        var engagement = server.Service<EngagementStore>();
        var contents = catalogue.Contents(catalogue.ConfigurationBySlug(TestCatalogue.Plain.Slug)!.Id, "");
        var (video, link) = (contents.Single(c => c.Tipo == "video"), contents.Single(c => c.Tipo == "link"));
        // Three views against one make the video the most viewed content, which gives it the full
        // tint.
        foreach (var (content, day) in new[] { (video, 3), (video, 4), (video, 5), (link, 6) })
        {
            engagement.AddView(content.Id, "", "", At(2019, 6, day));
        }
        engagement.AddViewTimes([new ViewTime(video.Id, 75)], "", At(2019, 6, 4));
        using var browser = new Browser(server);
        await browser.SignIn(Anna);
        // The page is decoded first, so that the assertions can be written with plain characters
        // such as "·".
        async Task<string> Page(string range)
        {
            using var page = await browser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/engagement?{range}");
            return System.Net.WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync());
        }

        var june = await Page("from=2019-06-01&to=2019-06-30");
        // These thirty days have no views, but the thirty days before them are June. The heat must
        // follow the range itself and not the period it is compared with.
        var july = await Page("from=2019-07-01&to=2019-07-30");

        // The video is the page's surface and its button, both at full strength; the link has no shape, only its line.
        Assert.Equal(2, Regex.Matches(june, "data-heat=\"1\"").Count);
        // 75 seconds are shown as minutes and seconds. The link is named by the last part of its
        // address, and a single view is written in the singular.
        Assert.Contains("<li>video · video.mp4: 3 views, 1 min 15 s</li>", june);
        Assert.Contains("<li>link · a b: 1 view, 0 s</li>", june);
        Assert.DoesNotContain("page-heat", july);
    }

    // A year of its own per case, each starting on a Monday, so the cases add no views to each other's range.
    public static TheoryData<string, string, string, int, string> Groupings => new()
    {
        { "2024-01-01", "2024-02-29", "views-per-day", 60, "2024-01-01" },
        { "2029-01-01", "2029-04-01", "views-per-week", 13, "2029-01-01" },
        { "2018-01-01", "2018-12-31", "views-per-month", 12, "2018-01" },
    };

    /// <summary>
    /// Periods without views keep their rows. January and February 2024 make 31 + 29 = 60 days; 1
    /// January to 1 April 2029 is 91 days, or 13 weeks; a whole year makes 12 months. A week is
    /// labelled with its first day, a month with year and month.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groupings))]
    public void Engagement_LongRanges_GroupedByWeekOrMonth(string from, string to, string table, int rows, string firstLabel)
    {
        var catalogue = server.Service<CatalogueStore>();
        var configuration = catalogue.ConfigurationBySlug(TestCatalogue.Categorised.Slug)!.Id;
        var content = catalogue.Contents(configuration, "")[0].Id;
        var first = DateOnly.Parse(from, System.Globalization.CultureInfo.InvariantCulture);
        // Both views fall in the first week and month of the range, since 1 January is a Monday in
        // each of these years.
        server.Service<EngagementStore>().AddView(content, "", "", At(first.Year, 1, 3));
        server.Service<EngagementStore>().AddView(content, "", "", At(first.Year, 1, 5));

        var tables = EngagementTables.Build(server.Service<EngagementReport>(), configuration, first,
            DateOnly.Parse(to, System.Globalization.CultureInfo.InvariantCulture));

        var views = tables.Tables.Single(t => t.Name == table);
        Assert.Equal(rows, views.Rows.Count);
        // The chart and the table must show the same periods in the same order.
        Assert.Equal(tables.Charts["views"].Labels, views.Rows.Select(r => (string)r[0]!));
        Assert.Equal(firstLabel, views.Rows[0][0]);
        // The sum over the rows shows that grouping neither loses a view nor counts one twice.
        Assert.Equal(2L, views.Rows.Sum(r => (long)r[1]!));
    }

    /// <summary>
    /// The change is (now − before) / before: 3 against 1 gives +200 %, and 1 against 2 gives −50
    /// %, written with a real minus sign and not a hyphen. With 0 before there is nothing to divide
    /// by, so words take the place of a number.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "+200 %")]
    [InlineData(1, 2, "−50 %")]
    [InlineData(5, 5, "no change")]
    [InlineData(2, 0, "none before")]
    [InlineData(0, 0, "none before either")]
    public void Engagement_Change_AgainstThePeriodBefore(double now, double before, string expected) =>
        Assert.Equal(expected, EngagementPage.Change(now, before));

    /// <summary>
    /// The label joins the marker and the last part of the path and drops the type. A slash at the
    /// end of an address is ignored. The third label is too long and is cut to 31 characters plus
    /// the ellipsis, so its file name is lost.
    /// </summary>
    [Theory]
    [InlineData("pagina-poltrona · video · autunno-2026/media/poltrona.mp4", "pagina-poltrona · poltrona.mp4")]
    [InlineData("giardino · link · https://it.wikipedia.org/wiki/Giardino/", "giardino · Giardino")]
    [InlineData("copertina-del-catalogo-autunnale · immagine · a/b/una-foto-molto-lunga.jpg", "copertina-del-catalogo-autunnal…")]
    public void Engagement_ChartLabels_KeepMarkerAndFileEnd(string content, string expected) =>
        Assert.Equal(expected, EngagementTables.ShortLabel(content));
}
