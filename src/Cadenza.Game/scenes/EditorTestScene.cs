using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Scenes;
using V = Cadenza.Game.PerformanceSceneValues;

namespace Cadenza.Game;

/// <summary>
/// "EditorTest": the custom-piece editor on its own, with a generated clip of clicks (120 bpm, an accent every
/// fourth beat) already loaded and one tempo section laid over it. Enter plays and pauses; while playing F, J and
/// Space record notes; while paused the pointer edits with the tools of the top bar, the arrow keys nudge the
/// selected note, Backspace deletes it, ` and 1 to 4 choose tools, B taps a tempo.
/// </summary>
public static class EditorTestScene
{
    public const string Name = "EditorTest";

    public const int Rate = 44100;
    public const float Bpm = 120f;
    public const float Seconds = 16f;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Clicks on every beat: a short decaying tone, higher and louder on the first beat of a bar.</summary>
    public static AudioClip Clicks(float seconds = Seconds, float bpm = Bpm, int rate = Rate)
    {
        int n = (int)(seconds * rate);
        var data = new float[n];
        int beat = (int)(rate * 60f / bpm);
        int click = rate / 40;
        for (int b = 0; b * beat < n; b++)
        {
            bool accent = b % 4 == 0;
            float freq = accent ? 1760f : 1320f, gain = accent ? 0.8f : 0.5f;
            for (int i = 0; i < click && b * beat + i < n; i++)
            {
                float t = i / (float)rate;
                data[b * beat + i] = gain * MathF.Exp(-t * 120f) * MathF.Sin(2f * MathF.PI * freq * t);
            }
        }
        return AudioClip.FromSamples(data, 1, rate, "Clicks")!;
    }

    public const string SaveFileName = "EditorTest.sav";

    private static IEnumerable Build(SceneBuild build)
    {
        foreach (var step in MainScene.Build(build, SaveFileName))
        {
            yield return step;
        }
        if (EditorManager.eManager is { } em)
        {
            em.isQuantizeOn = true;
        }
        new SceneObject("EditorTest").AddComponent<EditorTestDriver>();
    }

    /// <summary>
    /// What the import does for a real clip, for the generated one: the accompanist's audio source, the section
    /// master under the keyboard, the slider's range and the panels shown.
    /// </summary>
    public static void LoadClip(EditorManager em, KeyboardControl kb, AudioClip clip)
    {
        var source = new SceneObject("CustomAccompanist").AddComponent<AudioSource>();
        source.Clip = clip;
        em.currCustomAccompanistAS = source;
        var master = SceneObject.Spawn(Templates.Get(EditorTemplates.SectionMaster)!, kb.SceneObject).GetComponent<CustomSectionMasterControl>()!;
        master.Transform.LocalPosition = em.startPointOffset;
        master.GetClipInfo(clip);
        em.currSectionMasterControl = master;
        em.GetCaInfo();
        foreach (var gt in new[] { em.menuPanelGt, em.notePanelGt, em.timelinePanelGt })
        {
            gt?.SceneObject.SetActive(true);
        }
        em.importBtn?.SetActive(false);
        em.AddNewTempoSection(0, Bpm, 0);
    }
}

/// <summary>Once the game has started: the editor's view and panel, the keyboard in, the clip loaded, editing.</summary>
internal sealed class EditorTestDriver : Component
{
    protected override void OnFirstFrame() => StartRoutine(Begin());

    private static IEnumerator Begin()
    {
        // After the shell's own first frame, which would otherwise put its start-up status over ours.
        yield return null;
        if (GeneralManager.gManager is not { } gm || KeyboardControl.kbControl is not { } kb || EditorManager.eManager is not { } em)
        {
            Log.Error("Editor test is missing its shell, keyboard or editor");
            yield break;
        }
        DeveloperStart.PastFirstTime(gm);
        gm.SwitchCamera(10);
        gm.editorPanel?.SetActive(true);
        gm.inGameBgGroup?.SetActive(true);
        gm.SetGameStatus(GeneralManager.GameStatus.EditorEditing);
        kb.KbStartMovingIn();
        EditorTestScene.LoadClip(em, kb, EditorTestScene.Clicks());
    }
}
