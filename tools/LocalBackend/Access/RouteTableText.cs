/*
 * Renders RouteTable.All as a Markdown table, in the table's own order. Markdown writes the
 * marker, the header and one row per route, and the private helpers each turn one route property
 * into the text of a cell. Nothing is stored between calls, so the text changes only with the
 * routes or the wording here.
 */
using System.Text;

namespace LocalBackend.Access;

/// <summary>The route table as the README shows it: one Markdown row per route, between two marker lines.</summary>
public static class RouteTableText
{
    public const string Begin = "<!-- routes: written from RouteTable; RouteTableText.Markdown() gives it again -->";
    public const string End = "<!-- /routes -->";

    /// <summary>
    /// The order here is the order in the cell: Members with InternalKey gives "the conversation's
    /// members or the internal key". A new caller flag needs an entry, or the cell leaves it out
    /// without an error.
    /// </summary>
    private static readonly (Callers Caller, string Text)[] CallerTexts =
    [
        (Callers.Anyone, "anyone"), (Callers.LiveSession, "a live session"), (Callers.NamedPlayer, "the named player"),
        (Callers.Members, "the conversation's members"), (Callers.CreatorOrModerators, "its creator or moderators"), (Callers.InternalKey, "the internal key"),
    ];

    public static string Markdown()
    {
        var text = new StringBuilder();
        // Line ends are written as "\n" throughout, so the text is the same on every platform.
        text.Append(Begin).Append('\n');
        // The header, the separator and the row below each spell out the same eight columns, so a
        // new column has to be added to all three.
        text.Append("| method | path | area | who may call | notes | guesses counted | numbers | body |\n");
        text.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (var route in RouteTable.All)
        {
            // A route that is not served shows the 404 text in place of its own note.
            var notes = route.Served ? route.Others : "not served: 404";
            text.Append("| ").Append(route.Method == "*" ? "any" : route.Method)
                .Append(" | `").Append(route.Pattern).Append("` | ").Append(route.Area)
                .Append(" | ").Append(Who(route.Callers))
                .Append(" | ").Append(notes.Replace("|", "\\|", StringComparison.Ordinal))
                .Append(" | ").Append(GuessesText(route.Guesses))
                .Append(" | ").Append(string.Join(", ", route.Numbers.Select(NumberText)))
                .Append(" | ").Append(Body(route.Body)).Append(" |\n");
        }

        text.Append(End).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Nobody has no entry in CallerTexts, so it is named here.
    /// </summary>
    private static string Who(Callers callers) =>
        callers == Callers.Nobody ? "nobody" : string.Join(" or ", CallerTexts.Where(c => callers.HasFlag(c.Caller)).Select(c => c.Text));

    /// <summary>
    /// Password with MailedCode gives "password, mailed code"; no flag gives an empty cell.
    /// </summary>
    private static string GuessesText(Guesses guesses) =>
        string.Join(", ", new[] { (Guesses.Password, "password"), (Guesses.MailedCode, "mailed code"), (Guesses.OlderAccount, "older account") }.Where(g => guesses.HasFlag(g.Item1)).Select(g => g.Item2));

    // The field as the request carries it ("{player}", "?rank", "\"payload.ids[]\""), then what else it takes.
    private static string NumberText(NumberField field) =>
        "`" + field + "`" +
        (field.Place == NumberPlace.BodyNumber ? " (JSON number)" : "") + (field.Negative ? " (or negative)" : "") + (field.EmptyIsAbsent ? " (empty: none)" : "") +
        (field.When.Length > 0 ? " (for " + field.When + ")" : "");

    /// <summary>
    /// Unlike the guesses cell, an empty set is spelled out as "none".
    /// </summary>
    private static string Body(BodyChecks checks) =>
        checks == BodyChecks.None
            ? "none"
            : string.Join(", ", new[] { (BodyChecks.Size, "size"), (BodyChecks.Utf8, "UTF-8"), (BodyChecks.JsonBudget, "JSON budget") }
                .Where(c => checks.HasFlag(c.Item1)).Select(c => c.Item2));
}
