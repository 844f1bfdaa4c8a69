using System.Numerics;
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// The pictures of the store when the game ships none: a coin for money, a gem for gems, and one
/// drawn sign per kind of item (car, bumper, wheels, boost, pack, loot box, badge). Shipped icons
/// always win; these only fill the gaps, so every tile shows something a player can read.
/// </summary>
public static class StoreIcons
{
    private static readonly Dictionary<string, Texture> byKind_ = new(StringComparer.Ordinal);

    /// <summary>Money is gold, gems are cyan; any other code gets a coin in the accent colour.</summary>
    public static Texture Currency(string code) => Kind("currency:" + code, () => code switch
    {
        "GM" => Gem(new Color(0.35f, 0.85f, 1f)),
        "VM" => Coin(new Color(1f, 0.78f, 0.2f)),
        _ => Coin(new Color(0.75f, 0.8f, 0.95f)),
    });

    /// <summary>The drawn sign for a catalog entry, by its kind and class.</summary>
    public static Texture Item(OrvikBaseItem item) => item.Type switch
    {
        // A pack of money alone reads best as the money it holds.
        ItemType.PACKS when item is OrvikItemsPack { PackItemsIDs.Count: 0, PackCurrecnies.Count: > 0 } money => Currency(money.PackCurrecnies.Keys.First()),
        ItemType.PACKS => Kind("pack", () => Box(new Color(0.55f, 0.45f, 1f), ribbon: true)),
        ItemType.LOOT_BOXES => Kind("box:" + item.ID, () => Box(BoxColour(item.ID), ribbon: false)),
        _ => ItemClass(item.ItemClass),
    };

    /// <summary>True when <paramref name="item"/> gets a sign of its own kind rather than the plain grey coin of unknown things.</summary>
    public static bool HasOwnSign(OrvikBaseItem item) => item.Type != ItemType.ITEMS || KnownClasses.Contains(item.ItemClass);

    private static readonly HashSet<string> KnownClasses = new(StringComparer.Ordinal) { "Car", "fBump", "bBump", "wheels", "Boost", "Badge" };

    /// <summary>
    /// The picture of an item id wherever a reward shows one: the shipped icon, else the drawn sign of
    /// its catalog entry, else (an id the catalog does not know) the mystery box, never a blank.
    /// </summary>
    public static Texture ItemSprite(string id, IOrvikItems? items = null)
    {
        var icons = OrvikScriptable.Get<ItemsIcons>();
        if (icons.GetSprite(id) is { } shipped) return shipped;
        if ((items ?? OrvikModule.Get<OrvikItems>()).GetFromCache(id) is { } entry)
        {
            Ensure(entry);
            return icons.GetSprite(id) ?? Item(entry);
        }
        return Kind("random:unknown", () => Mystery(new Color(0.6f, 0.62f, 0.7f)));
    }

    /// <summary>The picture of a currency code: the shipped icon, else the drawn coin or gem.</summary>
    public static Texture CurrencySprite(string code)
    {
        EnsureCurrencies(code);
        return OrvikScriptable.Get<CurrencyIcons>().GetSprite(code) ?? Currency(code);
    }

    private static Texture ItemClass(string itemClass) => itemClass switch
    {
        "Car" => Kind("car", () => Car(new Color(0.95f, 0.35f, 0.3f))),
        "fBump" => Kind("fBump", () => Bumper(new Color(0.55f, 0.8f, 1f), front: true)),
        "bBump" => Kind("bBump", () => Bumper(new Color(0.55f, 0.8f, 1f), front: false)),
        "wheels" => Kind("wheels", () => Wheel(new Color(0.85f, 0.87f, 0.9f))),
        "Boost" => Kind("boost", () => Bolt(new Color(1f, 0.6f, 0.15f))),
        "Badge" => Kind("badge", () => Star(new Color(1f, 0.85f, 0.3f))),
        _ => Kind("other", () => Coin(new Color(0.6f, 0.65f, 0.75f))),
    };

    private static Color BoxColour(string id) => id switch
    {
        "BronzeBox" => new Color(0.8f, 0.5f, 0.25f),
        "SilverBox" => new Color(0.78f, 0.82f, 0.88f),
        "GoldBox" => new Color(1f, 0.8f, 0.25f),
        _ => new Color(0.6f, 0.5f, 0.9f),
    };

    /// <summary>Puts a drawn sign into the item icon table for <paramref name="item"/> when the game ships none for its id.</summary>
    public static void Ensure(OrvikBaseItem? item)
    {
        if (item is null || item.ID.Length == 0) return;
        var icons = OrvikScriptable.Get<ItemsIcons>();
        if (icons.GetSprite(item.ID) is not null) return;
        (icons.AllSprites ??= new()).Add(new IconData { ID = item.ID, Sprite = Item(item) });
    }

    /// <summary>A random pick from a drop table: a question mark, in the colour of its rarity.</summary>
    public static void EnsureRandom(string id)
    {
        if (id.Length == 0) return;
        var icons = OrvikScriptable.Get<ItemsIcons>();
        if (icons.GetSprite(id) is not null) return;
        var colour = id.StartsWith("Epic", StringComparison.Ordinal) ? new Color(0.75f, 0.45f, 1f)
            : id.StartsWith("Rare", StringComparison.Ordinal) ? new Color(0.35f, 0.65f, 1f) : new Color(0.7f, 0.75f, 0.8f);
        (icons.AllSprites ??= new()).Add(new IconData { ID = id, Sprite = Kind("random:" + id, () => Mystery(colour)) });
    }

    /// <summary>Shows <paramref name="text"/> under an icon, made smaller or cut to the icon's width.</summary>
    public static void FitValue(SimpleIcon icon, string text)
    {
        icon.DrawValue(text);
        if (icon.Value is { } label) LabelFit.Fit(label, text, label.Rect.SizeDelta.X, label.FontSize, 11);
    }

    /// <summary>A drop table's id as a player reads it: "RareParts" → "Rare parts".</summary>
    public static string TableTitle(string id)
    {
        var sb = new System.Text.StringBuilder(id.Length + 4);
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(id[i - 1])) { sb.Append(' '); sb.Append(char.ToLowerInvariant(c)); }
            else sb.Append(c == '_' ? ' ' : c);
        }
        return sb.ToString();
    }

    /// <summary>Adds the coins and gems to the currency icon table where it has none for them.</summary>
    public static void EnsureCurrencies(params string[] codes)
    {
        var icons = OrvikScriptable.Get<CurrencyIcons>();
        foreach (var code in codes)
            if (code.Length > 0 && icons.GetSprite(code) is null) (icons.AllSprites ??= new()).Add(new IconData { ID = code, Sprite = Currency(code) });
    }

    internal static Texture Kind(string key, Func<Texture> make)
    {
        lock (byKind_)
        {
            if (!byKind_.TryGetValue(key, out var t)) byKind_[key] = t = make();
            return t;
        }
    }

    // ---- drawing: each sign is a function of (u, v) in [0, 1], v down, with soft edges ----

    internal const int Size = 96;

    internal static Texture Draw(string name, Func<float, float, float> coverage, Func<float, float, Color> colour) =>
        Texture.Generate(Size, Size, (u, v) =>
        {
            float a = Math.Clamp(coverage(u, v), 0f, 1f);
            return a <= 0 ? Color.Clear : colour(u, v).WithAlpha(a);
        }, name);

    /// <summary>Coverage of a shape given its signed distance (negative inside), antialiased over about a pixel.</summary>
    internal static float Edge(float distance) => Math.Clamp(0.5f - distance * Size, 0f, 1f);

    internal static float Circle(float u, float v, float cx, float cy, float r) =>
        MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    internal static float RoundedBox(float u, float v, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(u - cx) - hw + r, qy = MathF.Abs(v - cy) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    internal static Color Shade(Color c, float v) => Color.Lerp(c, Color.Black, 0.35f * v);

    internal static Texture Coin(Color c) => Draw("coin",
        (u, v) => Edge(Circle(u, v, 0.5f, 0.5f, 0.42f)),
        (u, v) =>
        {
            float d = Circle(u, v, 0.5f, 0.5f, 0.42f);
            bool rim = d > -0.07f;
            // An embossed ring inside the rim reads as a coin at any size.
            bool ring = MathF.Abs(Circle(u, v, 0.5f, 0.5f, 0.24f)) < 0.035f;
            return rim ? Shade(c, 0.8f) : ring ? Shade(c, 0.45f) : Color.Lerp(c, Color.White, 0.25f * (1 - v));
        });

    internal static Texture Gem(Color c) => Draw("gem",
        (u, v) =>
        {
            // A cut stone: a flat top band, then a point at the bottom.
            float top = 0.24f, mid = 0.42f, bottom = 0.86f;
            if (v < top || v > bottom) return 0;
            float half = v < mid ? 0.3f + (v - top) / (mid - top) * 0.12f : 0.42f * (bottom - v) / (bottom - mid);
            return Edge(MathF.Abs(u - 0.5f) - half) * Edge(top - v) * Edge(v - bottom);
        },
        (u, v) => v < 0.42f ? Color.Lerp(c, Color.White, 0.45f) : u < 0.5f ? c : Shade(c, 0.6f));

    internal static Texture Box(Color c, bool ribbon) => Draw(ribbon ? "pack" : "box",
        (u, v) => Edge(RoundedBox(u, v, 0.5f, 0.56f, 0.38f, 0.3f, 0.05f)),
        (u, v) =>
        {
            bool lid = v < 0.4f;
            bool band = ribbon ? MathF.Abs(u - 0.5f) < 0.06f || MathF.Abs(v - 0.4f) < 0.03f : MathF.Abs(v - 0.4f) < 0.035f;
            bool lockPlate = !ribbon && MathF.Abs(u - 0.5f) < 0.07f && v > 0.37f && v < 0.52f;
            if (lockPlate) return new Color(0.2f, 0.2f, 0.24f);
            if (band) return ribbon ? new Color(1f, 0.85f, 0.35f) : Shade(c, 0.9f);
            return lid ? Color.Lerp(c, Color.White, 0.2f) : Shade(c, 0.3f);
        });

    internal static Texture Mystery(Color c) => Draw("random",
        (u, v) => Edge(RoundedBox(u, v, 0.5f, 0.5f, 0.4f, 0.4f, 0.12f)),
        (u, v) =>
        {
            // A question mark: an open ring on top, a stem, and a dot.
            var p = new Vector2(u, v);
            float ring = MathF.Abs(Circle(u, v, 0.5f, 0.38f, 0.14f)) - 0.05f;
            bool openSide = u < 0.5f && v > 0.36f;
            float stem = Segment(p, new Vector2(0.5f, 0.52f), new Vector2(0.5f, 0.6f)) - 0.05f;
            float dot = Circle(u, v, 0.5f, 0.73f, 0.055f);
            bool mark = (ring < 0 && !openSide) || stem < 0 || dot < 0;
            return mark ? Color.White : Color.Lerp(c, Color.Black, 0.25f * v);
        });

    internal static Texture Car(Color c) => Draw("car",
        (u, v) =>
        {
            float body = RoundedBox(u, v, 0.5f, 0.58f, 0.42f, 0.12f, 0.06f);
            float cabin = RoundedBox(u, v, 0.47f, 0.42f, 0.22f, 0.1f, 0.07f);
            float wheels = MathF.Min(Circle(u, v, 0.27f, 0.72f, 0.09f), Circle(u, v, 0.73f, 0.72f, 0.09f));
            return Edge(MathF.Min(MathF.Min(body, cabin), wheels));
        },
        (u, v) =>
        {
            if (MathF.Min(Circle(u, v, 0.27f, 0.72f, 0.09f), Circle(u, v, 0.73f, 0.72f, 0.09f)) < 0) return new Color(0.15f, 0.15f, 0.18f);
            if (RoundedBox(u, v, 0.47f, 0.43f, 0.17f, 0.06f, 0.04f) < 0) return new Color(0.7f, 0.85f, 1f);
            return v < 0.5f ? Color.Lerp(c, Color.White, 0.15f) : c;
        });

    private static Texture Bumper(Color c, bool front) => Draw(front ? "front bumper" : "back bumper",
        (u, v) =>
        {
            // A wide bar bowed toward the viewer, with a grille slot for the front one.
            float bow = 0.08f * MathF.Cos((u - 0.5f) * MathF.PI);
            float bar = RoundedBox(u, v + (front ? bow : -bow) - (front ? 0.05f : -0.05f), 0.5f, 0.5f, 0.42f, 0.13f, 0.08f);
            return Edge(bar);
        },
        (u, v) => front && MathF.Abs(u - 0.5f) < 0.22f && MathF.Abs(v - 0.48f + 0.08f * MathF.Cos((u - 0.5f) * MathF.PI) - 0.05f) < 0.03f
            ? new Color(0.12f, 0.12f, 0.15f) : Color.Lerp(c, Color.Black, 0.3f * v));

    internal static Texture Wheel(Color c) => Draw("wheel",
        (u, v) => Edge(Circle(u, v, 0.5f, 0.5f, 0.42f)),
        (u, v) =>
        {
            float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            if (r > 0.32f) return new Color(0.13f, 0.13f, 0.15f);
            if (r < 0.07f) return Shade(c, 0.6f);
            float angle = MathF.Atan2(v - 0.5f, u - 0.5f);
            bool spoke = MathF.Abs(MathF.Sin(angle * 2.5f)) < 0.3f;
            return spoke || r > 0.28f ? c : Shade(c, 1f);
        });

    internal static Texture Bolt(Color c) => Draw("bolt",
        (u, v) =>
        {
            // Two slanted strokes meeting in the middle: a lightning bolt.
            var p = new Vector2(u, v);
            float a = Segment(p, new Vector2(0.62f, 0.1f), new Vector2(0.38f, 0.52f)) - 0.09f;
            float b = Segment(p, new Vector2(0.38f, 0.5f), new Vector2(0.62f, 0.5f)) - 0.07f;
            float d = Segment(p, new Vector2(0.62f, 0.48f), new Vector2(0.38f, 0.9f)) - 0.09f;
            return Edge(MathF.Min(a, MathF.Min(b, d)));
        },
        (u, v) => Color.Lerp(new Color(1f, 0.9f, 0.4f), c, v));

    internal static Texture Star(Color c) => Draw("star",
        (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.53f;
            float angle = MathF.Atan2(dy, dx) + MathF.PI / 2;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Five points: the radius swings between the inner and outer circle five times a turn.
            float limit = 0.19f + 0.23f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * angle)), 3f);
            return Edge(r - limit);
        },
        (u, v) => Color.Lerp(Color.Lerp(c, Color.White, 0.3f), c, v));

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
