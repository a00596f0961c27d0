using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Slipstream.Services.Ads;

/// <summary>
/// The ad simulation's paths: <c>/ads/fill?network=N&amp;format=F&amp;placement=P[&amp;sinceClosed=S]</c>
/// answers a fill request (JSON: fill, title, picture address, duration, closeAfter; or fill false
/// with the reason) after the network's delay, S being the seconds since the player's last ad of that
/// format closed (the frequency cap counts from it); <c>/ads/pictures/NAME.png</c> serves the
/// creatives' pictures.
/// </summary>
public static class AdRoutes
{
    public const string Root = "/ads";
    public const string Fill = Root + "/fill";
    public const string Pictures = Root + "/pictures";

    public static void Map(WebApplication app, ServiceContent content)
    {
        var sim = new AdSimulation(content);
        app.MapGet(Fill, async (HttpContext c, string? network, string? format, string? placement, string? sinceClosed) =>
        {
            try
            {
                double? since = double.TryParse(sinceClosed, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
                    && double.IsFinite(s) && s >= 0 ? s : null;
                var answer = await sim.FillAsync(network, format, placement, $"{c.Request.Scheme}://{c.Request.Host}", c.RequestAborted, since);
                return answer == null ? Results.NotFound() : Results.Text(answer, "application/json; charset=utf-8");
            }
            catch (OperationCanceledException)
            {
                return Results.StatusCode(499);
            }
        });
        app.MapGet(Pictures + "/{name}", (string name) => sim.Picture(name) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());
    }
}
