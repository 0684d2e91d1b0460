/*
 * Keeps a clamped index into a list of option strings, shows the chosen string in a caption and,
 * on a click, builds a temporary tree of objects under the canvas to pick from. Index changes
 * asked for through the property or SetSilently go through Set, which clamps, refreshes the
 * caption and notifies if told to. Open builds the tree from the options as they stand at that
 * moment; pressing an item or the backdrop, or disabling the component, destroys it through Close.
 * Options is a plain list, so editing it directly reaches the caption only when RefreshCaption
 * next runs.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// A choice among options: a caption showing the chosen one and, when pressed, a list over the canvas to pick from.
/// <see cref="Changed"/> fires only when the index really changes; <see cref="SetSilently"/> never fires.
/// </summary>
public sealed class Dropdown : Selectable, IClickHandler
{
    private int _index;
    /// <summary>
    /// Root of the open list, null while closed. It hangs under the canvas and not under this
    /// object, so Close must destroy it explicitly.
    /// </summary>
    [NotCloned] private SceneObject? _list;

    public List<string> Options { get; } = new();

    public List<Action<int>> Changed { get; } = new();

    public Text? Caption { get; set; }

    public float ItemHeight { get; set; } = 48f;

    public float ItemFontSize { get; set; } = 28f;

    public Color ListColor { get; set; } = new(0.15f, 0.15f, 0.18f, 1f);

    public Color ItemTextColor { get; set; } = Color.White;

    public int Index
    {
        get => _index;
        set => Set(value, true);
    }

    public bool IsOpen => _list.Exists();

    public void SetSilently(int index) => Set(index, false);

    /// <summary>Replaces the options; the index is kept within range silently.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        // Index 5 with three new options becomes 2. The empty case is split off because Math.Clamp
        // throws when its maximum, here -1, is below its minimum.
        _index = Options.Count == 0 ? 0 : Math.Clamp(_index, 0, Options.Count - 1);
        RefreshCaption();
    }

    private void Set(int index, bool notify)
    {
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (index == _index)
        {
            // The option text may have changed under the same index, so the caption is still
            // refreshed.
            RefreshCaption();
            return;
        }
        _index = index;
        RefreshCaption();
        if (notify)
        {
            // Index and caption are already updated here, so handlers read the new state.
            UiCallbacks.Fire(this, "Changed", Changed, index);
        }
    }

    public void RefreshCaption()
    {
        if (Caption.Exists())
        {
            Caption!.Value = _index < Options.Count ? Options[_index] : "";
        }
    }

    protected internal override void OnWake() => RefreshCaption();

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Close();
    }

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (IsInteractable && !IsOpen)
        {
            Open();
        }
    }

    /// <summary>Shows the option list below the dropdown, with a transparent backdrop that closes it.</summary>
    public void Open()
    {
        var rect = GetComponent<UiRect>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (IsOpen || rect is null || canvas is null)
        {
            return;
        }
        var root = canvas.Root;
        _list = new SceneObject("Dropdown List", canvas.SceneObject);
        var listRect = _list.AddComponent<UiRect>();
        listRect.FillParent();
        var backdrop = new SceneObject("Backdrop", _list);
        backdrop.AddComponent<UiRect>().FillParent();
        // A graphic takes pointer hits whatever its alpha, so this invisible image can catch
        // presses outside the panel.
        backdrop.AddComponent<Image>().Color = Color.Clear;
        backdrop.AddComponent<Button>().Clicked.Add(Close);

        // Place the panel under the dropdown, in the canvas root's pixels.
        var corners = rect.WorldCorners;
        var inv = root.Transform.WorldToLocal;
        var lowerLeft = Vector3.Transform(new Vector3(corners[0], 0), inv);
        var lowerRight = Vector3.Transform(new Vector3(corners[3], 0), inv);
        float width = lowerRight.X - lowerLeft.X;
        var panel = new SceneObject("Panel", _list);
        var pr = panel.AddComponent<UiRect>();
        // With the pivot at its top left, the panel hangs down from the dropdown's lower left
        // corner; three options of 48 make it 144 high.
        pr.Pivot = new Vector2(0f, 1f);
        pr.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        pr.AnchoredPosition = new Vector2(lowerLeft.X, lowerLeft.Y);
        panel.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per pass: the lambda would otherwise share the loop variable and see its
            // final value, Options.Count.
            int choice = i;
            var item = new SceneObject("Item " + i, panel);
            var ir = item.AddComponent<UiRect>();
            ir.AnchorMin = new Vector2(0f, 1f);
            ir.AnchorMax = new Vector2(1f, 1f);
            ir.Pivot = new Vector2(0.5f, 1f);
            ir.SizeDelta = new Vector2(0f, ItemHeight);
            // Rows are anchored to the panel's top edge and step downwards, so row 2 sits at -96
            // with the default height.
            ir.AnchoredPosition = new Vector2(0f, -ItemHeight * i);
            item.AddComponent<Image>().Color = i == _index ? ListColor * new Color(1.6f, 1.6f, 1.6f, 1f) : ListColor;
            item.AddComponent<Button>().Clicked.Add(() =>
            {
                // Closing first means Changed handlers run with the list gone and may open it
                // again.
                Close();
                Index = choice;
            });
            var label = new SceneObject("Label", item);
            label.AddComponent<UiRect>().FillParent(12f, 0f, 12f, 0f);
            var t = label.AddComponent<Text>();
            t.Value = Options[i];
            t.Size = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = Alignment.MiddleLeft;
            t.Wrap = false;
            // Keeps the label from taking the pointer hit meant for the item's button.
            t.RaycastTarget = false;
        }
    }

    public void Close()
    {
        if (_list.Exists())
        {
            SceneObject.Destroy(_list);
        }
        _list = null;
    }
}
