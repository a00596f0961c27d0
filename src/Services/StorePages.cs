/*
 * Builds the store's HTML pages as strings, with fallback wording for a null or blank id. Details
 * and Developer encode the id and pass finished fragments to Page, which wraps them in the shared
 * layout.
 */
namespace Slipstream.Services;

/// <summary>The small store pages behind "RATE US", "MORE GAMES" and the promoted apps' links.</summary>
public static class StorePages
{
    public static string Details(string? id) => Page(
        string.IsNullOrWhiteSpace(id) ? "App not found" : Routes.Encode(id),
        string.IsNullOrWhiteSpace(id)
            ? "<p>No app id was given.</p>"
            : $"<p>App <code>{Routes.Encode(id)}</code> by Tarnwick.</p><p>Thanks for playing: a rating helps a small team a lot.</p>");

    public static string Developer(string? id) => Page(
        "Games by " + (string.IsNullOrWhiteSpace(id) ? "this developer" : Routes.Encode(id)),
        "<p>More motorbike and racing games are on their way.</p>");

    /// <summary>
    /// Inserts title and body as they are, so callers must encode request text first; the title
    /// appears twice, in the tab and the heading.
    /// </summary>
    private static string Page(string title, string body) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title>" +
        "<style>body{font-family:sans-serif;max-width:40em;margin:3em auto;background:#111;color:#eee}code{color:#fc6}</style>" +
        $"</head><body><h1>{title}</h1>{body}</body></html>";
}
