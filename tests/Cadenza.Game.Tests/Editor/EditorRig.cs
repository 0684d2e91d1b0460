using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor;

/// <summary>
/// The editor on a headless host: a shell manager in the editing status with wide camera borders, the editor manager
/// with its templates, a keyboard object at world x −9.6 holding the section master, and the clip's audio source.
/// With <c>keyboard</c> the keyboard object is the real keyboard (it reports pointer presses and records notes) and
/// the editor's camera looks at the roll.
/// </summary>
internal sealed class EditorRig : IDisposable
{
    public const int Rate = 44100;

    public EditorRig(int clipSamples = Rate * 3, bool keyboard = false, double frameTime = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameTime);
        Host.AddSystem(new ShellSystem());
        Host.AddSystem(new EditorSystem());
        Gm = Host.Build(() => new SceneObject("GeneralManager").AddComponent<GeneralManager>());
        Host.Step();
        Gm.currGS = GeneralManager.GameStatus.EditorEditing;
        Gm.cameraBorderLeft = -1000f;
        Gm.cameraBorderRight = 1000f;
        Clip = AudioClip.FromSamples(new float[clipSamples], 1, Rate, "clip")!;
        (Em, Master, As) = Host.Build(() =>
        {
            var em = new SceneObject("EditorManager").AddComponent<EditorManager>();
            EditorTemplates.Wire(em);
            var kb = new SceneObject("Keyboard");
            if (keyboard)
            {
                var kc = kb.AddComponent<KeyboardControl>();
                ShellSeams.SetKbPlayable = p => kc.kbPlayable = p;
                var cam = new SceneObject("Main Camera").AddComponent<Camera>();
                cam.Size = 10.8f;
                cam.Transform.Position = new Vector3(7.2f, 0f, 0f);
                Gm.mainCamera = cam;
            }
            kb.Transform.Position = new Vector3(-9.6f, 0f, 0f);
            var master = SceneObject.Spawn(Templates.Get(EditorTemplates.SectionMaster)!, kb).GetComponent<CustomSectionMasterControl>()!;
            master.Transform.LocalPosition = new Vector3(CustomSectionMasterControl.PlaybackOriginX, -13.2f, 0f);
            master.GetClipInfo(Clip);
            em.currSectionMasterControl = master;
            var source = new SceneObject("CustomAccompanist").AddComponent<AudioSource>();
            source.Clip = Clip;
            em.currCustomAccompanistAS = source;
            return (em, master, source);
        });
        Sm = DialogQueueRig.Add(Host, Em);
    }

    public HeadlessHost Host { get; }
    public GeneralManager Gm { get; }
    public EditorManager Em { get; }
    public CustomSectionMasterControl Master { get; }
    public AudioSource As { get; }
    public AudioClip Clip { get; }

    public StoryManager Sm { get; }

    /// <summary>Dialogs queued by the editor, in order: "Warning_0", "Msg_Output Path: folder".</summary>
    public List<string> Dialogs => DialogQueueRig.Texts(Sm);

    public void ClearDialogs() => DialogQueueRig.Clear(Sm);

    public KeyboardControl? Kb => KeyboardControl.kbControl;

    /// <summary>Moves the pointer onto a world point through the editor's camera.</summary>
    public void PointAt(Vector2 world) => Host.MoveMouse(Gm.mainCamera!.WorldToScreen(world));

    /// <summary>A left press at a world point, a step, the release, a step.</summary>
    public void ClickAt(Vector2 world)
    {
        PointAt(world);
        Host.MouseDown();
        Host.Step();
        Host.MouseUp();
        Host.Step();
    }

    /// <summary>Press on a world point, drag to another, release there.</summary>
    public void DragBetween(Vector2 from, Vector2 to)
    {
        PointAt(from);
        Host.MouseDown();
        Host.Step();
        PointAt(to);
        Host.Step();
        Host.MouseUp();
        Host.Step();
    }

    /// <summary>The world point of a local position under the master.</summary>
    public Vector2 WorldOf(float localX, float localY) =>
        new(Master.Transform.Position.X + localX, Master.Transform.Position.Y + localY);

    public void Tap(Key key)
    {
        Host.TapKey(key);
        Host.Step(2);
    }

    public List<CustomTempoSectionControl> Sections => Master.memberSectionControl;

    /// <summary>Every live note under the master, by timing.</summary>
    public List<NoteControl> Notes => Master.SceneObject.GetComponentsInTree<NoteControl>().OrderBy(n => n.timingInSample).ToList();

    public CustomTempoSectionControl Add(int start, float bpm, int offset = 0) => Host.Build(() => Em.AddNewTempoSection(start, bpm, offset)!);

    /// <summary>A note of a type placed under the master at its timing, then given its section, as the editor does.</summary>
    public NoteControl AddNote(int type, int timing, int pitch) => Host.Build(() =>
    {
        var o = SceneObject.Spawn(Em.NoteTemplateFor(type)!, Master.SceneObject);
        o.Transform.LocalPosition = new Vector3(Master.LengthOfSamples(timing), pitch * 1.2f - 0.6f, 0f);
        var n = o.GetComponent<NoteControl>()!;
        n.type = type;
        n.timingInSample = timing;
        n.pitch = pitch;
        Em.FindAndSetParentSectionForNote(n);
        return n;
    });

    /// <summary>Sets the master's clip numbers directly, for lengths the tests name.</summary>
    public void SetClip(int totalSamples)
    {
        Master.currClipTotalSample = totalSamples;
        Master.currClipTotalLength = Master.LengthOfSamples(totalSamples);
    }

    public void Dispose() => Host.Dispose();
}
