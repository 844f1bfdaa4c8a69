/*
 * Draws a texture for a feature key or a task tag from formulas instead of image files. For and
 * ForTag pick a maker and hand it to Kind under a prefixed name; the makers here call Draw with
 * two functions of (u, v), the first giving the coverage of a point and the second its colour.
 * Shapes are signed distances, negative inside, which Edge turns into coverage. Both coordinates
 * run from 0 to 1 and v grows downwards. The two functions of a picture repeat the same numbers,
 * so moving a shape means changing both.
 */
using System.Numerics;
using Sideways.Engine;
using static Orvik.UI.StoreIcons;

namespace Orvik.UI;

/// <summary>
/// The pictures on the hub's feature buttons, drawn in code with the same soft-edged shapes as the
/// store's signs. A feature is looked up by its key; one added later without a picture of its own
/// gets a plain star rather than a blank button.
/// </summary>
public static class FeatureIcons
{
    /// <summary>
    /// Holds makers rather than textures, so filling the table draws nothing. Keys match by exact
    /// case; a misspelt one falls through to the star in For.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture>> makers_ = new(StringComparer.Ordinal)
    {
        ["ShowItemsShop"] = () => Bag(new Color(1f, 0.55f, 0.2f)),
        ["ShowInvertory"] = () => Tiles(new Color(0.45f, 0.7f, 1f)),
        ["ShowLootBox"] = () => Box(new Color(1f, 0.8f, 0.25f), ribbon: false),
        ["ShowChat"] = () => Bubble(new Color(0.35f, 0.85f, 0.6f)),
        ["ShowFriends"] = () => People(new Color(0.55f, 0.8f, 1f)),
        ["ShowClan"] = () => Shield(new Color(0.62f, 0.48f, 1f)),
        ["ShowLeaderboards"] = Podium,
        ["ShowTournament"] = () => Trophy(new Color(1f, 0.78f, 0.22f)),
        ["ShowDailyBonus"] = () => Box(new Color(0.95f, 0.35f, 0.42f), ribbon: true),
        ["ShowRoulette"] = Wheel,
        ["ShowMatchmaking"] = Flag,
        ["ShowAchievements"] = () => Medal(new Color(1f, 0.8f, 0.25f)),
        ["ShowDailyTasks"] = () => Clipboard(new Color(0.35f, 0.85f, 0.5f)),
        ["ShowBattlePass"] = () => Ticket(new Color(1f, 0.45f, 0.2f)),
        ["ShowDevPanel"] = () => Gear(new Color(0.72f, 0.77f, 0.88f)),
    };

    /// <summary>True when the feature <paramref name="key"/> has a picture of its own.</summary>
    public static bool Has(string key) => makers_.ContainsKey(key);

    /// <summary>The picture of the feature <paramref name="key"/>; the plain star for a key it does not know.</summary>
    public static Texture For(string key) =>
        makers_.TryGetValue(key, out var make)
            ? Kind("feature:" + key, make)
            : Kind("feature:?", () => Star(new Color(0.75f, 0.78f, 0.88f)));

    /// <summary>
    /// The picture on a task's or an achievement's chip, by its tag (what kind of play counts for it);
    /// null for a tag without one, which keeps its letters.
    /// </summary>
    public static Texture? ForTag(string tag) => tag switch
    {
        "drift" => Kind("tag:drift", () => StoreIcons.Wheel(new Color(0.85f, 0.87f, 0.9f))),
        "score" => Kind("tag:score", () => Star(new Color(1f, 0.8f, 0.25f))),
        "online" => Kind("tag:online", () => People(new Color(0.55f, 0.8f, 1f))),
        "economy" => Currency("VM"),
        "garage" => Kind("tag:garage", () => Car(new Color(0.95f, 0.35f, 0.3f))),
        _ => null,
    };

    /// <summary>
    /// The smaller signed distance wins, so a point inside either shape is inside the result: -0.02
    /// and 0.3 give -0.02.
    /// </summary>
    private static float Union(float a, float b) => MathF.Min(a, b);

    private static float Thick(Vector2 p, float ax, float ay, float bx, float by, float half) =>
        Segment(p, new Vector2(ax, ay), new Vector2(bx, by)) - half;

    /// <summary>
    /// Runs from a quarter of the way to white at v = 0 to the plain colour at v = 1, which reads
    /// as light from above.
    /// </summary>
    private static Color Lit(Color c, float v) => Color.Lerp(Color.Lerp(c, Color.White, 0.25f), c, v);

    private static Texture Bag(Color c) => Draw("shop",
        (u, v) =>
        {
            // Spans v from 0.35 to 0.89. The handle runs down to 0.38, so the two overlap and no
            // gap shows between them.
            float body = RoundedBox(u, v, 0.5f, 0.62f, 0.34f, 0.27f, 0.07f);
            // The handle: the upper half of a ring over the bag.
            float handle = v < 0.38f ? MathF.Abs(Circle(u, v, 0.5f, 0.38f, 0.15f)) - 0.035f : 1f;
            return Edge(Union(body, handle));
        },
        (u, v) => v < 0.35f ? Shade(c, 0.9f) : MathF.Abs(v - 0.47f) < 0.025f ? Shade(c, 0.6f) : Lit(c, v));

    private static Texture Tiles(Color c) => Draw("inventory",
        (u, v) =>
        {
            // Starts well outside every shape, so the first tile's distance replaces it.
            float d = 1f;
            foreach (var (x, y) in Cells) d = Union(d, RoundedBox(u, v, x, y, 0.17f, 0.17f, 0.05f));
            return Edge(d);
        },
        (u, v) => u > 0.5f && v > 0.5f ? new Color(1f, 0.7f, 0.25f) : Lit(c, v));

    /// <summary>
    /// Tile centres. With a half size of 0.17 the tiles cover 0.12 to 0.46 and 0.54 to 0.88,
    /// leaving a gap of 0.08; the colour test at 0.5 falls in that gap.
    /// </summary>
    private static readonly (float, float)[] Cells = [(0.29f, 0.29f), (0.71f, 0.29f), (0.29f, 0.71f), (0.71f, 0.71f)];

    private static Texture Bubble(Color c) => Draw("chat",
        (u, v) =>
        {
            var p = new Vector2(u, v);
            float body = RoundedBox(u, v, 0.5f, 0.44f, 0.41f, 0.29f, 0.13f);
            // Starts at v = 0.66, inside the body that ends at 0.73, so the tail joins it without
            // a seam.
            float tail = Thick(p, 0.34f, 0.66f, 0.22f, 0.86f, 0.06f);
            return Edge(Union(body, tail));
        },
        (u, v) =>
        {
            // Three dots: someone is typing.
            bool dot = MathF.Min(MathF.Min(Circle(u, v, 0.31f, 0.44f, 0.055f), Circle(u, v, 0.5f, 0.44f, 0.055f)), Circle(u, v, 0.69f, 0.44f, 0.055f)) < 0;
            return dot ? Color.White : Lit(c, v);
        });

    /// <summary>
    /// Head and shoulders scale with r. The shoulders' top lies at head + 1.6r and the skull ends
    /// at head + r, so a neck gap of 0.6r stays open. Taking the maximum with v - 0.88 keeps only
    /// what lies above that line.
    /// </summary>
    private static float Person(float u, float v, float x, float head, float r)
    {
        float skull = Circle(u, v, x, head, r);
        // Shoulders: a disc below the head, cut flat at the bottom of the picture.
        float shoulders = MathF.Max(Circle(u, v, x, head + r * 3.7f, r * 2.1f), v - 0.88f);
        return Union(skull, shoulders);
    }

    /// <summary>
    /// The front figure is tested first when colouring, with a margin of 0.02 so that its soft edge
    /// takes its own colour and not that of the figure behind.
    /// </summary>
    private static Texture People(Color c) => Draw("friends",
        (u, v) => Edge(Union(Person(u, v, 0.64f, 0.3f, 0.12f), Person(u, v, 0.38f, 0.38f, 0.13f))),
        (u, v) => Person(u, v, 0.38f, 0.38f, 0.13f) < 0.02f ? Lit(c, v) : Shade(c, 1f));

    /// <summary>
    /// Straight sides down to v = 0.5, then a quarter ellipse that closes at v = 0.9. At v = 0.74
    /// the root is 0.8 and the half width 0.288. The inner Max keeps the root's argument from going
    /// negative below the tip.
    /// </summary>
    private static float ShieldHalfWidth(float v) =>
        v < 0.5f ? 0.36f : 0.36f * MathF.Sqrt(MathF.Max(0, 1 - (v - 0.5f) * (v - 0.5f) / (0.4f * 0.4f)));

    /// <summary>
    /// Multiplying the two coverages keeps only what is inside both the sides and the top edge. The
    /// cut at 0.9 matters because the half width is 0 from there on, which would put the column u =
    /// 0.5 on the edge instead of outside.
    /// </summary>
    private static Texture Shield(Color c) => Draw("clan",
        (u, v) => v < 0.12f || v > 0.9f ? 0 : Edge(MathF.Abs(u - 0.5f) - ShieldHalfWidth(v)) * Edge(0.12f - v),
        (u, v) =>
        {
            // A chevron across the shield, and the light from the left.
            bool band = MathF.Abs(v - 0.42f - MathF.Abs(u - 0.5f) * 0.6f) < 0.05f;
            if (band) return new Color(1f, 0.85f, 0.35f);
            return u < 0.5f ? Lit(c, v) : Shade(c, 0.7f);
        });

    /// <summary>
    /// Centre, top and colour of each step, read by both the shape and the colouring, so an edit
    /// here moves the two together.
    /// </summary>
    private static readonly (float X, float Top, Color Colour)[] Steps =
    [
        (0.21f, 0.46f, new Color(0.8f, 0.84f, 0.9f)),
        (0.5f, 0.24f, new Color(1f, 0.8f, 0.25f)),
        (0.79f, 0.6f, new Color(0.85f, 0.52f, 0.28f)),
    ];

    /// <summary>
    /// Turns a top and the common base at 0.86 into a centre and half height: a top of 0.24 gives
    /// 0.55 and 0.31.
    /// </summary>
    private static float Step(float u, float v, int i) =>
        RoundedBox(u, v, Steps[i].X, (Steps[i].Top + 0.86f) / 2, 0.13f, (0.86f - Steps[i].Top) / 2, 0.03f);

    private static Texture Podium() => Draw("leaderboards",
        (u, v) => Edge(Union(Union(Step(u, v, 0), Step(u, v, 1)), Step(u, v, 2))),
        (u, v) =>
        {
            // The margin of 0.01 gives soft edges their own step's colour. It is under half the
            // 0.03 gap between steps, so no point matches two.
            for (int i = 0; i < Steps.Length; i++)
                if (Step(u, v, i) < 0.01f) return Lit(Steps[i].Colour, (v - Steps[i].Top) * 2);
            return Steps[1].Colour;
        });

    private static Texture Trophy(Color c) => Draw("tournament",
        (u, v) =>
        {
            // Distance from the middle line, so one side is described and the other mirrors it,
            // handles included.
            float x = MathF.Abs(u - 0.5f);
            float t = (v - 0.14f) / 0.42f;
            // Half width shrinks from 0.3 at the rim (t = 0) to 0.05 at the bottom (t = 1), the
            // same as the stem's, so they meet flush.
            float bowl = v < 0.14f || v > 0.56f ? 1f : x - (0.05f + 0.25f * MathF.Sqrt(MathF.Max(0, 1 - t * t)));
            float stem = v < 0.5f || v > 0.74f ? 1f : x - 0.05f;
            float foot = RoundedBox(u, v, 0.5f, 0.8f, 0.2f, 0.06f, 0.02f);
            // The handles: rings beside the bowl, only their outer halves.
            float handles = x > 0.24f && v < 0.44f ? MathF.Abs(Circle(x, v, 0.3f, 0.27f, 0.1f)) - 0.03f : 1f;
            return Edge(Union(Union(bowl, stem), Union(foot, handles)));
        },
        (u, v) => u < 0.47f ? Lit(c, v) : Shade(c, 0.5f));

    private static readonly Color[] Wedges =
    [
        new(1f, 0.45f, 0.2f), new(1f, 0.8f, 0.25f), new(0.35f, 0.75f, 1f), new(0.65f, 0.5f, 1f),
    ];

    /// <summary>
    /// Hides the Wheel imported from StoreIcons, which is why ForTag has to name that class.
    /// </summary>
    private static Texture Wheel() => Draw("roulette",
        (u, v) => Edge(Circle(u, v, 0.5f, 0.5f, 0.42f)),
        (u, v) =>
        {
            // With a radius of 0 the circle's distance is simply the distance from the centre.
            float r = Circle(u, v, 0.5f, 0.5f, 0f);
            if (r > 0.36f) return new Color(0.2f, 0.2f, 0.25f);
            if (r < 0.07f) return Color.White;
            // Eight wedges in four colours, each one a prize.
            float angle = MathF.Atan2(v - 0.5f, u - 0.5f) + MathF.PI;
            // The angle runs from 0 to a full turn inclusive; the remainder folds the end value 8
            // back to wedge 0. Wedges four apart share a colour.
            int wedge = (int)(angle / (MathF.PI / 4)) % 8;
            return Color.Lerp(Wedges[wedge % Wedges.Length], Color.White, 0.15f * (1 - r / 0.36f));
        });

    private static Texture Flag() => Draw("matchmaking",
        (u, v) =>
        {
            var p = new Vector2(u, v);
            float pole = Thick(p, 0.2f, 0.1f, 0.2f, 0.92f, 0.03f);
            // Must equal the wave in the colouring below, or the squares slide against the cloth's
            // edge. It is 0 at u = 0.22, where the cloth meets the pole.
            float wave = 0.04f * MathF.Sin((u - 0.22f) * MathF.Tau * 1.2f);
            float cloth = u < 0.22f || u > 0.84f ? 1f : MathF.Max(0.14f - (v - wave), (v - wave) - 0.56f);
            return Edge(Union(pole, MathF.Max(cloth, MathF.Max(0.22f - u, u - 0.84f))));
        },
        (u, v) =>
        {
            // Just past the pole's right side at 0.23, so its soft edge stays pole-coloured.
            if (u < 0.235f) return new Color(0.78f, 0.8f, 0.86f);
            // A chequered flag: the start of a race.
            float wave = 0.04f * MathF.Sin((u - 0.22f) * MathF.Tau * 1.2f);
            // Squares of about 0.103 by 0.105 give six columns and four rows. An odd sum is dark:
            // column 1, row 2 gives 3.
            int cx = (int)((u - 0.22f) / 0.103f), cy = (int)((v - wave - 0.14f) / 0.105f);
            return ((cx + cy) & 1) == 0 ? Color.White : new Color(0.12f, 0.12f, 0.15f);
        });

    private static Texture Medal(Color c) => Draw("achievements",
        (u, v) =>
        {
            var p = new Vector2(u, v);
            // Both strips end at v = 0.46, below the disc's top at 0.39, so their ends are hidden
            // behind it.
            float ribbon = Union(Thick(p, 0.33f, 0.08f, 0.45f, 0.46f, 0.07f), Thick(p, 0.67f, 0.08f, 0.55f, 0.46f, 0.07f));
            return Edge(Union(ribbon, Circle(u, v, 0.5f, 0.64f, 0.25f)));
        },
        (u, v) =>
        {
            float d = Circle(u, v, 0.5f, 0.64f, 0.25f);
            // Beyond the disc only ribbon is left, split into its two colours at the middle.
            if (d > 0.005f) return u < 0.5f ? new Color(0.3f, 0.55f, 1f) : new Color(0.95f, 0.3f, 0.35f);
            bool ring = MathF.Abs(Circle(u, v, 0.5f, 0.64f, 0.16f)) < 0.025f;
            return d > -0.04f || ring ? Shade(c, 0.8f) : Lit(c, v);
        });

    private static Texture Clipboard(Color c) => Draw("daily tasks",
        (u, v) => Edge(Union(RoundedBox(u, v, 0.5f, 0.55f, 0.33f, 0.38f, 0.06f), RoundedBox(u, v, 0.5f, 0.17f, 0.13f, 0.07f, 0.03f))),
        (u, v) =>
        {
            if (v < 0.24f && MathF.Abs(u - 0.5f) < 0.13f) return new Color(0.35f, 0.37f, 0.45f);
            var p = new Vector2(u, v);
            foreach (var row in Rows)
            {
                // A tick and a line of writing per task.
                float tick = Union(Thick(p, 0.27f, row, 0.32f, row + 0.05f, 0.025f), Thick(p, 0.32f, row + 0.05f, 0.4f, row - 0.05f, 0.025f));
                if (tick < 0) return c;
                if (Thick(p, 0.47f, row, 0.72f, row, 0.025f) < 0) return new Color(0.6f, 0.63f, 0.7f);
            }
            return new Color(0.93f, 0.94f, 0.97f);
        });

    /// <summary>
    /// Rows are 0.18 apart and a tick is 0.15 tall with its stroke, so neighbours do not touch.
    /// </summary>
    private static readonly float[] Rows = [0.38f, 0.56f, 0.74f];

    /// <summary>
    /// Compares the radius with an outline that peaks every 72 degrees, starting straight up, and
    /// dips to inner between. The sign is right, but the value is measured along the radius, not to
    /// the nearest edge.
    /// </summary>
    private static float StarDistance(float u, float v, float cx, float cy, float inner, float outer)
    {
        float dx = u - cx, dy = v - cy;
        float angle = MathF.Atan2(dy, dx) + MathF.PI / 2;
        return MathF.Sqrt(dx * dx + dy * dy) - (inner + (outer - inner) * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * angle)), 3f));
    }

    private static Texture Ticket(Color c) => Draw("battle pass",
        (u, v) =>
        {
            float card = RoundedBox(u, v, 0.5f, 0.5f, 0.43f, 0.28f, 0.06f);
            // Notches in the sides: a ticket, torn off the season's roll.
            float notches = Union(Circle(u, v, 0.07f, 0.5f, 0.08f), Circle(u, v, 0.93f, 0.5f, 0.08f));
            // Negating the notches and taking the maximum cuts them out of the card.
            return Edge(MathF.Max(card, -notches));
        },
        (u, v) =>
        {
            if (StarDistance(u, v, 0.5f, 0.52f, 0.08f, 0.19f) < 0) return new Color(1f, 0.88f, 0.4f);
            if (MathF.Abs(u - 0.25f) < 0.01f || MathF.Abs(u - 0.75f) < 0.01f) return Shade(c, 0.8f);
            return Lit(c, v);
        });

    private static Texture Gear(Color c) => Draw("developer",
        (u, v) =>
        {
            float r = Circle(u, v, 0.5f, 0.5f, 0f);
            float angle = MathF.Atan2(v - 0.5f, u - 0.5f);
            // Eight square-ish teeth: the radius steps out where the cosine is high.
            float teeth = 0.33f + 0.09f * Math.Clamp(MathF.Cos(8 * angle) * 3f, -1f, 1f) * 0.5f + 0.045f;
            // The outline swings between 0.33 and 0.42, the clamp flattening tips and valleys; the
            // second term opens a hole of radius 0.13.
            return Edge(MathF.Max(r - teeth, 0.13f - r));
        },
        (u, v) => Circle(u, v, 0.5f, 0.5f, 0f) < 0.24f ? Shade(c, 0.5f) : Lit(c, v));
}
