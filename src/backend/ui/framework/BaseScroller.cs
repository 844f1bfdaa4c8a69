using Sideways.Engine;

namespace Orvik.Core;

/// <summary>
/// A simple pooled list: rows are made from <see cref="ItemPrefab"/> under <see cref="Root"/> as
/// needed and switched off, never destroyed, when the list gets shorter; <see cref="OnSpawn"/> fills
/// each shown row with its index.
/// </summary>
public class BaseScroller : Behaviour
{
    private readonly List<SceneObject> items_ = new();

    public Transform? Root { get; set; }
    public ObjectTemplate? ItemPrefab { get; set; }
    public event Action<SceneObject, int>? OnSpawn;

    /// <summary>Every row made so far, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllItems => items_;

    public void SpawnItems(ObjectTemplate template, int count)
    {
        ItemPrefab = template;
        Clear();
        Resize(count);
    }

    public void Clear()
    {
        foreach (var item in items_) item.SetActive(false);
    }

    public void Resize(int newCount)
    {
        newCount = Math.Max(0, newCount);
        int reuse = Math.Min(newCount, items_.Count);
        for (int i = 0; i < items_.Count; i++) items_[i].SetActive(i < reuse);
        for (int i = 0; i < reuse; i++) OnItemSpawn(items_[i], i);
        if (newCount <= items_.Count || ItemPrefab is null) return;
        var root = Root ?? Transform;
        for (int i = items_.Count; i < newCount; i++)
        {
            var row = Engine.Instantiate(ItemPrefab, root);
            items_.Add(row);
            OnItemSpawn(row, i);
        }
    }

    protected virtual void OnItemSpawn(SceneObject item, int index) => OnSpawn?.Invoke(item, index);
}
