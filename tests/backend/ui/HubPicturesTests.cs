/*
 * Checks the hub at two levels: measured rectangles of the running lobby, and the pictures found
 * for the data embedded in the server assembly. The layout test loads the lobby scene, pads the
 * grid to sixteen buttons and measures it at each count from ten up, while a theory tests
 * FeatureGrid.Fit alone. The picture test reads the seed files directly, fills the item cache from
 * the service and gathers what lacks a picture into one list. A last test covers fitting a label
 * before any layout has run.
 */
using System.Text.Json.Nodes;
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Server.Backend.Hosting;

namespace Orvik.Tests.UI;

/// <summary>
/// The hub's grid and the pictures of rewards: every button stays on screen however many features a
/// build shows, and every currency and catalog entry the service ships has a picture, not a stand-in.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class HubPicturesTests(BackendServiceFixture service)
{
    /// <summary>
    /// Works only for a view that has already been created from the template; otherwise the lookup
    /// fails here.
    /// </summary>
    private static UIRect RectOf(ObjectTemplate? template) => UIView.GetInstance(template)!.GetComponent<UIRect>()!;

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap: one ending at x = 100
    /// and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void Ten_to_sixteen_feature_buttons_all_fit_on_screen_clear_of_the_card_the_money_and_each_other()
    {
        using var ui = new ScreenWorld(service, dev: true);
        ui.Engine.Scenes.Register(LobbyScene.BuildIndex, BackendScreens.LobbyScene, LobbyScene.Builder(UiWorld.GameScene));
        ui.Engine.Scenes.LoadScene(BackendScreens.LobbyScene);
        ui.Advance(0.05f);
        var context = ui.Engine.FindComponent<LobbyContext>()!;
        // The hub has to report itself shown before its views can be looked up, and another half
        // second passes before anything is measured.
        ui.StepUntil(() => context.Shown, "the hub");
        ui.Advance(0.5f);

        var grid = UIView.GetInstance(OrvikScriptable.Get<CommonPrefabs>().IconsPanel)!.GetComponentInChildren<FeatureGrid>(true)!;
        var gridRect = grid.GetComponent<UIRect>()!;
        var canvas = gridRect.Canvas!.CanvasSize;
        // Pins the canvas size that the measurements below are taken in, so a changed test
        // resolution fails here first.
        Assert.Equal(new System.Numerics.Vector2(1280, 720), canvas);
        var card = RectOf(OrvikScriptable.Get<ProfilePrefabs>().ProfileIcon).Rect;
        var money = RectOf(OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel).Rect;
        var back = UIView.GetInstance(OrvikScriptable.Get<CommonPrefabs>().IconsPanel)!.GetComponent<IconsPanel>()!.GameButton!.GetComponent<UIRect>()!.Rect;

        // Spare buttons like the shipped ones stand in for features still to come.
        while (grid.Transform.Children.Count < 16)
        {
            // Each new button becomes a child of the grid, which is what ends the loop. The child
            // count in the name also keeps the names distinct.
            var b = Ui.Button(gridRect, "", null, accent: false, name: "Extra" + grid.Transform.Children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Ui.Image(b, "Icon", Color.White, FeatureIcons.For("not-a-feature"));
            Ui.Label(b, "Matchmaking", 19, Alignment.MiddleCenter, bold: true, name: "Caption");
        }
        // A fixed list in child order, with the shipped buttons first and the spare ones last.
        var buttons = grid.Transform.Children.Select(c => c.Owner).ToList();
        for (int n = 10; n <= 16; n++)
        {
            // Shows the first n and hides the rest, then lets time pass so the grid is laid out
            // again. With n = 10, buttons 0 to 9 are active.
            for (int i = 0; i < buttons.Count; i++) buttons[i].SetActive(i < n);
            ui.Advance(0.1f);
            var rects = buttons.Take(n).Select(b => b.GetComponent<UIRect>()!.Rect).ToList();
            for (int i = 0; i < n; i++)
            {
                var r = rects[i];
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= canvas.X && r.Bottom <= canvas.Y, $"{n} buttons: button {i} at {r} leaves the screen");
                // Staying on screen could be met by shrinking buttons to nothing, so a smallest
                // size is required as well.
                Assert.True(r.Width >= 150 && r.Height >= 90, $"{n} buttons: button {i} is only {r.Width}x{r.Height}");
                Assert.False(Overlap(r, card) || Overlap(r, money) || Overlap(r, back), $"{n} buttons: button {i} at {r} covers the header");
                // Only earlier buttons are compared, which covers each pair once.
                for (int j = 0; j < i; j++) Assert.False(Overlap(r, rects[j]), $"{n} buttons: buttons {j} and {i} overlap");
                // The picture and the caption stay inside their button (a badge may sit on its corner).
                foreach (var part in buttons[i].Transform.Children.Where(c => c.Owner.Name is "Icon" or "Caption"))
                {
                    var p = part.Owner.GetComponent<UIRect>()!.Rect;
                    Assert.True(p.X >= r.X && p.Right <= r.Right && p.Y >= r.Y && p.Bottom <= r.Bottom, $"{n} buttons: the {part.Owner.Name} of button {i} at {p} sticks out of {r}");
                }
                var caption = buttons[i].GetComponentInChildren<Label>(true)!;
                // Staying inside the button is not enough for a caption: its rectangle may fit
                // while the text in it is wider.
                Assert.True(caption.PreferredWidth <= caption.Rect.Rect.Width, $"{n} buttons: \"{caption.Text}\" is wider than its button");
            }
        }
    }

    /// <summary>
    /// Besides the real button counts, 40 forces many small cells and 1 leaves the whole area to a
    /// single cell.
    /// </summary>
    [Theory]
    [InlineData(16, 1232f, 482f)]  // 1280x720: the hub's grid area
    [InlineData(16, 1232f, 722f)]  // 1280x960 (4:3 screens get a taller canvas)
    [InlineData(40, 1232f, 482f)]
    [InlineData(1, 1232f, 482f)]
    public void The_grid_shape_never_spills_past_its_area(int count, float width, float height)
    {
        var (cols, rows, cell) = FeatureGrid.Fit(count, new System.Numerics.Vector2(width, height));
        Assert.True(cols * rows >= count);
        Assert.True(cell.X > 0 && cell.Y > 0);
        // There is one gap fewer than there are cells, so four columns take four widths and three
        // spacings. The 0.01 absorbs float rounding.
        Assert.True(cols * cell.X + (cols - 1) * FeatureGrid.Spacing <= width + 0.01f);
        Assert.True(rows * cell.Y + (rows - 1) * FeatureGrid.Spacing <= height + 0.01f);
        // Fitting inside the area is not sufficient: the height is also capped, which matters when
        // few buttons share a lot of room.
        Assert.True(cell.Y <= FeatureGrid.MaxCellHeight);
    }

    /// <summary>
    /// Takes a name relative to the embedded "seed/" folder and throws when there is no such
    /// resource, so a renamed file fails loudly instead of leaving nothing to check.
    /// </summary>
    private static JsonNode Seed(string name)
    {
        using var s = typeof(BackendHost).Assembly.GetManifestResourceStream("seed/" + name) ?? throw new FileNotFoundException(name);
        return JsonNode.Parse(s)!;
    }

    /// <summary>Every item id a prize anywhere in the title data hands out.</summary>
    private static IEnumerable<string> PrizeItemIds(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => (p.Key is "BundledItems" or "Lootboxes") && p.Value is JsonArray ids
            ? ids.Select(i => i!.GetValue<string>())
            : PrizeItemIds(p.Value)),
        JsonArray a => a.SelectMany(PrizeItemIds),
        _ => [],
    };

    /// <summary>Every task and achievement tag in the title data.</summary>
    private static IEnumerable<string> Tags(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Key == "Tag" && p.Value is JsonValue v && v.TryGetValue<string>(out var tag) ? [tag] : Tags(p.Value)),
        JsonArray a => a.SelectMany(Tags),
        _ => [],
    };

    /// <summary>
    /// Cuts the "seed/" prefix off again because Seed adds it: "seed/title-data" followed by any
    /// ending comes back as "title-data" with that ending.
    /// </summary>
    private static IEnumerable<string> TitleDataFiles() =>
        typeof(BackendHost).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("seed/title-data", StringComparison.Ordinal))
            .Select(n => n["seed/".Length..]);

    [Fact]
    public void Every_shipped_currency_catalog_entry_prize_and_feature_has_a_picture_of_its_own()
    {
        using var ui = new ScreenWorld(service, dev: true);
        var items = OrvikModule.Get<OrvikItems>();
        // Must come before the loop, since GetFromCache answers from what this fetch brought in.
        var fetched = ui.World.Await<FetchAllResult>(done => items.FetchAll(done));
        Assert.True(fetched.IsSuccess);

        var entries = Seed("catalog.json").AsArray();
        var catalog = entries.Select(e => e!["ItemId"]!.GetValue<string>()).ToList();
        var currencies = Seed("currencies.json").AsArray().Select(c => c!["Code"]!.GetValue<string>()).ToList();
        Assert.NotEmpty(catalog);
        var icon = ui.Engine.Instantiate(OrvikScriptable.Get<CommonPrefabs>().SimpleIcon!).GetComponent<SimpleIcon>()!;
        // Problems are collected instead of asserted one at a time, so a single run names all the
        // entries found without a picture.
        var missing = new List<string>();
        foreach (var e in entries)
        {
            var id = e!["ItemId"]!.GetValue<string>();
            // Money packs are sold by the currency shop and pictured by the money they hold.
            if (e["ItemClass"]?.GetValue<string>() == "CurrencyPack")
            {
                // A pack without a bundle gives an empty list and is reported, as is one holding a
                // currency code that the currency seed does not list.
                var held = (e["Bundle"]?["BundledVirtualCurrencies"] as JsonObject)?.Select(p => p.Key).ToList() ?? [];
                if (held.Count == 0 || held.Any(c => !currencies.Contains(c))) missing.Add(id + " (a money pack of unknown money)");
                continue;
            }
            var entry = items.GetFromCache(id);
            // An id in the seed but not in the fetched catalog is reported here and skipped, as
            // the checks below need the entry.
            if (entry is null) { missing.Add(id + " (not in the service's catalog)"); continue; }
            // Two separate checks: the entry must have a sign of its own, and the icon as drawn
            // must show a texture with its letter fallback hidden.
            if (!StoreIcons.HasOwnSign(entry)) missing.Add(id + " (class " + entry.ItemClass + " has no sign)");
            icon.DrawItem(id);
            if (icon.Icon!.Texture is null || icon.Fallback!.SceneObject.ActiveSelf) missing.Add(id + " (drawn as letters)");
        }
        foreach (var code in currencies)
        {
            // The same icon object is redrawn for each code, so every draw has to set both the
            // texture and the fallback anew.
            icon.DrawCurrency(code);
            if (icon.Icon!.Texture is null || icon.Fallback!.SceneObject.ActiveSelf) missing.Add("currency " + code);
            // Money and gems are told apart by their pictures, not by a shared fallback coin.
            if (StoreIcons.Currency(code) == StoreIcons.Currency("no-such-currency")) missing.Add("currency " + code + " (the unknown coin)");
        }
        // A prize naming an id the catalog lacks would show the mystery box in the pass, the bonus or the roulette.
        foreach (var file in TitleDataFiles())
            foreach (var id in PrizeItemIds(Seed(file)))
                if (!catalog.Contains(id)) missing.Add(id + " (a prize in " + file + ", missing from the catalog)");
        // A tag can occur in several places and is checked once. The NotEmpty that follows keeps
        // the check from passing because no tags were found.
        var tags = TitleDataFiles().SelectMany(f => Tags(Seed(f))).Distinct(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(tags);
        foreach (var tag in tags.Where(t => FeatureIcons.ForTag(t) is null)) missing.Add("task tag " + tag);
        foreach (var f in IconsPanel.Features.Where(f => !FeatureIcons.Has(f.Key))) missing.Add("feature " + f.Key);
        Assert.True(missing.Count == 0, "Without a picture: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_long_name_in_a_row_made_this_frame_is_fitted_to_the_label_not_spilled_over_the_next_row()
    {
        using var ui = new UiWorld(service);
        var canvas = Ui.Canvas(ui.Engine, "Test", order: 5);
        var label = Ui.Label(canvas, "", 17, Alignment.MiddleCenter, bold: true, name: "Name");
        // The label is given a width of 128, the figure the fitted text is held to below.
        label.Rect.Place(new System.Numerics.Vector2(0.5f, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(128, 26));
        // No layout has run: the laid-out width is still zero, as for a slot the roulette has just spawned.
        LabelFit.Fit(label, "Jackpot: 20 gems and 2000 money", label.Rect.Rect.Width, 17, 12);
        Assert.True(label.PreferredWidth <= 128, $"\"{label.Text}\" is {label.PreferredWidth} wide");
        // The ellipsis shows that the text was shortened; a fit that left the whole name in place
        // would not end this way.
        Assert.EndsWith("…", label.Text, StringComparison.Ordinal);
    }
}
