using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>A tab of a <see cref="TabGroup"/>: highlights its label and background, raises select, enter, exit and deselect.</summary>
public class TabButton : Component, IPointerEnterHandler, IPointerClickHandler, IPointerExitHandler
{
    public bool highLightTab1;
    public bool highLightText = true;
    public Color clrNormalText = Color.Black;
    public Color32 clrHighLightText = new(13, 142, 252, 255);
    public bool highLightBG;
    public Color clrNormalBG = Color.White;
    public Color clrHighLightBG = new(0f, 0f, 0f, 0f);
    private Label? _txtBtn;
    private TabGroup? _group;
    private Image? _backGround;
    public UIEvent onSelect = new();
    public UIEvent onEnter = new();
    public UIEvent onExit = new();
    public UIEvent onDeselect = new();

    public Label? txtBtn => _txtBtn ??= GetComponentInChildren<Label>(includeInactive: true);
    public TabGroup? tabGroup => _group ??= GetComponentInParent<TabGroup>(includeInactive: true);
    public Image? backGround => _backGround ??= GetComponent<Image>();

    protected override void OnCreated() => _group ??= GetComponentInParent<TabGroup>(includeInactive: true);

    protected override void OnStarted()
    {
        var group = tabGroup;
        if (highLightTab1 && group.Exists() && group.tabButtons.Length > 0 && group.tabButtons[0] == this) HighLight();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        onEnter.Invoke();
        tabGroup?.OnTabEnter(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        onSelect.Invoke();
        tabGroup?.OnTabSelected(this);
        HighLight();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        ResetButton();
        onExit.Invoke();
        tabGroup?.OnTabExit(this);
    }

    public virtual void ResetButton() { }

    public void HighLight()
    {
        ResethighLightBtn();
        if (highLightText && txtBtn is { } label)
        {
            label.Color = clrHighLightText.ToColor();
            label.Bold = true;
        }
        if (highLightBG && backGround is { } bg) bg.Color = clrHighLightBG;
    }

    /// <summary>Every tab of the group takes this tab's normal label and background colours.</summary>
    public void ResethighLightBtn()
    {
        var group = tabGroup;
        if (!group.Exists()) return;
        foreach (var button in group.tabButtons)
        {
            if (!button.Exists()) continue;
            if (highLightText && button.txtBtn is { } label)
            {
                label.Color = clrNormalText;
                label.Bold = false;
            }
            if (highLightBG && button.backGround is { } bg) bg.Color = clrNormalBG;
        }
    }

    public void OnDeselect() => onDeselect.Invoke();

    public void DisplayForceSelect() => HighLight();
}

/// <summary>The tabs of a strip and which was last entered, clicked and left.</summary>
public class TabGroup : Component
{
    public TabButton[] tabButtons = Array.Empty<TabButton>();
    public UIEvent onSelect = new();
    public UIEvent onEnter = new();
    public UIEvent onExit = new();
    public TabButton? currentTab;
    public TabButton? selectedTab;
    public TabButton? exitedTab;

    public void OnTabSelected(TabButton button)
    {
        if (selectedTab.Exists() && selectedTab != button) selectedTab.OnDeselect();
        selectedTab = button;
        onSelect.Invoke();
    }

    public void OnTabEnter(TabButton button)
    {
        currentTab = button;
        onEnter.Invoke();
    }

    public void OnTabExit(TabButton button)
    {
        onExit.Invoke();
        exitedTab = button;
    }

    public void ResetButtons()
    {
        foreach (var button in tabButtons)
            if (button.Exists()) button.ResetButton();
    }
}

/// <summary>A text widget registered by id with <see cref="TextManager"/> while it lives.</summary>
public abstract class TextComponent : Component
{
    protected Label? text;
    protected Label? richText;
    protected string? currentlocalizeKey;

    public abstract int textID { get; }

    protected override void OnCreated()
    {
        foreach (var label in GetComponents<Label>())
        {
            if (label.RichText) richText ??= label;
            else text ??= label;
        }
        TextManager.Register(this);
    }

    protected override void OnDestroyed() => TextManager.UnRegister(this);

    public void SetText(string value)
    {
        currentlocalizeKey = value;
        if (text.Exists()) text.Text = value;
        else if (richText.Exists()) richText.Text = value;
    }

    public string? GetCurrentLocalizeKey() => currentlocalizeKey;
}

/// <summary>The text widgets by id: the first registration of an id wins.</summary>
public static class TextManager
{
    private static readonly Dictionary<int, TextComponent> m_listText = new();

    public static void Register(TextComponent widget) => m_listText.TryAdd(widget.textID, widget);

    /// <summary>Removes the id's entry only when it holds this very widget.</summary>
    public static void UnRegister(TextComponent widget)
    {
        if (m_listText.TryGetValue(widget.textID, out var held) && ReferenceEquals(held, widget)) m_listText.Remove(widget.textID);
    }

    public static void SetText(int id, string text)
    {
        if (m_listText.TryGetValue(id, out var widget)) widget.SetText(text);
    }

    public static string? GetCurrentLocalizeKey(int id) => m_listText.TryGetValue(id, out var widget) ? widget.GetCurrentLocalizeKey() : null;

    public static bool CompareCurrentKey(int id, string key) =>
        m_listText.TryGetValue(id, out var widget) && string.Equals(widget.GetCurrentLocalizeKey(), key, StringComparison.Ordinal);

    public static bool IsRegistered(int id, TextComponent widget) => m_listText.TryGetValue(id, out var held) && ReferenceEquals(held, widget);
}

/// <summary>
/// Slides its element in from off-screen each time it is enabled. The home position is read once, the first time
/// (unless the rect was set in the editor, whose home is the editor's), so a second entrance uses the same points.
/// </summary>
public class UITweenEntrance : Component
{
    public UITweenEntranceStart EntranceDirection;
    public UIRect? ObjectRect;
    public Vector2 OriginalPos;
    public Vector2 EntrancePos;
    public float EntranceTime = 0.4f;
    public Ease Ease = Ease.OutQuart;
    public bool autoRun = true;
    public UIEvent onStart = new();
    public UIEvent onComplete = new();

    protected override void OnEnabled()
    {
        if (!ObjectRect.Exists())
        {
            ObjectRect = UIRects.Ensure(SceneObject);
            OriginalPos = ObjectRect.AnchoredPosition;
        }
        SetFirstPosition();
        if (autoRun) RunTween();
    }

    /// <summary>Puts the element at the off-screen point of its side, computed from the home position.</summary>
    public void SetFirstPosition()
    {
        var rect = ObjectRect.Live() ?? UIRects.Ensure(SceneObject);
        if (Enum.IsDefined(EntranceDirection))
        {
            rect.AnchoredPosition = OriginalPos;
            EntrancePos = UIUtilities.GetSlideOffScreenPoint(rect, EntranceDirection);
        }
        rect.AnchoredPosition = EntrancePos;
    }

    public void RunTween()
    {
        var rect = ObjectRect.Live() ?? UIRects.Ensure(SceneObject);
        var tween = rect.TweenAnchoredPosition(OriginalPos, EntranceTime).SetEase(Ease);
        onStart.Invoke();
        if (onComplete is { } complete) tween.OnComplete(complete.Invoke);
    }
}

/// <summary>Reads and writes the draw order of the renderers the draw-order helpers can steer.</summary>
public static class RenderSorting
{
    public static int Get(Component? render) => render switch
    {
        WorldSkeleton s => s.OrderInLayer,
        Canvas c => c.SortingOrder,
        _ => 0,
    };

    public static void Set(Component? render, int order)
    {
        switch (render)
        {
            case WorldSkeleton s: s.OrderInLayer = order; break;
            case Canvas c: c.SortingOrder = order; break;
        }
    }
}

/// <summary>Lower objects draw over higher ones: order = default + scaleY × the world y rounded (halves to even).</summary>
public class SortingOrderY : Component
{
    public int defaultRenderOrder = 3;
    public int scaleY = -1;
    public Component? render;
    public int sortingOrderValue;

    protected override void OnFrame()
    {
        var y = (int)MathF.Round(Transform.Position.Y, MidpointRounding.ToEven);
        sortingOrderValue = defaultRenderOrder + scaleY * y;
        RenderSorting.Set(render, sortingOrderValue);
    }
}

/// <summary>Keeps its renderer's order at another's plus an offset.</summary>
public class RenderOrderLink : Component
{
    private Component? _render;
    public Component? linkWith;
    public int offSetOrder;

    public Component? render => _render ??= (Component?)GetComponent<WorldSkeleton>() ?? GetComponent<Canvas>();

    protected override void OnFrame() => RenderSorting.Set(render, RenderSorting.Get(linkWith) + offSetOrder);
}

/// <summary>Shows its direct children only while the main camera is nearer than <see cref="distanceShow"/>.</summary>
public class HideFarChildsObject : Component
{
    public float distanceShow = 10f;
    private bool isShow;

    protected override void OnFrame()
    {
        var camera = FrameDraw.Current.Camera;
        var cameraPos = new Vector3(camera.Position, 0f);
        var show = Vector3.Distance(Transform.Position, cameraPos) < distanceShow;
        if (show == isShow) return;
        foreach (var child in Transform.Children) child.Owner.SetActive(show);
        isShow = show;
    }
}

/// <summary>One timed change of a material property.</summary>
[Serializable]
public abstract class MaterialPropertyModifier
{
    public float delay;
    public string propertyName = "";

    public void Invoke(Material material, Quillon.TimerSystem.Timer timer) => timer.After(delay, () => OnInvoke(material));

    public abstract void OnInvoke(Material material);
}

[Serializable]
public class FloatProperty : MaterialPropertyModifier
{
    public float value;

    public override void OnInvoke(Material material) => material.SetFloat(propertyName, value);
}

[Serializable]
public class ColorProperty : MaterialPropertyModifier
{
    public Color color;

    public override void OnInvoke(Material material) => material.SetColor(propertyName, color);
}

[Serializable]
public class TextureProperty : MaterialPropertyModifier
{
    public Texture? text;

    public override void OnInvoke(Material material) => material.SetTexture(propertyName, text);
}

[Serializable]
public class KeywordProperty : MaterialPropertyModifier
{
    public bool value;

    public override void OnInvoke(Material material)
    {
        if (value) material.EnableKeyword(propertyName);
        else material.DisableKeyword(propertyName);
    }
}

/// <summary>Applies a list of timed property changes to a private copy of its graphic's material, on game time.</summary>
public class ImageMaterialPropertiesModifier : Component
{
    public Graphic? image;
    public MaterialPropertyModifier[] properties = Array.Empty<MaterialPropertyModifier>();
    private Material? currentMaterial;
    private Material? originalMaterial;
    private Quillon.TimerSystem.Timer? timer;

    public Material? CurrentMaterial => currentMaterial;

    protected override void OnCreated()
    {
        if (!image.Exists()) return;
        var source = image.Material ?? new Material("UIDefault");
        currentMaterial = new Material(source);
        originalMaterial = new Material(source);
        image.Material = currentMaterial;
    }

    protected override void OnFrame() => timer?.Update(GameTime.DeltaTime);

    /// <summary>Schedules every property change after its delay; changes still pending from an earlier call are dropped.</summary>
    public void Invoke()
    {
        timer = new Quillon.TimerSystem.Timer();
        if (currentMaterial is null) return;
        foreach (var property in properties) property?.Invoke(currentMaterial, timer);
    }

    public void ResetToOriginal()
    {
        if (currentMaterial is not null && originalMaterial is not null) currentMaterial.CopyPropertiesFromMaterial(originalMaterial);
    }
}

/// <summary>Raises its event with the opposite of the value it is given.</summary>
public class InverseBoolEngineEvent : Component
{
    public UIEvent<bool> onTrigger = new();

    public void Invoke(bool value) => onTrigger.Invoke(!value);
}

/// <summary>Scene objects findable by a name while enabled; a later finder of the same name replaces the earlier.</summary>
public class ObjectFinder : Component
{
    private static readonly Dictionary<string, ObjectFinder> dictionary = new(StringComparer.Ordinal);
    public string objectName = "";
    public UIEvent onInteract = new();

    protected override void OnEnabled()
    {
        if (dictionary.ContainsKey(objectName))
            Log.Info("<color = red>" + objectName + " is already registered, please set other name or the name will be override</color/>");
        dictionary[objectName] = this;
    }

    /// <summary>Removes the name's entry only when it holds this very finder.</summary>
    protected override void OnDisabled()
    {
        if (dictionary.TryGetValue(objectName, out var held) && ReferenceEquals(held, this)) dictionary.Remove(objectName);
    }

    public static ObjectFinder? GetObject(string name) => dictionary.TryGetValue(name, out var f) ? f : null;

    public void Interact() => onInteract.Invoke();
}

/// <summary>Spins its object about its own z axis, in degrees per second of game time.</summary>
public class ObjectRotator : Component
{
    public bool randomValue;
    public Vector2 minMax;
    public float rotateSpeed;

    protected override void OnCreated()
    {
        if (randomValue) rotateSpeed = GameRandom.Range(minMax.X, minMax.Y);
    }

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, rotateSpeed * GameTime.DeltaTime));
}

/// <summary>Destroys its object on request and raises <see cref="onDestroy"/> when it goes, however it goes.</summary>
public class DestroyGameObject : Component
{
    public UIEvent onDestroy = new();

    public void Destroy() => Objects.Destroy(SceneObject);

    protected override void OnDestroyed() => onDestroy.Invoke();
}

/// <summary>Objects to destroy together with <see cref="DestroyAll"/>.</summary>
public class DestroyPersistence : Component
{
    private static HashSet<SceneObject>? list;

    protected override void OnCreated()
    {
        list ??= new HashSet<SceneObject>();
        list.Add(SceneObject);
    }

    public static void DestroyAll()
    {
        if (list is null) return;
        foreach (var obj in list) Objects.Destroy(obj);
        list = null;
    }
}
