/*
 * Paints small pictures from simple shapes on a pixel canvas and hands them out through static
 * accessors. The car, bike, level and drive type accessors build a text key and pass it with a
 * drawing function to Once, which keeps the results in one locked dictionary; the coin and the
 * banknote sit in their own Lazy fields instead. The drawing functions run top to bottom like a
 * painter: y grows downwards and later shapes cover earlier ones, so the order of the calls is
 * part of the picture.
 */
using Slipstream.Engine.Rendering;
using Slipstream.Game.Catalog;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Pictures;

/// <summary>
/// The pictures on the selection cards and the coin icon, drawn in code: a bike in profile in its own
/// build and colours, a road in its own light, a sign for each drive type. Each is made once per process.
/// </summary>
public static class CardPictures
{
    /// <summary>
    /// The drawings mix these with fixed pixel positions (the horizon at 62, the moon at 190, the
    /// traffic car at 150), so changing the size alone does not rescale the cards.
    /// </summary>
    public const int Width = 240, Height = 150;

    /// <summary>
    /// Drawn at the first read of Coin, not when the class loads; Lazy's default mode lets one
    /// thread draw while others wait.
    /// </summary>
    private static readonly Lazy<Picture> CoinPicture = new(() => DrawCoin(48));
    private static readonly Lazy<Picture> CashPicture = new(() => DrawCash(48));
    /// <summary>
    /// Finished pictures by key, read and written only under its own lock. Entries are never
    /// removed, so a picture lives as long as the process.
    /// </summary>
    private static readonly Dictionary<string, Picture> Made = new();

    /// <summary>A gold coin with a rim and a raised centre.</summary>
    public static Picture Coin => CoinPicture.Value;

    /// <summary>A green banknote: the car race's cash, drawn unlike the bike's coins.</summary>
    public static Picture Cash => CashPicture.Value;

    /// <summary>A race car in profile, in its own proportions and the given paint.</summary>
    public static Picture Car(Slipstream.Game.Race.CarOffer car, Slipstream.Game.Race.PaintOffer paint) =>
        Once("Car " + car.Name + " " + paint.Name, () => DrawCar(car, paint.Paint));

    /// <summary>
    /// The name alone is the key: two bikes with the same name share a picture, and a paint changed
    /// after the first call does not show. The word in front keeps a bike and a level of the same
    /// name apart.
    /// </summary>
    public static Picture Bike(BikeItem bike) => Once("Bike " + bike.Name, () => DrawBike(bike));

    public static Picture Level(LevelItem level) => Once("Level " + level.Name, () => DrawLevel(level));

    public static Picture DriveType(int driveType) => Once("DriveType " + driveType, () => DrawDriveType(driveType));

    /// <summary>
    /// Returns the stored picture for the key or draws and stores it. Drawing happens inside the
    /// lock, so two threads asking for the same card cannot both draw it, but a slow drawing also
    /// holds up callers wanting other cards.
    /// </summary>
    private static Picture Once(string name, Func<Picture> draw)
    {
        lock (Made)
        {
            // Stored only after the drawing returns: if it throws, no entry is left and the next
            // call tries again.
            if (!Made.TryGetValue(name, out var p)) Made[name] = p = draw();
            return p;
        }
    }

    /// <summary>
    /// The bike faces right. Most parts are placed from the card's middle and the ground line,
    /// while fork and fairing hang on the front wheel and so move with the wheelbase.
    /// </summary>
    private static Picture DrawBike(BikeItem bike)
    {
        var c = new PictureCanvas(Width, Height, new Color(0.2f, 0.24f, 0.34f));
        c.Gradient(0, Height - 40, Width, Height, new Color(0.28f, 0.3f, 0.36f), new Color(0.16f, 0.17f, 0.2f));
        float len = bike.Body == BikeBody.Hyper ? 1.12f : 1f;
        int ground = Height - 30;
        // Half the wheelbase is 62 pixels, or 69.44 for a Hyper: its wheels stand at x 50 and 189
        // instead of 58 and 182.
        int rear = (int)(Width / 2 - 62 * len), front = (int)(Width / 2 + 62 * len);
        var tyre = new Color(0.06f, 0.06f, 0.07f);
        var metal = new Color(0.6f, 0.62f, 0.66f);
        foreach (var x in new[] { rear, front })
        {
            // The centre lies one radius above the ground, so the tyre just touches it; the
            // smaller discs on top leave a ring of tyre, then metal.
            c.Circle(x, ground - 24, 24, tyre);
            c.Circle(x, ground - 24, 13, metal);
            c.Circle(x, ground - 24, 5, tyre);
        }
        // Swingarm, fork, engine.
        c.Line(rear, ground - 24, Width / 2 - 5, ground - 40, 5, metal);
        c.Line(front, ground - 24, front - 18, ground - 86, 5, metal);
        c.Rect(Width / 2 - 26, ground - 58, 44, 30, new Color(0.22f, 0.22f, 0.25f));
        // Tank and seat, tail.
        c.Poly(bike.Paint, (Width / 2 - 30, ground - 62), (Width / 2 + 30, ground - 78), (Width / 2 + 40, ground - 62), (Width / 2 - 20, ground - 56));
        c.Rect(Width / 2 - 62, ground - 68, 36, 8, new Color(0.08f, 0.08f, 0.09f));
        // The tail reaches back from x 90, to 52 on a Hyper, 72 on a Naked and 62 otherwise.
        int tailLength = bike.Body == BikeBody.Hyper ? 38 : bike.Body == BikeBody.Naked ? 18 : 28;
        c.Poly(bike.Paint, (Width / 2 - 30, ground - 70), (Width / 2 - 30 - tailLength, ground - 80), (Width / 2 - 30 - tailLength, ground - 72), (Width / 2 - 30, ground - 60));
        switch (bike.Body)
        {
            // A Naked gets a bare round headlamp; the other bodies get a fairing and a screen, on
            // a Hyper with a deeper fairing and a screen 8 pixels lower.
            case BikeBody.Naked:
                c.Circle(front - 14, ground - 84, 9, bike.Trim);
                c.Circle(front - 12, ground - 84, 5, new Color(1f, 0.95f, 0.75f));
                break;
            default:
                int deep = bike.Body == BikeBody.Hyper ? 44 : 34;
                c.Poly(bike.Paint, (Width / 2 + 26, ground - 80), (front - 4, ground - 86), (front + 6, ground - 86 + deep), (Width / 2 + 34, ground - 40));
                c.Poly(new Color(0.35f, 0.45f, 0.55f), (front - 12, ground - 88), (front - 2, ground - 104 + (bike.Body == BikeBody.Hyper ? 8 : 0)), (front + 4, ground - 86));
                break;
        }
        // Comes last so that the trim stripe lies over both tank and fairing.
        c.Line(Width / 2 - 20, ground - 64, Width / 2 + 34, ground - 72, 3, bike.Trim);
        return c.ToPicture("Card " + bike.Name);
    }

    /// <summary>
    /// Built from far to near: sky, moon or sun, roadside, ground, road, lamps. Each layer hides
    /// what it overlaps of the ones before.
    /// </summary>
    private static Picture DrawLevel(LevelItem level)
    {
        var c = new PictureCanvas(Width, Height, level.Sky);
        int horizon = 62;
        c.Gradient(0, 0, Width, horizon, ModelShade(level.Sky, 0.75f), level.Fog);
        if (level.Night)
        {
            c.Circle(190, 22, 10, new Color(0.95f, 0.95f, 0.85f));
            // The remainders scatter the stars without a random source, so the sky is the same on
            // each run; star 5 lands at x 25, y 31. The lowest possible y is 45, above the
            // horizon.
            for (int i = 0; i < 14; i++) c.Rect((i * 53) % Width, 6 + (i * 29) % 40, 2, 2, Color.White);
        }
        else c.Circle(40, 24, 12, new Color(1f, 0.95f, 0.7f));
        switch (level.Side)
        {
            case Roadside.City:
                for (int i = 0; i < 12; i++)
                {
                    // Heights come out as 20 + i, from 20 to 31 pixels, and widths vary from 14 to
                    // 23 against a step of 21, so some buildings overlap and others leave a gap.
                    int w = 14 + (i * 7) % 10, h = 20 + (i * 37) % 36, x = i * 21 - 4;
                    c.Rect(x, horizon - h, w, h, new Color(0.1f, 0.1f, 0.16f));
                    for (int y = horizon - h + 4; y < horizon - 4; y += 7)
                        for (int wx = x + 3; wx < x + w - 3; wx += 5)
                            if (((wx + y + i) & 3) != 0) c.Rect(wx, y, 2, 3, new Color(1f, 0.85f, 0.45f));
                }
                break;
            case Roadside.Desert:
                c.Poly(ModelShade(level.Ground, 0.85f), (0, horizon), (60, horizon - 18), (120, horizon));
                c.Poly(ModelShade(level.Ground, 0.78f), (140, horizon), (200, horizon - 26), (Width, horizon - 8), (Width, horizon));
                break;
            default:
                c.Poly(new Color(0.45f, 0.6f, 0.5f), (0, horizon), (90, horizon - 14), (170, horizon));
                break;
        }
        // Must follow the roadside and precede the road: it covers anything hanging below the
        // horizon.
        c.Rect(0, horizon, Width, Height - horizon, level.Ground);
        // The road runs to the vanishing point between its barriers.
        int mid = Width / 2;
        c.Poly(level.Asphalt, (mid - 6, horizon), (mid + 6, horizon), (Width - 10, Height), (10, Height));
        c.Poly(level.Barrier, (mid - 8, horizon), (mid - 6, horizon), (10, Height), (0, Height), (0, Height - 8));
        c.Poly(level.Barrier, (mid + 6, horizon), (mid + 8, horizon), (Width, Height - 8), (Width, Height), (Width - 10, Height));
        for (int i = 0; i < 5; i++)
        {
            // Squaring t fakes perspective, packing the dashes near the horizon and stretching
            // them towards the rider. The first covers y 62 to 63, the last (t 0.85 to 0.93) 125
            // to 138.
            float t0 = i / 5f + 0.05f, t1 = t0 + 0.08f;
            int y0 = horizon + (int)((Height - horizon) * t0 * t0), y1 = horizon + (int)((Height - horizon) * t1 * t1);
            c.Poly(new Color(0.95f, 0.95f, 0.9f), (mid - 1, y0), (mid + 1, y0), (mid + 1 + (int)(3 * t1), y1), (mid - 1 - (int)(3 * t1), y1));
        }
        if (level.Night)
            for (int i = 0; i < 4; i++)
            {
                float t = 0.15f + i * 0.25f;
                int y = horizon + (int)((Height - horizon) * t * t);
                // The same squared depth moves the lamps out along the left barrier: at t 0.9 the
                // lamp's foot is at x 23, y 133.
                int x = mid - 8 - (int)((mid - 10) * t * t);
                c.Circle(x, y - 10 - (int)(20 * t), 2 + (int)(5 * t), new Color(1f, 0.85f, 0.5f));
            }
        return c.ToPicture("Card " + level.Name);
    }

    /// <summary>
    /// The sign shows whether the type is timed, and a car beside it whether there is traffic.
    /// </summary>
    private static Picture DrawDriveType(int driveType)
    {
        // A number outside the list takes the nearest entry's tint and name, while the traffic and
        // timing tests below still get the number as passed. An empty list makes Clamp throw, its
        // upper bound being -1.
        var item = ShopCatalog.DriveTypes[Math.Clamp(driveType, 0, ShopCatalog.DriveTypes.Count - 1)];
        var c = new PictureCanvas(Width, Height, ModelShade(item.Tint, 0.55f));
        c.Gradient(0, Height / 2, Width, Height, ModelShade(item.Tint, 0.55f), ModelShade(item.Tint, 0.35f));
        // With traffic the sign moves left: its disc then ends at x 120, clear of the car, which
        // starts at 150.
        int cx = DriveTypes.HasTraffic(driveType) ? 78 : Width / 2, cy = Height / 2;
        if (DriveTypes.IsTimed(driveType))
        {
            // A stopwatch: the count runs against the rider.
            c.Circle(cx, cy + 6, 42, Color.White);
            c.Circle(cx, cy + 6, 36, new Color(0.15f, 0.15f, 0.2f));
            // The button's lower edge, cy - 36, meets the top of the disc.
            c.Rect(cx - 7, cy - 46, 14, 10, Color.White);
            c.Line(cx, cy + 6, cx, cy - 22, 4, new Color(1f, 0.3f, 0.2f));
            c.Line(cx, cy + 6, cx + 18, cy + 14, 4, Color.White);
        }
        else
        {
            // An open road sign: ride as long as the lives last.
            c.Circle(cx, cy, 42, Color.White);
            c.Circle(cx, cy, 34, new Color(0.2f, 0.55f, 0.3f));
            c.Poly(Color.White, (cx - 18, cy + 20), (cx - 4, cy - 24), (cx + 4, cy - 24), (cx + 18, cy + 20));
            // Painted in the sign's own green over the white road, these two bars read as its
            // centre line.
            c.Rect(cx - 1, cy - 14, 2, 6, new Color(0.2f, 0.55f, 0.3f));
            c.Rect(cx - 1, cy + 2, 2, 8, new Color(0.2f, 0.55f, 0.3f));
        }
        if (DriveTypes.HasTraffic(driveType))
        {
            // A car from behind: traffic on the road.
            int x = 150, y = cy - 20;
            c.Rect(x, y + 10, 64, 30, new Color(0.8f, 0.15f, 0.12f));
            c.Rect(x + 10, y, 44, 14, new Color(0.7f, 0.12f, 0.1f));
            c.Rect(x + 14, y + 3, 36, 9, new Color(0.25f, 0.3f, 0.4f));
            c.Rect(x + 4, y + 18, 10, 6, new Color(1f, 0.2f, 0.1f));
            c.Rect(x + 50, y + 18, 10, 6, new Color(1f, 0.2f, 0.1f));
            c.Rect(x + 4, y + 40, 12, 8, new Color(0.05f, 0.05f, 0.05f));
            c.Rect(x + 48, y + 40, 12, 8, new Color(0.05f, 0.05f, 0.05f));
        }
        return c.ToPicture("Card " + item.Name);
    }

    /// <summary>
    /// The background has alpha 0, so only the coin shows. The ring widths are fixed pixels, not
    /// shares of the size: at 48 the radii are 23, 20 and 14.
    /// </summary>
    private static Picture DrawCoin(int size)
    {
        var c = new PictureCanvas(size, size, new Color(0f, 0f, 0f, 0f));
        int r = size / 2;
        c.Circle(r, r, r - 1, new Color(0.75f, 0.5f, 0.05f));
        c.Circle(r, r, r - 4, new Color(1f, 0.8f, 0.15f));
        c.Circle(r, r, r - 10, new Color(0.92f, 0.68f, 0.1f));
        c.Rect(r - 3, r - r / 2 + 2, 6, r - 4, new Color(1f, 0.88f, 0.4f));
        c.Circle(r - r / 3, r - r / 3, 3, new Color(1f, 0.97f, 0.8f));
        return c.ToPicture("Coin");
    }

    /// <summary>
    /// At 48 the note is 46 by 24 pixels, centred on a transparent square, with a darker edge 3
    /// pixels wide.
    /// </summary>
    private static Picture DrawCash(int size)
    {
        var c = new PictureCanvas(size, size, new Color(0f, 0f, 0f, 0f));
        int top = size / 4, h = size / 2;
        c.Rect(1, top, size - 2, h, new Color(0.1f, 0.4f, 0.18f));
        c.Rect(4, top + 3, size - 8, h - 6, new Color(0.35f, 0.78f, 0.42f));
        c.Circle(size / 2, top + h / 2, h / 3, new Color(0.1f, 0.45f, 0.2f));
        c.Rect(size / 2 - 2, top + h / 2 - h / 4, 4, h / 2, new Color(0.75f, 0.95f, 0.75f));
        return c.ToPicture("Cash");
    }

    /// <summary>
    /// The car faces right, with its headlamp at the right end and its tail lamp at the left. Body,
    /// cabin and wheels are placed from the scaled length and height.
    /// </summary>
    private static Picture DrawCar(Slipstream.Game.Race.CarOffer car, Color paint)
    {
        var c = new PictureCanvas(Width, Height, new Color(0.2f, 0.24f, 0.34f));
        c.Gradient(0, Height - 40, Width, Height, new Color(0.28f, 0.3f, 0.36f), new Color(0.16f, 0.17f, 0.2f));
        // 40 pixels a metre, so each car keeps its own length and height.
        const float m = 40f;
        // A car 4.5 long and 1.5 high becomes 180 by 60 pixels, spanning x 30 to 210 with its roof
        // at y 64. A length of 6 fills the card's width.
        int ground = Height - 26, length = (int)(car.Length * m), height = (int)(car.Height * m);
        int left = (Width - length) / 2, right = left + length;
        int sill = ground - 14, waist = ground - (int)(height * 0.55f), roof = ground - height;
        var dark = ModelShade(paint, 0.7f);
        c.Poly(paint, (left, sill), (left + 4, waist), (right - 16, waist - 4), (right, waist + 8), (right, sill));
        int cabinRear = left + length / 5, cabinFront = right - length / 3;
        c.Poly(dark, (cabinRear - 10, waist), (cabinRear + 12, roof), (cabinFront - 8, roof), (cabinFront + 22, waist));
        var glass = new Color(0.55f, 0.7f, 0.85f);
        c.Poly(glass, (cabinRear - 2, waist - 2), (cabinRear + 15, roof + 5), (cabinFront - 10, roof + 5), (cabinFront + 14, waist - 2));
        c.Line(left + 6, waist + 10, right - 6, waist + 12, 3, ModelShade(paint, 1.25f));
        var tyre = new Color(0.06f, 0.06f, 0.07f);
        foreach (var x in new[] { left + length / 5, right - length / 5 })
        {
            c.Circle(x, ground - 14, 16, tyre);
            c.Circle(x, ground - 14, 8, new Color(0.6f, 0.62f, 0.66f));
        }
        c.Rect(right - 6, waist + 4, 6, 6, new Color(1f, 0.95f, 0.7f));
        c.Rect(left, waist + 4, 5, 6, new Color(0.9f, 0.15f, 0.1f));
        return c.ToPicture("Car " + car.Name);
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha. Factors below 1 darken, and the car's stripe
    /// uses 1.25 to brighten; nothing is clamped here, so 0.9 becomes 1.125.
    /// </summary>
    internal static Color ModelShade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
