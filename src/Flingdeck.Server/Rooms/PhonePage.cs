/*
 * Maps the join page and its assets under one route group, and builds the HTML on the server for
 * each request. A page request passes the throttle first, then the code is normalised and the room
 * looked up; failure at either stage ends in a short refusal page, success in the full page with
 * its sections already in place. Both kinds of page share the same head and take their texts from
 * PhoneText. The element ids and data attributes written here are the hooks by which a script can
 * find its parts, so rename them only together with the script.
 */
using System.Text.Json;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Storage;
using Flingdeck.Wire;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// The page a phone opens from the table's QR code, /join/{code}: plain HTML with one stylesheet and one script of the
/// service's own (no build step, nothing from elsewhere), under the console's Content-Security-Policy, which allows no
/// inline script. The page's texts come in its language as a data attribute; the script reads them from there.
/// A page load counts as a join try: unknown codes are throttled per address as joins are.
/// </summary>
internal static class PhonePage
{
    private const string HtmlType = "text/html; charset=utf-8";

    public static void Map(IEndpointRouteBuilder routes)
    {
        // The filter sits on the group, so the refusals and the assets carry the same headers as
        // the page.
        var group = routes.MapGroup(RoomWire.JoinPage).ExcludeFromDescription().AddEndpointFilter(SecurityHeaders);
        // This route has two segments after the prefix and the page route has one, so an asset
        // request cannot be taken for a room code.
        group.MapGet("/assets/{name}", Asset);
        group.MapGet("/{code}", Page);
    }

    public static async Task<ContentHttpResult> Page(
        HttpContext context, string code, IRoomStore store, RoomThrottle throttle, TimeProvider time, IOptions<ServerOptions> options,
        CancellationToken ct)
    {
        var address = Auth.AdminKeyThrottle.AddressOf(context);
        var accept = context.Request.Headers.AcceptLanguage.ToString();
        // Asked before the store is touched, so an address that has to wait costs no lookup. A
        // null answer lets the request through.
        if (throttle.Join(address) is { } wait)
        {
            // The header goes on the response directly, since the returned result only carries
            // body, type and status.
            RetryAfter.Set(context.Response, wait);
            // No room has been read yet, so when the phone's languages match nothing the text
            // falls back to English.
            return Refusal(PhoneText.Pick(accept, PhoneText.Fallback), "ERROR_BUSY", StatusCodes.Status429TooManyRequests);
        }
        // A code that cannot be normalised short-circuits and never reaches the store. A malformed
        // code and one without an active room then share the same branch, so the phone gets the
        // same answer for both. ActiveSince keeps out idle rooms that have not been removed yet.
        if (RoomWire.NormalizeCode(code) is not { } canonical
            || await store.FindRoomAsync(canonical, RoomsApi.ActiveSince(time, options.Value), ct) is not { } room)
        {
            // Only failed lookups are reported as misses; a request for an existing room skips
            // this, and a throttled one has returned earlier.
            throttle.Missed(address);
            return Refusal(PhoneText.Pick(accept, PhoneText.Fallback), "ERROR_NO_ROOM", StatusCodes.Status404NotFound);
        }
        // The phone's own languages win over the room's: with a header of "de-AT" and a "de" table
        // the page is German even if the room is English.
        var language = PhoneText.Pick(accept, room.Language);
        var text = PhoneText.Of(language);
        var html = new ConsoleHtml();
        Head(html, language, text["TITLE"]);
        // The page carries the normalised code rather than what was typed in the address, and the
        // whole text table of the chosen language as JSON, so the script needs no second request
        // for texts.
        html.Open("body", ("data-code", canonical), ("data-text", JsonSerializer.Serialize(text)));
        html.Open("main", ("class", "phone"));
        html.Raw("<header class=\"bar\">").Element("span", "Flingdeck", ("class", "brand"))
            .Element("span", RoomWire.DisplayCode(canonical), ("class", "code"), ("id", "room-code")).Raw("</header>");

        html.Open("section", ("id", "join"));
        html.Element("h1", text["TITLE"]);
        // With novalidate the browser submits without its own checks or messages, which leaves an
        // empty name to be handled in code.
        html.Open("form", ("id", "join-form"), ("novalidate", "novalidate"));
        html.Element("label", text["NAME_LABEL"], ("for", "name"));
        html.Open("input", ("id", "name"), ("name", "name"), ("autocomplete", "nickname"), ("maxlength", "40"), ("enterkeyhint", "go"));
        html.Element("button", text["JOIN"], ("type", "submit"), ("id", "join-button"));
        html.Element("p", "", ("id", "join-error"), ("class", "error"), ("role", "alert"));
        html.Close("form").Close("section");

        // Sent hidden, so at first only the join form shows. The verdict, scores and ended blocks
        // carry their own hidden attribute and stay out of sight even once this section is
        // revealed.
        html.Open("section", ("id", "play"), ("hidden", "hidden"));
        html.Element("p", text["WAITING"], ("id", "turn"), ("class", "turn"), ("aria-live", "polite"));
        html.Open("div", ("id", "card"), ("class", "card"), ("data-type", "none"));
        html.Element("span", "", ("class", "card-type"), ("id", "card-type"));
        html.Element("p", "", ("class", "card-text"), ("id", "card-text"));
        html.Element("span", text["GROUP_CARD"], ("class", "card-group"), ("id", "card-group"), ("hidden", "hidden"));
        html.Close("div");
        html.Element("p", text["SWIPE_HINT"], ("id", "swipe-hint"), ("class", "hint"));
        // The row's div is written with Raw at both ends while the buttons use Open and Close;
        // keep each pair balanced when moving lines.
        html.Raw("<div class=\"row fling\">")
            .Open("button", ("id", "fling-left"), ("type", "button")).Text(text["FLING_LEFT"]).Element("small", text["NEXT_DARE"]).Close("button")
            .Open("button", ("id", "fling-right"), ("type", "button")).Text(text["FLING_RIGHT"]).Element("small", text["NEXT_TRUTH"]).Close("button")
            .Raw("</div>");
        html.Raw("<div class=\"row\">")
            .Element("button", text["SKIP"], ("id", "skip"), ("type", "button"))
            .Element("button", text["FORFEIT"], ("id", "forfeit"), ("type", "button"))
            .Raw("</div>");
        html.Open("div", ("id", "verdict"), ("class", "verdict"), ("hidden", "hidden"));
        html.Element("p", "", ("id", "verdict-question"));
        html.Raw("<div class=\"row\">")
            .Element("button", text["DONE"], ("id", "done"), ("type", "button"), ("class", "good"))
            .Element("button", text["CHICKENED"], ("id", "chickened"), ("type", "button"), ("class", "bad"))
            .Raw("</div>").Close("div");
        html.Raw("<div class=\"row votes\">")
            .Element("button", text["VOTE_UP"], ("id", "vote-up"), ("type", "button"), ("class", "up"))
            .Element("button", text["VOTE_DOWN"], ("id", "vote-down"), ("type", "button"), ("class", "down"))
            .Raw("</div>");
        html.Element("p", "", ("id", "status"), ("class", "status"), ("role", "status"));
        html.Open("div", ("id", "scores"), ("class", "scores"), ("hidden", "hidden"));
        html.Element("h2", text["POINTS"]).Element("p", "", ("id", "winner"), ("class", "winner")).Raw("<ol id=\"score-list\"></ol>");
        html.Close("div");
        html.Open("details", ("id", "write"), ("class", "write"));
        html.Element("summary", text["WRITE_TITLE"]);
        html.Open("form", ("id", "card-form"), ("novalidate", "novalidate"));
        // Both radio buttons share one name, which makes them exclude each other. Truth is
        // preselected, so the form has a type from the start, and the values are the same
        // constants that RoomRules.ShapeProblem accepts.
        html.Raw("<div class=\"row types\">")
            .Open("label").Open("input", ("type", "radio"), ("name", "card-type"), ("value", RoomWire.Truth), ("checked", "checked"))
            .Text(" " + text["TYPE_TRUTH"]).Close("label")
            .Open("label").Open("input", ("type", "radio"), ("name", "card-type"), ("value", RoomWire.Dare)).Text(" " + text["TYPE_DARE"]).Close("label")
            .Raw("</div>");
        html.Element("label", text["CARD_TEXT"], ("for", "card-input"));
        // The browser's limit is twice RoomWire.MaxCardLength, so it is only a coarse stop: text
        // can fit here and still be refused by RoomRules.ShapeProblem, which judges it after
        // cleaning. The invariant culture keeps the number in the form HTML expects.
        html.Element("textarea", "", ("id", "card-input"), ("rows", "3"), ("maxlength", (RoomWire.MaxCardLength * 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        html.Element("button", text["SEND_CARD"], ("type", "submit"), ("id", "send-card"));
        html.Element("p", "", ("id", "card-status"), ("class", "status"), ("role", "status"));
        html.Close("form").Close("details");
        html.Close("section");

        // Uses the same ids as the refusal page, so one set of styles fits both.
        html.Open("section", ("id", "ended"), ("hidden", "hidden")).Element("p", "", ("id", "ended-text")).Close("section");
        html.Close("main").Close("body").Close("html");
        return TypedResults.Content(html.ToString(), HtmlType, System.Text.Encoding.UTF8);
    }

    /// <summary>
    /// The name serves only as a dictionary key, not as a path, so anything outside the table is a
    /// 404.
    /// </summary>
    public static Results<FileContentHttpResult, NotFound> Asset(string name) =>
        PhoneAssets.Find(name) is { } asset ? TypedResults.File(asset.Content, asset.ContentType) : TypedResults.NotFound();

    /// <summary>
    /// Writes the complete head but leaves the html element open; the caller must add the body and
    /// close html. The script is deferred, so it runs once the document is parsed and can find the
    /// elements that follow.
    /// </summary>
    private static void Head(ConsoleHtml html, string language, string title) =>
        html.Raw("<!doctype html>").Open("html", ("lang", language)).Raw("<head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1, viewport-fit=cover\">")
            .Raw("<meta name=\"color-scheme\" content=\"dark\">")
            // No icon to fetch (the browser would ask for /favicon.ico and log its 404).
            .Raw("<link rel=\"icon\" href=\"data:,\">")
            .Element("title", title + " · Flingdeck")
            .Raw("<link rel=\"stylesheet\" href=\"/join/assets/phone.css\">")
            .Raw("<script src=\"/join/assets/phone.js\" defer></script></head>");

    /// <summary>A page that only says why there is no room to join.</summary>
    private static ContentHttpResult Refusal(string language, string key, int status)
    {
        // The language must be a key of the tables, which Pick provides, and the text key must
        // exist in that table; the indexers throw otherwise.
        var text = PhoneText.Of(language);
        var html = new ConsoleHtml();
        Head(html, language, text["TITLE"]);
        html.Raw("<body><main class=\"phone\"><header class=\"bar\">").Element("span", "Flingdeck", ("class", "brand")).Raw("</header>")
            .Open("section", ("id", "ended")).Element("p", text[key], ("id", "ended-text"), ("role", "alert")).Close("section")
            .Raw("</main></body></html>");
        return TypedResults.Content(html.ToString(), HtmlType, System.Text.Encoding.UTF8, status);
    }

    private static async ValueTask<object?> SecurityHeaders(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        // Set before the handler runs, so the headers are in place before any of the body is
        // written.
        var headers = invocation.HttpContext.Response.Headers;
        headers.ContentSecurityPolicy = ConsoleApi.ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        // Applies to the stylesheet and script too, so the browser stores neither and fetches them
        // again on each load.
        headers.CacheControl = "no-store";
        return await next(invocation);
    }
}
