using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// The note tools: select, add, drag, nudge, retype, delete and record, with pitch and time snapping.
public partial class EditorManager
{
    public const string InvalidToolCode = "Invalid tool code";

    /// <summary>Height of one pitch row; a note of pitch p sits at p × 1.2 − 0.6 on its roll.</summary>
    public const float PitchRow = 1.2f;

    /// <summary>Step of the Left and Right keys along the time axis, in world units.</summary>
    public const float NudgeStep = 0.1f;

    /// <summary>Where recorded notes are made: the playback point on the judgement line.</summary>
    public static readonly Vector3 recordPos = new(-4.8f, 0f, 0f);

    /// <summary>Mouse-wheel factor of the keyboard's vertical scroll while editing.</summary>
    public const float editorScrollMul = 5f;

    /// <summary>Tool code of each note-panel tab: select, regular, sharp, chord, sharp chord.</summary>
    public static readonly int[] TabToolCodes = { 0, 1, 11, 21, 31 };

    public Vector3 dragNoteOffset;

    /// <summary>A left press on the piano roll is held (the keyboard reports the press and the release).</summary>
    public bool holdingMouseLeftBtn;

    /// <summary>Snap notes to the sub-beat grid on placing and releasing; a value of the scene, no operation changes it.</summary>
    public bool isQuantizeOn;

    /// <summary>0 select, or the note type a click adds (1, 11, 21, 31).</summary>
    public int currToolCode;

    public NoteControl? selectedNote;
    public GeneralTabSwitch? notePanelTabControl;
    public float defaultDynam = 0.6f;

    private NoteControl? Selected => selectedNote.Exists() ? selectedNote : null;

    // ---- tools ----

    public void SetToSelectTool() => currToolCode = 0;

    public void SetToRegularNoteTool() => currToolCode = 1;

    public void SetToolInEditor(int newToolCode) => currToolCode = newToolCode;

    /// <summary>Clicks a note-panel tab as the player would; without the tab bar the tab's tool is taken directly.</summary>
    public void ClickNoteTab(int tab)
    {
        if (notePanelTabControl.Exists() && tab >= 0 && tab < notePanelTabControl!.tabArray.Length && notePanelTabControl.tabArray[tab].Exists())
        {
            notePanelTabControl.tabArray[tab].Click();
            return;
        }
        if (tab >= 0 && tab < TabToolCodes.Length)
        {
            SetToolInEditor(TabToolCodes[tab]);
        }
    }

    // ---- the pointer ----

    /// <summary>A left press on the roll while editing (not over UI).</summary>
    public void ClickOnPianoRoll()
    {
        if (currToolCode == 0)
        {
            SelectNoteViaMouse();
        }
        else
        {
            AddNoteViaMouse();
        }
    }

    /// <summary>The release of such a press: with the select tool the selected note snaps (and sounds).</summary>
    public void ReleaseOnPianoRoll()
    {
        if (currToolCode != 0)
        {
            return;
        }
        if (Selected is { } n)
        {
            UpdateAndQuantizeNote(n, true);
        }
        dragNoteOffset = Vector3.Zero;
    }

    /// <summary>The pointer's world point through the shell's main camera (any active camera when there is none).</summary>
    public static Vector2 PointerWorldPoint()
    {
        var cam = GeneralManager.gManager?.mainCamera is { } c && c.Exists() ? c : Camera.Main;
        return cam is null ? Input.MousePosition : cam.ScreenToWorld(Input.MousePosition);
    }

    private void SelectNoteViaMouse()
    {
        var point = PointerWorldPoint();
        var hit = PhysicsWorld2D.OverlapPoint(point)
            .Select(h => h.GetComponent<NoteControl>())
            .FirstOrDefault(n => n.Exists());
        if (hit is null)
        {
            DeselectNote();
        }
        else if (hit != Selected)
        {
            SelectNote(hit);
        }
        if (Selected is { } s)
        {
            dragNoteOffset = s.Transform.Position - new Vector3(point, 0f);
        }
    }

    private void AddNoteViaMouse()
    {
        DeselectNote();
        if (Status != GeneralManager.GameStatus.EditorEditing || Master is not { memberSectionControl.Count: > 0 })
        {
            return;
        }
        var point = PointerWorldPoint();
        GenerateNoteInEditor(currToolCode, new Vector3(point.X, point.Y, 0f));
    }

    // ---- selection ----

    public void SelectNote(NoteControl? noteCtrl)
    {
        DeselectNote();
        if (!noteCtrl.Exists())
        {
            return;
        }
        SetFlasher(noteCtrl!, 1f);
        selectedNote = noteCtrl;
    }

    public void DeselectNote()
    {
        if (Selected is { } n)
        {
            SetFlasher(n, 0f);
        }
        selectedNote = null;
    }

    private static void SetFlasher(NoteControl n, float alpha)
    {
        if (n.flasher.Exists())
        {
            n.flasher!.Color = Color.White.WithAlpha(alpha);
        }
    }

    // ---- making, retyping and snapping ----

    /// <summary>Makes a note of a type at a world position, snapped (and sounded); none for a type the editor does not make.</summary>
    public NoteControl? GenerateNoteInEditor(int newNoteType, Vector3 newNotePos)
    {
        if (newNoteType is not (1 or 11 or 21 or 31))
        {
            Log.Warning(InvalidToolCode);
            return null;
        }
        if (NoteTemplateFor(newNoteType) is not { } template || !template.Exists())
        {
            Log.Error($"Note template of type {newNoteType} is missing");
            return null;
        }
        // A note outside every tempo section would be on the roll but never in the file: none is made.
        if (Master is { } m && !m.memberSectionControl.Any(s => ContainsWorldX(m, s, newNotePos.X)))
        {
            Log.Info("No note is made outside every tempo section");
            return null;
        }
        var o = SceneObject.Spawn(template, newNotePos);
        var n = o.GetComponent<NoteControl>() ?? o.AddComponent<NoteControl>();
        n.dynam = defaultDynam;
        n.type = newNoteType;
        (n.altoInterval, n.tenorInterval, n.bassInterval) = ScrollDataFormat.NewNoteIntervals(newNoteType);
        UpdateAndQuantizeNote(n, true);
        return n;
    }

    /// <summary>Replaces a note by one of another type at the same place, keeping its dynamics and its selection.</summary>
    public NoteControl? ModifyNoteType(NoteControl? originalNoteCtrl, int newType)
    {
        if (!originalNoteCtrl.Exists())
        {
            return null;
        }
        var replacement = GenerateNoteInEditor(newType, originalNoteCtrl!.Transform.Position);
        if (replacement is null)
        {
            return null;
        }
        replacement.dynam = originalNoteCtrl.dynam;
        if (originalNoteCtrl == Selected)
        {
            SelectNote(replacement);
        }
        SceneObject.Destroy(originalNoteCtrl.SceneObject);
        return replacement;
    }

    public void ModifySelectedNoteByCurrToolCode()
    {
        if (Selected is { } n)
        {
            ModifyNoteType(n, currToolCode);
        }
    }

    /// <summary>
    /// Puts a note under its section, on a pitch row, and (when quantising and asked to) on the nearest sub-beat,
    /// then recomputes its pitch and time and sounds it. A note moved outside every section goes back to the place
    /// of the time and pitch it had.
    /// </summary>
    public void UpdateAndQuantizeNote(NoteControl? note, bool quantizeThisTime)
    {
        if (!note.Exists() || Master is not { } m)
        {
            return;
        }
        var s = FindAndSetParentSectionForNote(note!);
        if (s is null)
        {
            Log.Info("A note cannot leave every tempo section; it goes back to where it was");
            PlaceNoteAtItsTime(m, note!);
            return;
        }
        var local = note!.Transform.LocalPosition;
        int pitch = Ease.RoundToInt((local.Y + 0.6f) / PitchRow);
        float x = local.X;
        if (s is not null && isQuantizeOn && quantizeThisTime && s.sectionLpsb > 0f)
        {
            x = s.firstBeatOffsetInLength + s.sectionLpsb * Ease.RoundToInt((x - s.firstBeatOffsetInLength) / s.sectionLpsb);
        }
        note.Transform.LocalPosition = new Vector3(x, pitch * PitchRow - 0.6f, 0f);
        note.timingInSample = m.SampleAtWorldX(note.Transform.Position.X);
        note.pitch = pitch;
        KeyboardControl.kbControl?.PlayNoteSound(note);
    }

    // ---- keys ----

    private void NudgeKeys()
    {
        if (Selected is not { } n)
        {
            return;
        }
        (Key key, Vector3 step)[] nudges =
        {
            (Key.Up, new Vector3(0f, PitchRow, 0f)),
            (Key.Down, new Vector3(0f, -PitchRow, 0f)),
            (Key.Left, new Vector3(-NudgeStep, 0f, 0f)),
            (Key.Right, new Vector3(NudgeStep, 0f, 0f)),
        };
        foreach (var (key, step) in nudges)
        {
            if (Input.KeyPressed(key) && n.Exists())
            {
                n.Transform.Position += step;
                UpdateAndQuantizeNote(n, false);
            }
        }
        if (Input.KeyPressed(Key.Backspace) && n.Exists())
        {
            SceneObject.Destroy(n.SceneObject);
            selectedNote = null;
        }
    }

    private void ToolKeys()
    {
        if (Status is not (GeneralManager.GameStatus.EditorEditing or GeneralManager.GameStatus.EditorPlaying))
        {
            return;
        }
        if (Input.KeyPressed(Key.Grave))
        {
            ClickNoteTab(0);
        }
        Key[] tabKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };
        for (int i = 0; i < tabKeys.Length; i++)
        {
            if (Input.KeyPressed(tabKeys[i]))
            {
                ClickNoteTab(i + 1);
                ModifySelectedNoteByCurrToolCode();
            }
        }
        if (Input.KeyPressed(Key.B))
        {
            AddOneBeatWithCurrTime();
        }
    }

    private void DragSelectedNote()
    {
        if (holdingMouseLeftBtn && Selected is { } n)
        {
            var p = PointerWorldPoint();
            n.Transform.Position = new Vector3(p.X, p.Y, 0f) + dragNoteOffset;
        }
    }
}
