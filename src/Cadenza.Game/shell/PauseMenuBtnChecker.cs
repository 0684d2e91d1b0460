using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>While the first-time tutorial runs, its performance may be neither restarted nor left from the pause menu.</summary>
public sealed class PauseMenuBtnChecker : Component
{
    public SceneObject? btnRestartGobj;
    public SceneObject? btnQuitPerformGobj;

    protected override void OnEnabled()
    {
        bool show = !(DataManager.dManager?.ftue ?? false);
        if (btnRestartGobj.Exists())
        {
            btnRestartGobj!.SetActive(show);
        }
        if (btnQuitPerformGobj.Exists())
        {
            btnQuitPerformGobj!.SetActive(show);
        }
    }
}
