using System.Numerics;

namespace Cadenza.Engine;

// UI helpers for tests: the pointer and keys go through the real event pass.
public partial class HeadlessHost
{
    /// <summary>Presses at the centre of a UI object and releases there a frame later (two frames).</summary>
    public void Click(SceneObject uiObject)
    {
        var rect = uiObject.GetComponent<UiRect>();
        if (rect is null)
        {
            throw new ArgumentException($"\"{uiObject.Path}\" has no UiRect to click.", nameof(uiObject));
        }
        ClickAt(UiScreen.WorldToScreen(rect.WorldCenter));
    }

    /// <summary>Presses and releases at a point (virtual pixels, origin lower left) over two frames.</summary>
    public void ClickAt(Vector2 screen)
    {
        UiPointer(screen, true);
        UiPointer(screen, false);
    }

    /// <summary>Moves the UI pointer (down or up) and steps one frame.</summary>
    public void UiPointer(Vector2 screen, bool down)
    {
        UiEvents.Inject(screen, down);
        Step();
    }

    /// <summary>Types characters into the focused field in one frame.</summary>
    public void UiType(string text)
    {
        UiEvents.InjectText(text);
        Step();
    }

    /// <summary>Presses editing keys (enter, backspace, arrows…) for the UI in one frame.</summary>
    public void UiKeys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            UiEvents.InjectKey(k);
        }
        Step();
    }

    public void UiWheel(Vector2 screen, float notches)
    {
        UiEvents.Inject(screen, UiEvents.PointerDown);
        UiEvents.InjectWheel(notches);
        Step();
    }

    /// <summary>Draws every canvas into a fresh list, as the renderer would collect them.</summary>
    public DrawList DrawUi()
    {
        var list = new DrawList();
        foreach (var c in UiEvents.CanvasesTopFirst().AsEnumerable().Reverse())
        {
            c.Draw(list);
        }
        Gui.AppendTo(list);
        return list;
    }
}
