/*
 * Lists clans by the text in the search field, once on activation and again on each submit. Search
 * trims the text and asks for the whole list when it is empty, otherwise for that name. The local
 * function Show takes either answer, stores it in Results and asks the scroller for that many
 * rows. The scroller's OnSpawn then leads to Fill, which looks up each row's clan by index.
 */
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>All clans, or the one with the name typed in; each can be opened or applied to.</summary>
public sealed class ClanSearchForm : Behaviour
{
    public const string NoneFound = "No clan by that name.";
    public const string NoClans = "No clans yet. Found the first one!";

    private IClan? clan_;
    /// <summary>
    /// Number of the latest search, raised by each call of Search.
    /// </summary>
    private int search_;

    public TextInput? SearchInput { get; set; }
    public BaseScroller? Scroller { get; set; }
    public Label? EmptyHint { get; set; }
    public List<KeyValuePair<string, string>> Results { get; } = new();
    public bool IsLoaded { get; private set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    protected override void OnCreated()
    {
        if (Scroller is not null) Scroller.OnSpawn += Fill;
        SearchInput?.Submitted.AddListener(_ => Search());
    }

    protected override void OnActivated() => Search();

    protected override void OnDeactivated()
    {
        if (SearchInput is not null) SearchInput.Text = "";
    }

    public void Search()
    {
        var name = SearchInput?.Text.Trim() ?? "";
        Scroller?.Clear();
        IsLoaded = false;
        EmptyHint?.SceneObject.SetActive(false);
        int search = ++search_;
        void Show(GetClanListResult r)
        {
            // Drops answers that were overtaken: if search 1 answers after search 2 was sent, 1
            // differs from 2 and the newer results stay.
            if (IsDestroyed || search != search_) return;
            Results.Clear();
            if (r.IsSuccess && r.Clans is not null) Results.AddRange(r.Clans);
            // Results must be filled before this, since Fill reads from it.
            if (OrvikScriptable.Get<ClanPrefabs>().ClanSearchResult is { } row) Scroller?.SpawnItems(row, Results.Count);
            if (EmptyHint is not null)
            {
                // Uses the name captured when the search was sent, so later typing doesn't change
                // which hint fits.
                EmptyHint.Text = name.Length == 0 ? NoClans : NoneFound;
                EmptyHint.SceneObject.SetActive(Results.Count == 0);
            }
            IsLoaded = true;
        }
        if (name.Length == 0) Clan.GetClanList(Show);
        else Clan.SearchClanByName(name, Show);
    }

    private void Fill(SceneObject row, int index)
    {
        if (index < Results.Count && row.GetComponent<ClanSearchResult>() is { } r) r.Display(Results[index].Key, Results[index].Value);
    }
}
