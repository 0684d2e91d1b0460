using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The pause menu over a held performance: resume, restart, quit the performance, and the options. It sits above
/// the HUD and steps aside while the options it opened are up.
/// </summary>
public static class PauseMenu
{
    /// <summary>Above the HUD, below the piece title and the report.</summary>
    public const int PauseMenuOrder = 150;

    /// <summary>Seconds of the options panel's fade when opened from here.</summary>
    public const float OptionsFadeTime = 0.25f;

    public static SceneObject Build(KeyboardControl kb)
    {
        var canvas = SceneObject.Create<Canvas>("Pause Menu Canvas");
        canvas.DrawOrder = PauseMenuOrder;
        canvas.AddComponent<TranslateOnStart>();

        var menu = ShellUi.Stretch("Pause Menu", canvas.SceneObject);
        var content = ShellUi.Stretch("Content", menu);
        ShellUi.Fill(content, Night with { A = 0.6f }, raycast: true);
        menu.AddComponent<PauseMenuView>().content = content;

        var body = ShellUi.Rect("Body", content, ShellUi.Center, Vector2.Zero, new Vector2(640f, 620f));
        ShellUi.Fill(body, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.08f, raycast: true);
        body.AddComponent<Outline>().Color = Gold with { A = 0.55f };
        ShellUi.Label("Header", body, "{Perform_Paused}", 44f, Gold, ShellUi.Center, new Vector2(0f, 230f), new Vector2(560f, 64f));
        ShellUi.Box("Header Rule", body, ShellUi.Center, new Vector2(0f, 190f), new Vector2(240f, 2f), Gold with { A = 0.6f });

        (string Name, string Key, Action Click)[] rows =
        {
            ("Resume", "{Perform_Resume}", Resume),
            ("Restart", "{Perform_Restart}", () => KeyboardControl.kbControl?.Restart()),
            ("Quit Performance", "{Perform_Quit}", () => KeyboardControl.kbControl?.QuitPerforming()),
            ("Options", "{Menu_Options}", OpenOptions),
        };
        var buttons = new SceneObject[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, key, click) = rows[i];
            buttons[i] = ShellUi.Button(name, body, new Vector2(0f, 100f - i * 100f), new Vector2(400f, 76f), key, 30f, Gold, Night, click).SceneObject;
        }
        // While the first-time tutorial runs, its performance is neither restarted nor left.
        var checker = menu.AddComponent<PauseMenuBtnChecker>();
        checker.btnRestartGobj = buttons[1];
        checker.btnQuitPerformGobj = buttons[2];

        menu.SetActive(false);
        kb.pauseMenu = menu;
        return menu;
    }

    /// <summary>Resume only from the menu itself, so a late click after the start key does not pause again.</summary>
    private static void Resume()
    {
        if (GeneralManager.gManager is { currGS: GeneralManager.GameStatus.PauseMenu } && KeyboardControl.kbControl is { isPaused: true } kb)
        {
            kb.Pause();
        }
    }

    /// <summary>
    /// The title's options panel, faded in at the centre of the screen over the held performance; its close button
    /// fades it away and returns here.
    /// </summary>
    public static void OpenOptions() => OpenOptionsOver(gm => gm.ShowOptionsInGame());

    /// <summary>The same panel over the editor; closing it goes back to editing.</summary>
    public static void OpenOptionsInEditor() => OpenOptionsOver(gm =>
    {
        // The editor's screen is drawn after the title's panels: the options come over it.
        gm.inTitleOptionsMenu?.MoveToEnd();
        gm.ShowOptionsInEditor();
    });

    private static void OpenOptionsOver(Action<GeneralManager> show)
    {
        if (GeneralManager.gManager is not { } gm)
        {
            return;
        }
        var panel = gm.inTitleOptionsMenu;
        if (panel.Exists())
        {
            if (!gm.optionsMenuGt.Exists())
            {
                gm.optionsMenuGt = InGameFade(panel!);
            }
            var p = panel!.Transform.Position;
            panel.Transform.Position = p with { X = gm.itomOnPosX };
        }
        show(gm);
    }

    private static GeneralTransition InGameFade(SceneObject panel)
    {
        var group = panel.GetComponent<UiGroup>() ?? panel.AddComponent<UiGroup>();
        var gt = panel.AddComponent<GeneralTransition>();
        gt.currFadeType = AbTransition.FadeType.UI;
        gt.thisCanvasGroup = group;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        gt.durationFadeToA = gt.durationFadeToB = OptionsFadeTime;
        gt.disableOnceFadeToA = true;
        panel.AddComponent<OpaqueWhenSlidIn>().group = group;
        return gt;
    }
}

/// <summary>Hides the pause menu's content while the in-game options are up, and brings it back when they close.</summary>
public sealed class PauseMenuView : Component
{
    public SceneObject? content;

    protected override void OnEnabled() => Sync();

    protected override void OnFrame() => Sync();

    private void Sync()
    {
        bool show = GeneralManager.gManager?.currGS != GeneralManager.GameStatus.OptionsInGame;
        if (content.Exists() && content!.IsActiveSelf != show)
        {
            content.SetActive(show);
        }
    }
}

/// <summary>
/// The options panel faded away over a performance keeps its alpha at 0; the title's slide shows it without a fade,
/// so there it is made opaque again.
/// </summary>
public sealed class OpaqueWhenSlidIn : Component
{
    public UiGroup? group;

    protected override void OnEnabled()
    {
        if (GeneralManager.gManager?.currGS is not (GeneralManager.GameStatus.PauseMenu or GeneralManager.GameStatus.OptionsInGame)
            && group.Exists())
        {
            group!.Alpha = 1f;
        }
    }
}
