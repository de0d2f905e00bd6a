using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.UI;

/// <summary>Models and a number of display slots; <see cref="Capacity"/>, not the model count, decides how many are shown.</summary>
public abstract class Collector<T> : Component
{
    public int Capacity { get; private set; }

    public List<T>? Items { get; private set; }

    public abstract int DisplayerCount { get; }

    public abstract void Show();

    /// <summary>Keeps a copy of the models.</summary>
    public Collector<T> SetItems(IEnumerable<T> items)
    {
        Items = new List<T>(items);
        return this;
    }

    public Collector<T> SetItems(T[] items)
    {
        Items = new List<T>(items);
        return this;
    }

    /// <summary>Keeps that very list: later changes are seen by the next <see cref="Show"/>.</summary>
    public Collector<T> SetItems(List<T> items)
    {
        Items = items;
        return this;
    }

    public Collector<T> SetCapacity(int capacity)
    {
        Capacity = capacity;
        return this;
    }

    public T GetItem(int index) => Items is not null && index >= 0 && index < Items.Count ? Items[index] : default!;

    public IEnumerable<T> GetAllItem()
    {
        if (Items is null) yield break;
        foreach (var item in Items) yield return item;
    }
}

/// <summary>Shows one model.</summary>
public abstract class Displayer<TModel> : Component
{
    public TModel Model { get; private set; } = default!;

    /// <summary>Sets the model without redrawing: <see cref="Show"/> does.</summary>
    public Displayer<TModel> SetModel(TModel model)
    {
        Model = model;
        return this;
    }

    public abstract void Show();
}

/// <summary>
/// Shows each slot through a clone of <see cref="prefab"/> under <see cref="layout"/>, made one at a time when a slot
/// first needs one; clones are never destroyed, spare ones are deactivated.
/// </summary>
public class DisplayerCollector<TModel, TDisplayer> : Collector<TModel> where TDisplayer : Displayer<TModel>
{
    public TDisplayer? prefab;
    public Transform? layout;
    protected readonly List<TDisplayer> displayers = new();

    public override int DisplayerCount => displayers.Count;

    public override void Show()
    {
        for (var i = 0; i < Capacity; i++)
        {
            if (i == DisplayerCount) displayers.Add(CreateDisplayer());
            var d = displayers[i];
            if (!d.Exists()) continue;
            d.SceneObject.SetActive(true);
            SetupDisplayer(d, GetItem(i));
        }
        for (var i = Capacity; i < DisplayerCount; i++)
            if (displayers[i].Exists()) displayers[i].SceneObject.SetActive(false);
    }

    public virtual void SetupDisplayer(TDisplayer? displayer, TModel item)
    {
        if (!displayer.Exists()) return;
        displayer.SetModel(item);
        displayer.Show();
    }

    public TDisplayer? GetDisplayer(int index) => index < 0 || index >= DisplayerCount ? null : displayers[index];

    public TDisplayer? GetDisplayer(TModel data)
    {
        foreach (var d in displayers)
            if (EqualityComparer<TModel>.Default.Equals(d.Model, data)) return d;
        return null;
    }

    public IEnumerable<TDisplayer> GetDisplayers()
    {
        if (Items is null) yield break;
        for (var i = 0; i < DisplayerCount; i++) yield return displayers[i];
    }

    protected TDisplayer CreateDisplayer()
    {
        var template = prefab ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no displayer template.");
        return Objects.Instantiate(template, layout);
    }
}

/// <summary>A displayer with a select button that reports itself when clicked.</summary>
public abstract class SelectableDisplayer<TModel> : Displayer<TModel>
{
    public Button? btnSelect;
    private Action<SelectableDisplayer<TModel>>? onSelect;

    protected override void OnStarted()
    {
        if (btnSelect.Exists()) btnSelect.OnClick.AddListener(OnSelectButtonClicked);
    }

    public SelectableDisplayer<TModel> SetOnSelected(Action<SelectableDisplayer<TModel>>? callback)
    {
        onSelect = callback;
        return this;
    }

    public virtual void OnSelectButtonClicked() => onSelect?.Invoke(this);

    /// <summary>Shows the select button when <paramref name="show"/> (hides it otherwise) and applies <paramref name="interaction"/>.</summary>
    public SelectableDisplayer<TModel> SetStateSelectButton(bool interaction, bool show)
    {
        if (!btnSelect.Exists()) return this;
        btnSelect.SceneObject.SetActive(show);
        btnSelect.Interactable = interaction;
        return this;
    }
}

/// <summary>A collector whose displayers report a selection to <see cref="onSelected"/>.</summary>
public abstract class SelectableDisplayerCollector<TModel, TDisplayer> : DisplayerCollector<TModel, TDisplayer>
    where TDisplayer : SelectableDisplayer<TModel>
{
    protected Action<TDisplayer>? onSelected;

    public SelectableDisplayerCollector<TModel, TDisplayer> SetOnSelected(Action<TDisplayer>? callback)
    {
        onSelected = callback;
        return this;
    }

    public override void SetupDisplayer(TDisplayer? displayer, TModel item)
    {
        if (!displayer.Exists()) return;
        displayer.SetOnSelected(Forward);
        base.SetupDisplayer(displayer, item);
    }

    private void Forward(SelectableDisplayer<TModel> displayer)
    {
        if (onSelected is not null && displayer is TDisplayer d) onSelected(d);
    }
}
