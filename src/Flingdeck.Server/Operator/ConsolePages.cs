/*
 * Turns report objects into HTML fragments, which become whole pages once passed to
 * ConsoleHtml.Page. Each public method creates its own ConsoleHtml, hands it to private helpers
 * that append at the current position, and returns the string, so no state is shared between
 * calls. Sending news takes two steps: the News form posts to the preview, and NewsPreview carries
 * the draft in hidden fields either on to sending or back to editing. Methods that list rows
 * return early with a short notice when there are none.
 */
using System.Globalization;

namespace Flingdeck.Server.Operator;

/// <summary>The body markup of each console page, from the same reports the JSON API serves.</summary>
internal static class ConsolePages
{
    /// <summary>
    /// The key input gets no value, so after an error the key has to be typed again.
    /// </summary>
    public static string Login(string formToken, string? error)
    {
        var html = new ConsoleHtml();
        html.Element("p", ConsoleText.SignInHint, ("class", "hint"));
        if (error is not null)
        {
            html.Element("p", error, ("class", "error"), ("role", "alert"));
        }
        html.Open("form", ("method", "post"), ("action", "/console/login"), ("class", "card narrow"))
            .Hidden(ConsoleApi.AntiForgeryField, formToken)
            .Element("label", ConsoleText.AdminKey, ("for", "key"))
            .Open("input", ("id", "key"), ("name", "key"), ("type", "password"), ("autocomplete", "current-password"),
                ("required", "required"), ("autofocus", "autofocus"))
            .Element("button", ConsoleText.SignIn, ("type", "submit")).Close("form");
        return html.ToString();
    }

    public static string Health(HealthReport report)
    {
        var html = new ConsoleHtml();
        html.Raw("<div class=\"tiles\">");
        // The lower-cased status becomes an extra CSS class on the tile, so the stylesheet has to
        // know each status by its lower-case name.
        Tile(html, ConsoleText.Status, report.Status, report.Status.ToLowerInvariant(), report.Description);
        Tile(html, ConsoleText.Store, report.Storage, null, null);
        Tile(html, ConsoleText.OpenStreams, ConsoleHtml.Count(report.OpenStreamsHere), null, ConsoleText.ThisInstance);
        Tile(html, ConsoleText.Instances, ConsoleHtml.Count(report.Instances.Count), null, null);
        html.Raw("</div>").Element("h2", ConsoleText.Instances);
        // Returns after the tiles are complete, so the status stays visible even when no instance
        // is listed.
        if (report.Instances.Count == 0)
        {
            return html.Element("p", ConsoleText.NoInstances, ("class", "empty")).ToString();
        }
        html.Raw("<div class=\"scroll\"><table class=\"instances\"><thead><tr>");
        foreach (var head in new[] { "Id", ConsoleText.Started, ConsoleText.LastSeen, ConsoleText.OpenStreams })
        {
            html.Element("th", head);
        }
        html.Raw("</tr></thead><tbody>");
        foreach (var instance in report.Instances)
        {
            // Marks the row of the instance that answered this request; for the others the null
            // drops the class attribute.
            html.Open("tr", ("class", instance.Id == report.ThisInstance ? "self" : null))
                .Element("td", instance.Id, ("class", "mono")).Element("td", ConsoleHtml.Time(instance.Started))
                .Element("td", ConsoleHtml.Time(instance.LastSeen)).Element("td", ConsoleHtml.Count(instance.OpenStreams), ("class", "num"))
                .Close("tr");
        }
        return html.Raw("</tbody></table></div>").ToString();
    }

    public static string Activity(ActivityReport report)
    {
        var html = new ConsoleHtml();
        html.Element("p", ConsoleText.Last30Days, ("class", "hint"));
        // Both charts take their dates from the same list, so their bars line up day by day.
        Chart(html, ConsoleText.SignUpsPerDay, "signups", report.Days.Select(d => (d.Date, d.SignUps)).ToList());
        Chart(html, ConsoleText.VotesPerDay, "votes", report.Days.Select(d => (d.Date, d.Votes)).ToList());
        return html.ToString();
    }

    public static string Cards(CardsReport report)
    {
        var html = new ConsoleHtml();
        // Only a warning: the filters and whatever cards the report holds are still written below
        // it.
        if (!report.HasContent)
        {
            html.Element("p", ConsoleText.NoContent, ("class", "error"));
        }
        // A GET form puts the choices in the address, under the same four names that SortHeader
        // writes into its links. Renaming one means changing both.
        html.Open("form", ("method", "get"), ("action", "/console/cards"), ("class", "filters"));
        Select(html, "lang", ConsoleText.Language, report.Language, report.Languages.Select(l => (l, l)));
        // A null pack is turned into the empty string to match the value of the "all" option,
        // which is then the one preselected. The type filter below works the same way.
        Select(html, "pack", ConsoleText.Pack, report.Pack ?? "",
            new[] { ("", ConsoleText.AllPacks) }.Concat(report.Packs.Select(p => (p.Key, p.Key))));
        Select(html, "type", ConsoleText.Type, report.Type ?? "",
            new[] { ("", ConsoleText.AllTypes) }.Concat(ConsoleQueries.Types.Select(t => (t, t))));
        Select(html, "sort", ConsoleText.Sort, report.Sort, new[]
        {
            ("best", ConsoleText.SortBest), ("worst", ConsoleText.SortWorst), ("votes", ConsoleText.SortVotes),
            ("number", ConsoleText.SortNumber),
        });
        html.Element("button", ConsoleText.Show, ("type", "submit")).Close("form");
        // The filter form is already closed here, so a choice that matches nothing can still be
        // changed.
        if (report.Cards.Count == 0)
        {
            return html.Element("p", ConsoleText.NoCards, ("class", "empty")).ToString();
        }
        html.Raw("<div class=\"scroll\"><table class=\"cards\"><thead><tr>");
        html.Element("th", "#").Element("th", ConsoleText.Pack).Element("th", ConsoleText.Card);
        SortHeader(html, report, "votes", ConsoleText.Votes);
        // This header toggles: while sorted by "best" it links to "worst", and from any other
        // order it links to "best".
        SortHeader(html, report, report.Sort == "best" ? "worst" : "best", ConsoleText.Positive);
        html.Raw("</tr></thead><tbody>");
        foreach (var card in report.Cards)
        {
            html.Open("tr").Element("td", card.Number.ToString(CultureInfo.InvariantCulture), ("class", "num"))
                .Open("td").Element("span", card.Pack, ("class", "pack")).Element("span", card.Type, ("class", "type " + card.Type.ToLowerInvariant())).Close("td")
                .Element("td", card.Text, ("class", "text"))
                .Element("td", ConsoleHtml.Count(card.Votes), ("class", "num"))
                .Open("td", ("class", "share"));
            // A card without a share gets a dash instead of a bar, which keeps it distinct from a
            // real 0 %.
            if (card.PositiveShare is { } share)
            {
                // The share is a fraction and the meter's viewBox is 100 wide, so the rounded
                // percentage serves as both bar width and label: 0.876 gives 88. Exact halves
                // round to the even number, so 12.5 gives 12.
                var percent = Math.Round(share * 100);
                html.Raw("<svg viewBox=\"0 0 100 8\" class=\"meter\" aria-hidden=\"true\"><rect class=\"track\" width=\"100\" height=\"8\" rx=\"4\"/>")
                    .Raw("<rect class=\"fill\" width=\"" + ConsoleHtml.Number(percent) + "\" height=\"8\" rx=\"4\"/></svg>")
                    .Element("span", ConsoleHtml.Number(percent) + " %");
            }
            else
            {
                html.Element("span", "–", ("class", "muted"));
            }
            html.Close("td").Close("tr");
        }
        return html.Raw("</tbody></table></div>").ToString();
    }

    /// <summary>
    /// The draft refills the form, so text survives a failed attempt or a return from the preview.
    /// The sent and error notices are tested separately, and either may be null.
    /// </summary>
    public static string News(NewsReport report, string antiForgeryToken, NewsRequest draft, string? error, NewsSent? sent)
    {
        var html = new ConsoleHtml();
        if (sent is not null)
        {
            html.Element("p", string.Format(CultureInfo.InvariantCulture, ConsoleText.Sent, sent.Id, sent.Topic), ("class", "ok"), ("role", "status"));
        }
        if (error is not null)
        {
            html.Element("p", error, ("class", "error"), ("role", "alert"));
        }
        // Posts to the preview, not to sending. The topic falls back from the draft to the first
        // suggestion and then to a fixed name, but only on null: a draft with an empty topic stays
        // empty. The lengths and the range of 1 to 28 days are limits the browser applies, and the
        // title alone may be left blank.
        html.Element("h2", ConsoleText.SendNews)
            .Open("form", ("method", "post"), ("action", "/console/news/preview"), ("class", "card news-form"))
            .Hidden(ConsoleApi.AntiForgeryField, antiForgeryToken)
            .Element("label", ConsoleText.Topic, ("for", "topic"))
            .Open("input", ("id", "topic"), ("name", "topic"), ("list", "topics"), ("required", "required"),
                ("value", draft.Topic ?? report.SuggestedTopics.FirstOrDefault() ?? "notifications_en"))
            .Raw("<datalist id=\"topics\">");
        // Suggestions only: a datalist still lets the operator type another topic.
        foreach (var topic in report.SuggestedTopics)
        {
            html.Open("option", ("value", topic)).Close("option");
        }
        html.Raw("</datalist>")
            .Element("label", ConsoleText.Title, ("for", "title"))
            .Open("input", ("id", "title"), ("name", "title"), ("maxlength", "256"), ("value", draft.Title))
            .Element("label", ConsoleText.Message, ("for", "message"))
            .Element("textarea", draft.Message, ("id", "message"), ("name", "message"), ("rows", "4"), ("maxlength", "4096"), ("required", "required"))
            .Element("label", ConsoleText.TtlDays, ("for", "ttl"))
            .Open("input", ("id", "ttl"), ("name", "ttlDays"), ("type", "number"), ("min", "1"), ("max", "28"),
                ("value", (draft.TtlDays ?? 28).ToString(CultureInfo.InvariantCulture)))
            .Raw("<div class=\"toast live-preview\" id=\"live-preview\" hidden><strong></strong><span></span></div>")
            .Element("button", ConsoleText.Preview, ("type", "submit")).Close("form");

        html.Element("h2", ConsoleText.RecentMessages);
        // Returns below the finished form, so news can be sent before any message exists.
        if (report.Messages.Count == 0)
        {
            return html.Element("p", ConsoleText.NoMessages, ("class", "empty")).ToString();
        }
        html.Raw("<div class=\"scroll\"><table><thead><tr>");
        foreach (var head in new[] { "#", ConsoleText.Topic, ConsoleText.Message, ConsoleText.SentAt, ConsoleText.ExpiresIn })
        {
            html.Element("th", head);
        }
        html.Raw("</tr></thead><tbody>");
        foreach (var message in report.Messages)
        {
            // Without a title the strong element is empty, and the separating space is left out
            // with it.
            html.Open("tr").Element("td", message.Id.ToString(CultureInfo.InvariantCulture), ("class", "num"))
                .Element("td", message.Topic, ("class", "mono"))
                .Open("td").Element("strong", message.Title).Raw(message.Title is null ? "" : " ").Text(message.Body).Close("td")
                .Element("td", ConsoleHtml.Time(message.Sent)).Element("td", Remaining(message.SecondsLeft)).Close("tr");
        }
        return html.Raw("</tbody></table></div>").ToString();
    }

    /// <summary>
    /// Nothing is stored between preview and sending. The draft lives in the page itself, and
    /// whichever button is pressed posts it back whole.
    /// </summary>
    public static string NewsPreview(NewsRequest request, string antiForgeryToken)
    {
        var html = new ConsoleHtml();
        html.Element("p", ConsoleText.PreviewHint, ("class", "hint"))
            .Raw("<div class=\"toast\">").Element("strong", request.Title).Element("span", request.Message).Raw("</div>")
            .Open("dl", ("class", "facts")).Element("dt", ConsoleText.Topic).Element("dd", request.Topic, ("class", "mono"))
            .Element("dt", ConsoleText.TtlDays).Element("dd", (request.TtlDays ?? 28).ToString(CultureInfo.InvariantCulture)).Close("dl")
            .Open("form", ("method", "post"), ("action", "/console/news/send"), ("class", "actions"));
        // A browser submits only the fields of the form whose button was pressed, so the send form
        // and the edit form each need their own full copy.
        Fields(html, request, antiForgeryToken);
        html.Element("button", ConsoleText.Send, ("type", "submit"), ("id", "send")).Close("form")
            .Open("form", ("method", "post"), ("action", "/console/news/edit"), ("class", "actions"));
        Fields(html, request, antiForgeryToken);
        return html.Element("button", ConsoleText.Edit, ("type", "submit"), ("class", "secondary")).Close("form").ToString();
    }

    /// <summary>
    /// Hidden takes no null, so missing texts become empty strings. The default of 28 days is also
    /// written in News and in the preview's facts; change all three together, or the operator would
    /// confirm a different lifetime from the one posted.
    /// </summary>
    private static void Fields(ConsoleHtml html, NewsRequest request, string antiForgeryToken) =>
        html.Hidden(ConsoleApi.AntiForgeryField, antiForgeryToken).Hidden("topic", request.Topic ?? "")
            .Hidden("title", request.Title ?? "").Hidden("message", request.Message ?? "")
            .Hidden("ttlDays", (request.TtlDays ?? 28).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Shows the two largest units and drops the rest: 90000 seconds gives 1 day and 1 hour, 5400
    /// gives 1 hour and 30 minutes. Below one day, Hours holds the full number of hours, so nothing
    /// is lost by not using TotalHours.
    /// </summary>
    private static string Remaining(long seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return span.TotalDays >= 1
            ? string.Format(CultureInfo.InvariantCulture, ConsoleText.Days, (int)span.TotalDays, span.Hours)
            : string.Format(CultureInfo.InvariantCulture, ConsoleText.Hours, span.Hours, span.Minutes);
    }

    /// <summary>
    /// State is an optional extra CSS class and note an optional second line; null leaves either
    /// out.
    /// </summary>
    private static void Tile(ConsoleHtml html, string label, string value, string? state, string? note)
    {
        html.Open("div", ("class", "tile" + (state is null ? "" : " " + state))).Element("span", label, ("class", "label"))
            .Element("strong", value);
        if (note is not null)
        {
            html.Element("span", note, ("class", "note"));
        }
        html.Close("div");
    }

    /// <summary>A bar per day drawn as inline SVG, with the total and the highest day.</summary>
    private static void Chart(ConsoleHtml html, string title, string kind, IReadOnlyList<(string Date, long Count)> days)
    {
        const int width = 600, height = 160, top = 16, bottom = 22;
        // At least 1, because bar heights are divided by it: a period of zeros, or an empty list,
        // then draws a bare axis labelled 1.
        var max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => d.Count));
        var total = days.Sum(d => d.Count);
        html.Open("section", ("class", "card chart " + kind))
            .Open("h2").Text(title).Element("span", ConsoleText.Total + " " + ConsoleHtml.Count(total), ("class", "note")).Close("h2")
            .Open("svg", ("viewBox", $"0 0 {width} {height}"), ("role", "img"), ("aria-label", title), ("data-kind", kind));
        // Each day gets an equal share of the width, so 30 days give slots of 20 units. The lower
        // bound of 1 avoids dividing by zero when there are no days.
        var slot = (double)width / Math.Max(1, days.Count);
        // What remains for bars between the margins: 160 - 16 - 22 = 122 units, with the baseline
        // at y = 138.
        var plot = height - top - bottom;
        // The highest count is written at y = 11, inside the top margin, where even a full-height
        // bar cannot cover it.
        html.Open("text", ("x", "0"), ("y", "11"), ("class", "axis")).Text(ConsoleHtml.Count(max)).Close("text")
            .Open("line", ("x1", "0"), ("x2", width.ToString(CultureInfo.InvariantCulture)),
                ("y1", (height - bottom).ToString(CultureInfo.InvariantCulture)), ("y2", (height - bottom).ToString(CultureInfo.InvariantCulture)),
                ("class", "base")).Close("line");
        for (var i = 0; i < days.Count; i++)
        {
            // The cast keeps the fraction that integer division would cut off: a count of 5 with a
            // maximum of 20 gives 122 * 5 / 20 = 30.5.
            var barHeight = plot * (double)days[i].Count / max;
            // SVG measures y downwards, so a bar starts at the baseline minus its height: 138 -
            // 30.5 = 107.5. It fills 70 % of its slot with 15 % free on each side, so with slots
            // of 20 the third bar starts at 43 and is 14 wide. The title child gives the exact
            // count as a tooltip.
            html.Open("rect", ("x", ConsoleHtml.Number(i * slot + slot * 0.15)), ("y", ConsoleHtml.Number(height - bottom - barHeight)),
                    ("width", ConsoleHtml.Number(slot * 0.7)), ("height", ConsoleHtml.Number(barHeight)), ("rx", "2"))
                .Element("title", days[i].Date + ": " + ConsoleHtml.Count(days[i].Count)).Close("rect");
            // A date under every seventh day and the last, none crowding the last one.
            var last = i == days.Count - 1;
            // With 30 days this labels indexes 0, 7, 14, 21 and 29; 28 is a multiple of seven but
            // fails i < 26, being too close to the last.
            if (last || (i % 7 == 0 && i < days.Count - 4))
            {
                // The outer labels are anchored at the chart's edges so that they do not run out
                // of the viewBox; the others are centred under their bars. With a single day the
                // first-day case wins.
                var anchor = i == 0 ? "start" : last ? "end" : "middle";
                var x = i == 0 ? 0 : last ? width : i * slot + slot / 2;
                // Cuts the first five characters, so 2025-03-09 shows as 03-09. A date string
                // shorter than five characters would throw.
                html.Open("text", ("x", ConsoleHtml.Number(x)), ("y", (height - 6).ToString(CultureInfo.InvariantCulture)),
                    ("class", "axis"), ("text-anchor", anchor)).Text(days[i].Date[5..]).Close("text");
            }
        }
        html.Close("svg").Close("section");
    }

    /// <summary>
    /// The option equal to the selected value, compared exactly, is preselected. If none matches,
    /// no option is marked and the browser falls back to the first. The label wraps the select, so
    /// no id is needed to tie them together.
    /// </summary>
    private static void Select(ConsoleHtml html, string name, string label, string selected, IEnumerable<(string Value, string Text)> options)
    {
        html.Open("label").Element("span", label).Open("select", ("name", name));
        foreach (var (value, text) in options)
        {
            html.Element("option", text, ("value", value), ("selected", value == selected ? "selected" : null));
        }
        html.Close("select").Close("label");
    }

    /// <summary>
    /// Builds a link that changes the order but keeps the current language, pack and type.
    /// </summary>
    private static void SortHeader(ConsoleHtml html, CardsReport report, string sort, string text)
    {
        // Filter values are URL-escaped so that a character such as & cannot split the query; the
        // sort word is not, so pass only plain words. Open then HTML-encodes the whole address as
        // an attribute value.
        var query = $"?lang={Uri.EscapeDataString(report.Language)}&pack={Uri.EscapeDataString(report.Pack ?? "")}" +
            $"&type={Uri.EscapeDataString(report.Type ?? "")}&sort={sort}";
        html.Open("th").Element("a", text, ("href", "/console/cards" + query)).Close("th");
    }
}
