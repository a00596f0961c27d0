/*
 * Ties the service's GET paths to their answers. Map is called with the web application and the
 * content, and hands both on to the ad routes as well. File-backed paths go through File, which
 * turns a null document into a 404, while the store pages are built in code and pass through Html,
 * so a missing id still gets a page.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Slipstream.Services;

/// <summary>The service's paths. Each answers from the content folder; unknown names are 404.</summary>
public static class Routes
{
    public const string RemoteSettings = "/settings";
    public const string PromoPropertyList = "/promo.plist";
    public const string PromoDescriptor = "/promo.json";
    public const string StoreDetails = "/store/apps/details";
    public const string StoreDeveloper = "/store/apps/developer";

    public static void Map(WebApplication app, ServiceContent content)
    {
        app.MapGet(RemoteSettings, () => File(content.Document("remote-settings.json", ""), "application/json"));
        app.MapGet(PromoPropertyList, (HttpContext c) => File(content.Document("promo.plist", BaseOf(c)), "application/xml"));
        app.MapGet(PromoDescriptor, (HttpContext c) => File(content.Document("promo.json", BaseOf(c)), "application/json"));
        app.MapGet("/icons/{name}", (string name) => content.Icon(name) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());
        app.MapGet(StoreDetails, (string? id) => Html(StorePages.Details(id)));
        app.MapGet(StoreDeveloper, (string? id) => Html(StorePages.Developer(id)));
        Ads.AdRoutes.Map(app, content);
    }

    private static string BaseOf(HttpContext c) => $"{c.Request.Scheme}://{c.Request.Host}";

    private static IResult File(string? text, string type) => text == null ? Results.NotFound() : Results.Text(text, type + "; charset=utf-8");

    private static IResult Html(string page) => Results.Content(page, "text/html; charset=utf-8");

    /// <summary>Text from a request, made safe to place in a page.</summary>
    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");
}
