using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Tints an image so it looks pressed while <see cref="isPressed"/> is set, easing at a fixed speed.</summary>
public sealed class ButtonSimulator : Component
{
    public bool isPressed;
    public Color normalColor = new(1f, 1f, 1f, 0.5f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 0.5f);
    public float fadeSpeed = 2f;
    public Image? btnImage;

    protected override void OnFirstFrame() => btnImage ??= GetComponent<Image>();

    protected override void OnFrame()
    {
        if (!btnImage.Exists())
        {
            return;
        }
        var target = isPressed ? pressedColor : normalColor;
        var c = btnImage!.Color;
        if (SquaredDistance(c, target) < 1e-10f)
        {
            return;
        }
        btnImage.Color = Color.MoveTowards(c, target, fadeSpeed * GameClock.DeltaTime);
    }

    internal static float SquaredDistance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }
}

/// <summary>Settles the layouts of its subtree at once when it wakes, inner layouts before outer ones.</summary>
public sealed class ContentFitterRefresh : Component
{
    protected override void OnWake() => RefreshContentFitters();

    public void RefreshContentFitters() => RefreshContentFitter(GetComponent<UiRect>());

    public void RefreshContentFitter(UiRect? r)
    {
        if (!r.Exists() || !r!.SceneObject.IsActiveSelf)
        {
            return;
        }
        foreach (var child in r.SceneObject.Children.ToArray())
        {
            RefreshContentFitter(child.GetComponent<UiRect>());
        }
        if (r.GetComponent<LayoutController>() is not null)
        {
            Layout.ForceRebuild(r);
        }
    }
}

/// <summary>After each click of its button, input is blocked for <see cref="blockDuration"/> seconds.</summary>
public sealed class DoubleClickPreventer : Component
{
    public float blockDuration = 0.8f;
    public Button? btn;

    protected override void OnFirstFrame()
    {
        btn ??= GetComponent<Button>();
        if (btn is null)
        {
            Log.Warning("Cannot find button component for DCPreventer");
            return;
        }
        btn.Clicked.Add(TaskOnClick);
    }

    public void TaskOnClick()
    {
        if (GeneralManager.gManager is not { } gm)
        {
            Log.Warning("No shell to block input after a click");
            return;
        }
        gm.TurnOnTimedRaycastBlocker(blockDuration, btn);
    }
}

/// <summary>Keeps one button of a tab bar selected: the selected tab cannot be pressed.</summary>
public sealed class GeneralTabSwitch : Component
{
    public Button[] tabArray = [];
    public int currTabNum;
    public Button? currTabBtn;

    protected override void OnFirstFrame()
    {
        // Each tab selects itself; screens may add their own listeners next to this one.
        for (int i = 0; i < tabArray.Length; i++)
        {
            int n = i;
            tabArray[i]?.Clicked.Add(() => SwitchTab(n));
        }
        SwitchTab(currTabNum);
    }

    public void SwitchTab(int newTabNum)
    {
        if (newTabNum < 0 || newTabNum >= tabArray.Length)
        {
            Log.Warning($"Tab {newTabNum} is not in the tab bar \"{SceneObject.Path}\" ({tabArray.Length} tabs)");
            return;
        }
        if (currTabBtn.Exists())
        {
            currTabBtn!.Interactable = true;
        }
        currTabNum = newTabNum;
        currTabBtn = tabArray[newTabNum];
        if (currTabBtn.Exists())
        {
            currTabBtn!.Interactable = false;
        }
    }
}

/// <summary>Flips the active flag of each target from a UI event.</summary>
public sealed class GeneralToggleSetActive : Component
{
    public SceneObject[] targetGO = [];

    public void ToggleAllTargets()
    {
        foreach (var t in targetGO)
        {
            if (t.Exists())
            {
                t.SetActive(!t.IsActiveSelf);
            }
        }
    }
}
